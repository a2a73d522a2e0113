using System.Numerics;

namespace Halvora.Engine;

/// <summary>
/// Drives every frame. Step order: main-thread posts and input -> Update (Start first for new components)
/// -> routines and delayed calls -> tweens -> LateUpdate -> end-of-frame waits -> destroys -> scene load -> draw.
/// A frame is drawn only when the picture changed (see <see cref="ScreenChanges"/>) or a redraw was asked
/// for; <see cref="Run"/> rests between frames while nothing moves, until input, a post or the next timer.
/// One loop per app (or per test); everything reaches it through its nodes.
/// </summary>
public sealed class FrameLoop
{
    public static readonly Vector2 DefaultDesignSize = new(1280, 800);

    private readonly List<object> _destroyQueue = new();
    private readonly List<Component> _components = new();
    private bool _stepping;
    private readonly List<Action> _endOfFrame = new();
    private double _lastClock;
    private readonly double _startClock;
    private double _lostToClamp;
    private double _scaledBase, _unscaledBase;
    private double _scale = 1;
    private bool _quit;
    private bool _drawnOnce;
    private int _redrawAsked;
    private bool _hidden;
    private bool _needsNextFrame;
    private double _restAllowance;
    private readonly List<double> _frameRequests = new();
    // no spinning before it blocks: a rest is long, and a frame's wait is known to the millisecond
    private readonly ManualResetEventSlim _wake = new(false, 0);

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
        MainThread = new MainThreadDispatcher { Posted = Wake };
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
    /// <summary>Raised at the end of each frame, after its drawing (when it drew: see <see cref="DrewThisFrame"/>).</summary>
    public event Action? FrameEnded;

    /// <summary>Draws every frame, changed or not (frame benchmarks); by default only a changed picture is drawn.</summary>
    public bool DrawEveryFrame { get; set; }

    /// <summary>What the tree would draw now against the last drawn frame (renderers that draw parts of frames read it).</summary>
    public ScreenChanges Screen { get; } = new();

    /// <summary>
    /// The frame being drawn must be drawn whole: the first one, after a redraw request or the window shown again,
    /// or every frame with <see cref="DrawEveryFrame"/>. Otherwise a renderer may draw only what changed.
    /// </summary>
    public bool WholeFrameAsked { get; private set; }

    /// <summary>True when the last frame was drawn.</summary>
    public bool DrewThisFrame { get; private set; }

    /// <summary>Frames drawn so far (frames whose picture did not change are not drawn).</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>
    /// The window is not on screen (another view covers it): nothing is drawn, and while nothing is due the loop
    /// steps only every <see cref="HiddenStepSeconds"/>. Shown again, it draws at once.
    /// </summary>
    public bool Hidden
    {
        get => _hidden;
        set
        {
            if (_hidden == value) return;
            _hidden = value;
            if (!value) RequestRedraw();
        }
    }

    /// <summary>How often a hidden loop steps while something would want every frame.</summary>
    public double HiddenStepSeconds { get; set; } = 0.1;

    /// <summary>
    /// The longest <see cref="Run"/> goes without a frame while nothing is due (input, posts and redraw requests
    /// end a rest at once): a bound for work nobody announced, such as a queue another thread fills.
    /// </summary>
    public double MaximumRestSeconds { get; set; } = 0.5;

    /// <summary>
    /// Draws the next frame even when the tree shows no change: for what only the renderer or a callback knows
    /// (a texture that arrived, state behind a cached layer). Any thread; it also ends a rest.
    /// </summary>
    public void RequestRedraw()
    {
        Interlocked.Exchange(ref _redrawAsked, 1);
        Wake();
    }

    /// <summary>Runs a frame at or soon after this unscaled time (seconds since the loop started), even at rest.</summary>
    public void RequestFrameAt(double unscaledTime)
    {
        lock (_frameRequests)
        {
            // asked every frame by some parts: keep the list to the times still ahead, each once
            _frameRequests.RemoveAll(t => TimeState.Reached(Time.UnscaledTime, t));
            if (!_frameRequests.Contains(unscaledTime)) _frameRequests.Add(unscaledTime);
        }
        Wake();
    }

    /// <summary>Ends a rest of <see cref="Run"/> now (any thread): something was posted or input came.</summary>
    public void Wake() => _wake.Set();

    /// <summary>Tests: stands in for the real wait of a rest (milliseconds; true when woken), so a test clock can move instead.</summary>
    internal Func<int, bool>? WaitForWake { get; set; }

    /// <summary>Runs one action at the end of this frame (after end-of-frame waits, before destroys).</summary>
    public void AtEndOfFrame(Action a) => _endOfFrame.Add(a);

    /// <summary>Runs one frame with the time the clock has moved since the last frame.</summary>
    public void Step()
    {
        var now = Clock.Now;
        var raw = now - _lastClock;
        _lastClock = now;
        // Game time is the clock's time less what stalls lost to the clamp, so it never drifts from the clock.
        // a rest the loop chose is real time that passed, not a stall
        var longest = Time.MaximumDeltaTime + _restAllowance;
        _restAllowance = 0;
        if (Clock is not ManualClock && raw > longest)
        {
            _lostToClamp += raw - longest;
            raw = longest;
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

        // one list reused frame after frame (a frame run from inside a frame gets its own)
        var comps = _stepping ? new List<Component>() : _components;
        bool outer = !_stepping;
        _stepping = true;
        comps.Clear();
        Collect(Root, comps);
        bool polling = false;
        foreach (var c in comps)
        {
            if (!c.IsActiveAndEnabled) continue;
            if (!c.Started) { c.RunStart(); if (!c.IsActiveAndEnabled) continue; }
            if (c.HasUpdate) c.RunUpdate();
            polling |= c.PollsEveryFrame;
        }

        Routines.StepAll(endOfFrame: false);
        Invokes.Run();
        Tweens.Update();

        foreach (var c in comps)
            if (c.HasLateUpdate && c.IsActiveAndEnabled && c.Started) c.RunLateUpdate();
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
        comps.Clear(); // holds no components between frames
        if (outer) _stepping = false;

        Audio.Update(Time.UnscaledDeltaTime);
        _needsNextFrame = polling || Tweens.AnyPlaying || Routines.AnyPollingEveryFrame();
        DrewThisFrame = ShouldDraw();
        if (DrewThisFrame)
        {
            FramesDrawn++;
            try { Renderer.Draw(this); } catch (Exception e) { Log.Error($"draw failed: {e}"); }
            Screen.Commit();
        }
        else
        {
            try { Renderer.Undrawn(this); } catch (Exception e) { Log.Error($"renderer housekeeping failed: {e}"); }
        }
        try { FrameEnded?.Invoke(); } catch (Exception e) { Log.Error($"frame-ended handler: {e}"); }
    }

    private bool ShouldDraw()
    {
        if (_hidden) return false;
        bool asked = Interlocked.Exchange(ref _redrawAsked, 0) == 1;
        Screen.Update(this);
        WholeFrameAsked = asked || !_drawnOnce || DrawEveryFrame;
        if (!WholeFrameAsked && !Screen.Any && !Renderer.NeedsRedraw) return false;
        _drawnOnce = true;
        return true;
    }

    /// <summary>
    /// Clock time of the next frame that has work: the next frame time while something moves or polls every
    /// frame; otherwise the earliest timer (routine waits, delayed calls, requested frames), at most
    /// <see cref="MaximumRestSeconds"/> away.
    /// </summary>
    public double NextFrameDue(double frameStart)
    {
        var paced = frameStart + (Time.TargetFrameRate > 0 ? 1.0 / Time.TargetFrameRate : 0);
        bool waiting = MainThread.Pending > 0 || InputSource.HasPending || Volatile.Read(ref _redrawAsked) == 1
            || Scenes.PendingSceneName != null || Renderer.NeedsRedraw;
        if (waiting) return paced;
        if (_needsNextFrame || DrewThisFrame) return _hidden ? Math.Max(paced, frameStart + HiddenStepSeconds) : paced;
        var due = Clock.Now + MaximumRestSeconds;
        var invoke = Invokes.NextDue();
        if (invoke is { } scaled) due = Math.Min(due, ClockAtScaled(scaled));
        foreach (var (at, unscaled) in Routines.Deadlines())
            due = Math.Min(due, unscaled ? ClockAtUnscaled(at) : ClockAtScaled(at));
        lock (_frameRequests)
        {
            _frameRequests.RemoveAll(t => TimeState.Reached(Time.UnscaledTime, t));
            foreach (var t in _frameRequests) due = Math.Min(due, ClockAtUnscaled(t));
        }
        return Math.Max(paced, due);
    }

    private double ClockAtUnscaled(double unscaled) => _startClock + _lostToClamp + unscaled;

    private double ClockAtScaled(double scaled)
    {
        var scale = (double)Time.TimeScale;
        if (scale <= 0) return double.PositiveInfinity;
        // a scale set since the last frame runs from that frame's time on (as the next frame will count it)
        if (scale != _scale) return ClockAtUnscaled(Time.UnscaledTime + (scaled - Time.Time) / scale);
        return ClockAtUnscaled(_unscaledBase + (scaled - _scaledBase) / _scale);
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

    /// <summary>
    /// Runs in real time until Quit (or the renderer's window closes). Between frames it waits for the next
    /// frame time, or, while nothing moves, rests until the next timer; input (the renderer's events, polled
    /// every frame time), posts and redraw requests end a rest at once.
    /// </summary>
    public void Run(Func<bool>? keepGoing = null)
    {
        while (!_quit && !Renderer.CloseRequested && (keepGoing?.Invoke() ?? true))
        {
            var frameStart = Clock.Now;
            _wake.Reset();
            Step();
            if (_quit) break;
            var due = Renderer.PacesFrames && (DrewThisFrame || _needsNextFrame) ? Clock.Now : NextFrameDue(frameStart);
            _restAllowance = Math.Max(0, due - frameStart);
            RestUntil(due);
        }
    }

    private void RestUntil(double due)
    {
        var poll = _hidden ? 0.25 : Time.TargetFrameRate > 0 ? 1.0 / Time.TargetFrameRate : 0.011;
        while (true)
        {
            var left = due - Clock.Now;
            if (left <= 0) return;
            // milliseconds, rounded up: waking a little late keeps the timer reached when the frame runs
            var ms = (int)Math.Ceiling(Math.Min(left, poll) * 1000);
            if (WaitForWake != null ? WaitForWake(ms) : _wake.Wait(ms)) return;
            if (due - Clock.Now <= 0) return;
            Renderer.PumpEvents();
            if (InputSource.HasPending || Renderer.NeedsRedraw || Renderer.CloseRequested) return;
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
