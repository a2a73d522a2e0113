namespace Halvora.Engine;

/// <summary>A loaded scene: its name and root node (a full-screen child of the loop root).</summary>
public sealed class Scene
{
    internal Scene(string name, Node root, FrameLoop loop) { Name = name; Root = root; Loop = loop; }
    public string Name { get; }
    public Node Root { get; }
    public FrameLoop Loop { get; }
    /// <summary>When the load was asked for (real seconds since the loop started): the frame that built it may come later.</summary>
    public double RequestedAt { get; internal init; }
}

/// <summary>
/// Scenes by name. <see cref="LoadScene"/> takes effect at the end of the frame: every root-level node that is
/// not kept across loads is destroyed, then the builder fills a fresh scene root.
/// </summary>
public sealed class SceneManager
{
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly FrameLoop _loop;
    private string? _pending;
    private double _pendingAt;

    internal SceneManager(FrameLoop loop) => _loop = loop;

    public Scene? Active { get; private set; }
    public string? ActiveSceneName => Active?.Name;
    public string? PendingSceneName => _pending;
    public IEnumerable<string> Names => _builders.Keys;

    /// <summary>Raised after a scene was built (with the new scene).</summary>
    public event Action<Scene>? SceneLoaded;

    public void Register(string name, Action<Scene> builder) => _builders[name] = builder;
    public bool Has(string name) => _builders.ContainsKey(name);

    public void LoadScene(string name)
    {
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"no scene named '{name}'", nameof(name));
        _pending = name;
        _pendingAt = _loop.Time.RealtimeSinceStartup;
    }

    /// <summary>Loads at once (outside a frame, e.g. at app start or in tests).</summary>
    public Scene LoadSceneNow(string name)
    {
        LoadScene(name);
        ApplyPendingLoad();
        return Active!;
    }

    internal void ApplyPendingLoad()
    {
        if (_pending == null) return;
        var name = _pending;
        _pending = null;
        foreach (var n in _loop.Root.Children.ToArray())
            if (!n.KeepAcrossLoads) n.DestroyNow();
        var root = new Node(name) { Size = _loop.DesignSize };
        root.SetParent(_loop.Root);
        // kept nodes stay on top of the new scene
        root.SetAsFirstSibling();
        var scene = new Scene(name, root, _loop) { RequestedAt = _pendingAt };
        Active = scene;
        try { _builders[name](scene); }
        catch (Exception e) { Log.Error($"building scene '{name}' failed: {e}"); }
        Log.Info($"scene loaded: {name}");
        try { SceneLoaded?.Invoke(scene); } catch (Exception e) { Log.Error($"scene-loaded handler: {e}"); }
    }
}
