using System.Collections;
using System.Reflection;

namespace Halvora.Engine;

/// <summary>
/// Behaviour attached to a <see cref="Node"/>. Lifecycle (as in the usual component engines):
/// <list type="bullet">
/// <item><see cref="Awake"/> once, when the component first finds its node active in a live tree (at Add when it already is);</item>
/// <item><see cref="OnEnable"/> after Awake and whenever it becomes enabled and active again;</item>
/// <item><see cref="Start"/> once, just before its first <see cref="Update"/>;</item>
/// <item><see cref="Update"/> / <see cref="LateUpdate"/> every frame while enabled and active;</item>
/// <item><see cref="OnDisable"/> when disabled, deactivated or before destruction;</item>
/// <item><see cref="OnDestroy"/> when destroyed (only if Awake ran).</item>
/// </list>
/// Routines stop when the node becomes inactive or the component is destroyed (disabling the component alone
/// keeps them). Delayed calls (Invoke) keep running while disabled or inactive and stop on destroy.
/// Exceptions thrown by hooks are logged and do not stop the frame.
/// </summary>
public abstract class Component
{
    public Node Node { get; internal set; } = null!;
    private bool _enabled = true;
    internal bool Awoken, Enabledcalled, Started;
    public bool IsDestroyed { get; private set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDrawn) Node?.Changed();
            if (Node == null || !Node.ActiveInHierarchy || IsDestroyed) return;
            if (value) { if (!Enabledcalled) { Enabledcalled = true; Safe(OnEnable); } }
            else if (Enabledcalled) { Enabledcalled = false; Safe(OnDisable); }
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && Node != null && Node.ActiveInHierarchy;

    /// <summary>The loop driving this component (null while detached).</summary>
    public FrameLoop? Loop => Node?.Loop;

    /// <summary>Same as <see cref="Loop"/> but throws when detached.</summary>
    protected FrameLoop RequireLoop => Loop ?? throw new InvalidOperationException($"{GetType().Name} on '{Node?.Name}' is not in a live scene");

    /// <summary>Shortcut: the loop's time.</summary>
    public TimeState Time => RequireLoop.Time;
    public Input Input => RequireLoop.Input;

    /// <summary>What the renderer draws from (images, labels, callbacks, groups, buttons, cached layers): its changes move the node's version.</summary>
    internal virtual bool IsDrawn => false;

    /// <summary>Sets a drawn property: a new value gives the node a new <see cref="Node.Version"/>.</summary>
    private protected void SetDrawn<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Node?.Changed();
    }

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }

    /// <summary>
    /// Whether this component's <see cref="Update"/>/<see cref="LateUpdate"/> must run every frame: a component
    /// that overrides either keeps the loop stepping at its frame rate while it is active (a countdown that
    /// polls the time). Return false where they only react to other changes of the same frame (a layout), so
    /// a still scene can rest.
    /// </summary>
    protected internal virtual bool NeedsEveryFrame => true;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (bool Update, bool LateUpdate)> FrameHooks = new();
    // which per-frame hooks this type overrides: the loop calls only those
    private readonly (bool Update, bool LateUpdate) _hooks;

    protected Component() => _hooks = FrameHooks.GetOrAdd(GetType(), static t => (Overrides(t, nameof(Update)), Overrides(t, nameof(LateUpdate))));

    internal bool HasUpdate => _hooks.Update;
    internal bool HasLateUpdate => _hooks.LateUpdate;
    internal bool PollsEveryFrame => (_hooks.Update || _hooks.LateUpdate) && NeedsEveryFrame;

    internal void RunUpdate()
    {
        try { Update(); }
        catch (Exception e) { Log.Error($"{GetType().Name} on '{Node?.Path}': {e}"); }
    }

    internal void RunLateUpdate()
    {
        try { LateUpdate(); }
        catch (Exception e) { Log.Error($"{GetType().Name} on '{Node?.Path}': {e}"); }
    }

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component) && m.GetBaseDefinition().DeclaringType == typeof(Component);
    }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal void Activate()
    {
        if (IsDestroyed) return;
        if (!Awoken) { Awoken = true; Safe(Awake); }
        if (IsDestroyed || !Node.ActiveInHierarchy) return;
        if (_enabled && !Enabledcalled) { Enabledcalled = true; Safe(OnEnable); }
    }

    internal void Deactivate()
    {
        if (Enabledcalled) { Enabledcalled = false; Safe(OnDisable); }
        foreach (var r in _routines.ToArray()) r.Stop();
    }

    internal void RunStart()
    {
        if (Started) return;
        Started = true;
        Safe(Start);
    }

    /// <summary>Destroys only this component, at the end of the frame.</summary>
    public void DestroySelf()
    {
        var loop = Loop;
        if (loop == null) DestroyInternal();
        else loop.QueueDestroy(this);
    }

    internal void DestroyInternal()
    {
        if (IsDestroyed) return;
        if (Enabledcalled) { Enabledcalled = false; Safe(OnDisable); }
        foreach (var r in _routines.ToArray()) r.Stop();
        CancelInvokes();
        if (Awoken) Safe(OnDestroy);
        IsDestroyed = true;
        Node?.DestroyComponent(this);
    }

    internal void Safe(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Error($"{GetType().Name} on '{Node?.Path}': {e}"); }
    }

    // ---------- routines ----------
    internal readonly List<Routine> _routines = new();

    /// <summary>
    /// Starts a routine: it runs at once up to its first yield. On an inactive node it is refused (logged) and
    /// the returned handle is already finished. Yield null (next frame), a <see cref="Wait"/>,
    /// another IEnumerator (runs nested), a <see cref="Routine"/> or a <see cref="Tween"/> (waits for it).
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        var loop = RequireLoop;
        var r = new Routine(this, routine, loop);
        if (!Node.ActiveInHierarchy || IsDestroyed)
        {
            // as in the usual engines: refused with a log line, the handle is already finished
            Log.Warn($"routine not started: node '{Node.Path}' is inactive");
            r.Stop();
            return r;
        }
        _routines.Add(r);
        loop.Routines.Add(r);
        r.Step(firstStep: true);
        return r;
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines()
    {
        foreach (var r in _routines.ToArray()) r.Stop();
    }

    // ---------- delayed calls ----------
    /// <summary>Calls <paramref name="action"/> once after <paramref name="seconds"/> of scaled time; the handle cancels it.</summary>
    public ScheduledCall Invoke(Action action, float seconds) => RequireLoop.Invokes.Add(this, action, TimeState.Seconds(seconds), -1);

    /// <summary>Calls after <paramref name="first"/> seconds, then every <paramref name="every"/> seconds (scaled); the handle cancels it.</summary>
    public ScheduledCall InvokeRepeating(Action action, float first, float every)
    {
        if (every <= 0) throw new ArgumentOutOfRangeException(nameof(every), "repeat interval must be positive");
        return RequireLoop.Invokes.Add(this, action, TimeState.Seconds(first), TimeState.Seconds(every));
    }

    /// <summary>Cancels every delayed and repeating call of this component.</summary>
    public void CancelInvokes() => Loop?.Invokes.CancelAll(this);
    /// <summary>True while a delayed or repeating call of this component is pending.</summary>
    public bool IsInvoking() => Loop?.Invokes.AnyFor(this) ?? false;

    // ---------- cloning ----------
    /// <summary>Copies this component for <see cref="Node.Clone"/>; the default copies every field (MemberwiseClone).</summary>
    internal Component CloneForCopy()
    {
        var c = (Component)MemberwiseClone();
        c.Node = null!;
        c.Awoken = c.Enabledcalled = c.Started = false;
        c.IsDestroyed = false;
        typeof(Component).GetField(nameof(_routines), BindingFlags.Instance | BindingFlags.NonPublic)!
            .SetValue(c, new List<Routine>());
        // a copy has no timers, routines or tweens of its own yet: a handle it kept would stop the original's
        foreach (var f in HandleFields.GetOrAdd(GetType(), FindHandleFields)) f.SetValue(c, null);
        c.OnCloned(this);
        return c;
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FieldInfo[]> HandleFields = new();

    private static FieldInfo[] FindHandleFields(Type type)
    {
        var found = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsInitOnly && (f.FieldType == typeof(ScheduledCall) || f.FieldType == typeof(Routine) || typeof(Tween).IsAssignableFrom(f.FieldType)))
                    found.Add(f);
        return found.ToArray();
    }

    /// <summary>Fix-up hook after a field-by-field copy: replace mutable collections that must not be shared.</summary>
    protected virtual void OnCloned(Component original) { }

    internal void RemapReferences(Dictionary<Node, Node> nodes, Dictionary<Component, Component> comps)
    {
        for (var t = GetType(); t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly && !f.FieldType.IsClass) continue;
                var v = f.GetValue(this);
                if (v is Node n) { if (nodes.TryGetValue(n, out var nn)) f.SetValue(this, nn); }
                else if (v is Component c) { if (comps.TryGetValue(c, out var cc)) f.SetValue(this, cc); }
                else if (v is IList list && !list.IsReadOnly && !list.IsFixedSize && IsRefList(f.FieldType))
                {
                    // copy the list so the clone does not share it, then remap its entries
                    var copy = (IList)Activator.CreateInstance(v.GetType())!;
                    foreach (var item in list) copy.Add(Map(item, nodes, comps));
                    if (!f.IsInitOnly) f.SetValue(this, copy);
                }
                else if (v is Array arr && IsRefList(f.FieldType))
                {
                    var copy = (Array)arr.Clone();
                    for (int i = 0; i < copy.Length; i++) copy.SetValue(Map(copy.GetValue(i), nodes, comps), i);
                    if (!f.IsInitOnly) f.SetValue(this, copy);
                }
            }
        }
        OnReferencesRemapped(nodes, comps);
    }

    /// <summary>Called on a clone after its Node/Component fields were pointed at the copies.</summary>
    protected virtual void OnReferencesRemapped(IReadOnlyDictionary<Node, Node> nodes, IReadOnlyDictionary<Component, Component> comps) { }

    private static bool IsRefList(Type t)
    {
        var el = t.IsArray ? t.GetElementType() : t.IsGenericType ? t.GetGenericArguments()[0] : null;
        return el != null && (el == typeof(Node) || typeof(Component).IsAssignableFrom(el));
    }

    private static object? Map(object? o, Dictionary<Node, Node> nodes, Dictionary<Component, Component> comps) => o switch
    {
        Node n when nodes.TryGetValue(n, out var nn) => nn,
        Component c when comps.TryGetValue(c, out var cc) => cc,
        _ => o,
    };

    public override string ToString() => $"{GetType().Name}({Node?.Path})";
}

/// <summary>
/// Single-instance helper: the first live instance of T stays (and is kept across scene loads when
/// <see cref="Persistent"/> is true); a later duplicate destroys its node in Awake.
/// Instances are per loop, so tests with several loops do not interfere.
/// </summary>
public abstract class SingletonComponent<T> : Component where T : SingletonComponent<T>
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<FrameLoop, T> Instances = new();
    private static readonly object Gate = new();

    /// <summary>Whether the survivor is kept across scene loads (default true).</summary>
    protected virtual bool Persistent => true;

    /// <summary>The instance for a loop (null when none).</summary>
    public static T? InstanceFor(FrameLoop loop) { lock (Gate) return Instances.TryGetValue(loop, out var t) && !t.IsDestroyed ? t : null; }

    /// <summary>The instance on <see cref="FrameLoop.Current"/>.</summary>
    public static T? Instance => FrameLoop.Current is { } l ? InstanceFor(l) : null;

    /// <summary>True when this component lost to an earlier instance and is going away.</summary>
    protected bool IsDuplicate { get; private set; }

    protected override void Awake()
    {
        var loop = RequireLoop;
        lock (Gate)
        {
            if (Instances.TryGetValue(loop, out var existing) && !existing.IsDestroyed && existing != this)
            {
                IsDuplicate = true;
                Node.Destroy();
                return;
            }
            Instances.AddOrUpdate(loop, (T)this);
        }
        if (Persistent) Node.KeepAlive();
        OnSingletonAwake();
    }

    /// <summary>Awake for the surviving instance only.</summary>
    protected virtual void OnSingletonAwake() { }

    protected override void OnDestroy()
    {
        var loop = Loop;
        if (loop == null) return;
        lock (Gate) { if (Instances.TryGetValue(loop, out var e) && e == this) Instances.Remove(loop); }
    }
}
