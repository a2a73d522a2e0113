using System.Collections;

namespace Halvora.Engine;

/// <summary>
/// Named parameters and code-defined clips. A clip is a factory started when its trigger fires: either a
/// routine (IEnumerator) or a tween/sequence. Starting a clip stops the clip that is playing.
/// Integer and bool parameters can drive clips too (<see cref="OnInteger"/>, <see cref="OnBool"/>).
/// While disabled, triggers are remembered and play when enabled again (like a consumed-on-use trigger).
/// </summary>
public sealed class Animator : Component
{
    private Dictionary<string, Func<Animator, object?>> _clips = new();
    private Dictionary<string, int> _ints = new();
    private Dictionary<string, bool> _bools = new();
    private Dictionary<string, float> _floats = new();
    private Dictionary<string, List<Action<int>>> _intHandlers = new();
    private Dictionary<string, List<Action<bool>>> _boolHandlers = new();
    private HashSet<string> _pendingTriggers = new();
    private Routine? _routine;
    private Tween? _tween;

    /// <summary>Name of the clip playing (null when idle).</summary>
    public string? CurrentClip { get; private set; }
    public bool IsPlaying => (_routine?.IsRunning ?? false) || (_tween?.IsActive ?? false);
    /// <summary>Every trigger fired, in order (for tests and the automation tree).</summary>
    public List<string> TriggerHistory { get; private set; } = new();

    /// <summary>Registers a routine clip for a trigger.</summary>
    public Animator AddClip(string trigger, Func<IEnumerator> routine)
    {
        _clips[trigger] = _ => routine();
        return this;
    }

    /// <summary>Registers a tween clip (e.g. a sequence built fresh each time).</summary>
    public Animator AddTweenClip(string trigger, Func<Tween> tween)
    {
        _clips[trigger] = _ => tween();
        return this;
    }

    /// <summary>A routine clip that gets the animator (so clones animate their own node).</summary>
    public Animator AddClip(string trigger, Func<Animator, IEnumerator> routine)
    {
        _clips[trigger] = a => routine(a);
        return this;
    }

    /// <summary>A tween clip that gets the animator (so clones animate their own node).</summary>
    public Animator AddTweenClip(string trigger, Func<Animator, Tween> tween)
    {
        _clips[trigger] = a => tween(a);
        return this;
    }

    public bool HasClip(string trigger) => _clips.ContainsKey(trigger);

    public void SetTrigger(string name)
    {
        TriggerHistory.Add(name);
        if (!IsActiveAndEnabled) { _pendingTriggers.Add(name); return; }
        Play(name);
    }

    public void ResetTrigger(string name) => _pendingTriggers.Remove(name);

    /// <summary>Plays a clip now (stopping the current one).</summary>
    public void Play(string clip)
    {
        if (!_clips.TryGetValue(clip, out var f)) { Log.Debug($"animator on '{Node.Path}': no clip '{clip}'"); return; }
        Stop();
        CurrentClip = clip;
        var r = f(this);
        if (r is IEnumerator e) _routine = StartRoutine(e);
        else if (r is Tween t) _tween = t;
    }

    public void Stop()
    {
        _routine?.Stop();
        _routine = null;
        _tween?.Kill();
        _tween = null;
        CurrentClip = null;
    }

    public void SetInteger(string name, int value)
    {
        _ints[name] = value;
        if (_intHandlers.TryGetValue(name, out var hs)) foreach (var h in hs.ToArray()) Safe(() => h(value));
    }
    public int GetInteger(string name) => _ints.GetValueOrDefault(name);
    public void SetBool(string name, bool value)
    {
        _bools[name] = value;
        if (_boolHandlers.TryGetValue(name, out var hs)) foreach (var h in hs.ToArray()) Safe(() => h(value));
    }
    public bool GetBool(string name) => _bools.GetValueOrDefault(name);
    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);

    /// <summary>Calls back whenever an integer parameter is set (e.g. to play a clip per value).</summary>
    public Animator OnInteger(string name, Action<int> handler)
    {
        if (!_intHandlers.TryGetValue(name, out var l)) _intHandlers[name] = l = new();
        l.Add(handler);
        return this;
    }

    public Animator OnBool(string name, Action<bool> handler)
    {
        if (!_boolHandlers.TryGetValue(name, out var l)) _boolHandlers[name] = l = new();
        l.Add(handler);
        return this;
    }

    protected override void OnEnable()
    {
        foreach (var t in _pendingTriggers.ToArray()) { _pendingTriggers.Remove(t); Play(t); }
    }

    protected override void OnDisable() => Stop();

    protected override void OnCloned(Component original)
    {
        // MemberwiseClone shares the collections: give the copy its own
        var o = (Animator)original;
        _clips = new(o._clips); _ints = new(o._ints); _bools = new(o._bools); _floats = new(o._floats);
        _intHandlers = o._intHandlers.ToDictionary(kv => kv.Key, kv => new List<Action<int>>(kv.Value));
        _boolHandlers = o._boolHandlers.ToDictionary(kv => kv.Key, kv => new List<Action<bool>>(kv.Value));
        _pendingTriggers = new();
        TriggerHistory = new();
        _routine = null; _tween = null; CurrentClip = null;
    }
}
