using System.Numerics;

namespace Halvora.Engine;

/// <summary>
/// Drives every frame. Step order: main-thread posts and input -> Update (Start first for new components)
/// -> routines and delayed calls -> tweens -> LateUpdate -> end-of-frame waits -> destroys -> scene load -> draw.
/// One loop per app (or per test); everything reaches it through its nodes.
/// </summary>
public sealed class FrameLoop
{
    public static readonly Vector2 DefaultDesignSize = new(1280, 800);

    private readonly List<object> _destroyQueue = new();
    private readonly List<Action> _endOfFrame = new();
    private double _lastClock;
    private readonly double _startClock;
    private double _lostToClamp;
    private double _scaledBase, _unscaledBase;
    private double _scale = 1;
    private bool _quit;

    public FrameLoop(IClock? clock = null, IRenderer? renderer = null, IInputSource? input = null, IAudioBackend? audio = null)
    {
        Clock = clock ?? new SystemClock();
        Time = new TimeState(Clock);
        _lastClock = _startClock = Clock.Now;
        Renderer = renderer ?? new HeadlessRenderer();
        InputSource = input ?? new ScriptedInput();
        Audio = audio ?? new RecordingAudioBackend();
        Input = new Input(this);
        Routines = new RoutineRunner();
        Invokes = new InvokeScheduler(this);
        Tweens = new TweenManager(this);
        MainThread = new MainThreadDispatcher();
        Scenes = new SceneManager(this);
        Root = new Node("Root") { Size = DesignSize };
        Root.MarkRoot(this);
        Current ??= this;
    }

    /// <summary>Convenience for app code: the loop created first (or set by the app). Tests must not rely on it.</summary>
    public static FrameLoop? Current { get; set; }

    public IClock Clock { get; }
    public TimeState Time { get; }
    public Vector2 DesignSize { get; set; } = DefaultDesignSize;
    /// <summary>The world root: the active scene's root and every kept node hang under it.</summary>
    public Node Root { get; }
    public IRenderer Renderer { get; set; }
    public IInputSource InputSource { get; set; }
    public Input Input { get; }
    public IAudioBackend Audio { get; set; }
    public RoutineRunner Routines { get; }
    public InvokeScheduler Invokes { get; }
    public TweenManager Tweens { get; }
    public MainThreadDispatcher MainThread { get; }
    public SceneManager Scenes { get; }
    /// <summary>App services (http, prefs, platform ...) registered by the app.</summary>
    public ServiceRegistry Services { get; } = new();

    public bool QuitRequested => _quit;
    /// <summary>Asks the loop to stop after the current frame.</summary>
    public void Quit() => _quit = true;

    /// <summary>Raised after LateUpdate each frame (before end-of-frame waits).</summary>
    public event Action? AfterLateUpdate;
    /// <summary>Raised after drawing each frame.</summary>
    public event Action? FrameEnded;

    /// <summary>Runs one action at the end of this frame (after end-of-frame waits, before destroys).</summary>
    public void AtEndOfFrame(Action a) => _endOfFrame.Add(a);

    /// <summary>Runs one frame with the time the clock has moved since the last frame.</summary>
    public void Step()
    {
        var now = Clock.Now;
        var raw = now - _lastClock;
        _lastClock = now;
        // Game time is the clock's time less what stalls lost to the clamp, so it never drifts from the clock.
        if (Clock is not ManualClock && raw > Time.MaximumDeltaTime)
        {
            _lostToClamp += raw - Time.MaximumDeltaTime;
            raw = Time.MaximumDeltaTime;
        }
        if (raw < 0) { _lostToClamp += raw; raw = 0; }
        Time.FrameCount++;
        var unscaled = now - _startClock - _lostToClamp;
        Time.UnscaledDeltaSeconds = raw;
        Time.UnscaledTime = unscaled;
        // Scaled time runs in stretches of one scale, each measured from where it began.
        if (Time.TimeScale != _scale)
        {
            _scaledBase = Time.Time;
            _unscaledBase = unscaled - raw;
            _scale = Time.TimeScale;
        }
        var scaled = _scaledBase + (unscaled - _unscaledBase) * _scale;
        Time.DeltaSeconds = Math.Max(0, scaled - Time.Time);
        Time.Time = scaled;

        MainThread.Drain();
        Input.BeginFrame(InputSource);
        Input.DispatchPointer();

        var comps = new List<Component>();
        Collect(Root, comps);
        foreach (var c in comps)
        {
            if (!c.IsActiveAndEnabled) continue;
            if (!c.Started) { c.RunStart(); if (!c.IsActiveAndEnabled) continue; }
            c.Safe(c.Update);
        }

        Routines.StepAll(endOfFrame: false);
        Invokes.Run();
        Tweens.Update();

        foreach (var c in comps)
            if (c.IsActiveAndEnabled && c.Started) c.Safe(c.LateUpdate);
        try { AfterLateUpdate?.Invoke(); } catch (Exception e) { Log.Error($"after-late-update handler: {e}"); }

        Routines.StepAll(endOfFrame: true);
        foreach (var a in _endOfFrame.ToArray())
        {
            try { a(); } catch (Exception e) { Log.Error($"end-of-frame call: {e}"); }
        }
        _endOfFrame.Clear();

        FlushDestroys();
        Scenes.ApplyPendingLoad();
        FlushDestroys();

        Audio.Update(Time.UnscaledDeltaTime);
        try { Renderer.Draw(this); } catch (Exception e) { Log.Error($"draw failed: {e}"); }
        try { FrameEnded?.Invoke(); } catch (Exception e) { Log.Error($"frame-ended handler: {e}"); }
    }

    /// <summary>Runs whole frames until <paramref name="seconds"/> have passed on the manual clock.</summary>
    public void Advance(double seconds, double frameStep = 1.0 / 90)
    {
        if (Clock is not ManualClock mc) throw new InvalidOperationException("Advance needs a ManualClock");
        if (frameStep <= 0) throw new ArgumentOutOfRangeException(nameof(frameStep));
        var remaining = seconds;
        while (remaining > 1e-9)
        {
            var dt = Math.Min(frameStep, remaining);
            mc.Advance(dt);
            remaining -= dt;
            Step();
        }
    }

    /// <summary>Runs a number of frames of <paramref name="frameStep"/> seconds each (manual clock).</summary>
    public void Frames(int count, double frameStep = 1.0 / 90)
    {
        for (int i = 0; i < count; i++) Advance(frameStep, frameStep);
    }

    /// <summary>Runs in real time until Quit (or the renderer's window closes).</summary>
    public void Run(Func<bool>? keepGoing = null)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!_quit && !Renderer.CloseRequested && (keepGoing?.Invoke() ?? true))
        {
            var frameStart = sw.Elapsed.TotalSeconds;
            Step();
            if (!Renderer.PacesFrames && Time.TargetFrameRate > 0)
            {
                var wait = 1.0 / Time.TargetFrameRate - (sw.Elapsed.TotalSeconds - frameStart);
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
        }
    }

    internal void QueueDestroy(object nodeOrComponent) => _destroyQueue.Add(nodeOrComponent);

    private void FlushDestroys()
    {
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in batch)
            {
                if (o is Node n) n.DestroyNow();
                else if (o is Component c) c.DestroyInternal();
            }
        }
    }

    private static void Collect(Node n, List<Component> list)
    {
        if (!n.ActiveInHierarchy) return;
        foreach (var c in n.Components) list.Add(c);
        foreach (var ch in n.Children) Collect(ch, list);
    }
}

/// <summary>Type-keyed registry of app services (one instance per type).</summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = new();
    public void Set<T>(T service) where T : class => _services[typeof(T)] = service;
    public T? Get<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public T Require<T>() where T : class => Get<T>() ?? throw new InvalidOperationException($"service {typeof(T).Name} is not registered");
}
