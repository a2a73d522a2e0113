using System.Numerics;

namespace Halvora.Engine;

/// <summary>
/// A scene object. Coordinates: design units (the screen is 1280x800), scene y points UP, a child's
/// <see cref="LocalPosition"/> is relative to the centre of its parent's rectangle, positive
/// <see cref="LocalEuler"/>.Z turns counter-clockwise on screen. Z of positions is ignored in 2D.
/// A node is live only while it hangs under a <see cref="FrameLoop"/>'s root; a detached node (a template)
/// never wakes its components.
/// </summary>
/// <remarks>Its geometry (rectangle, matrices, world and screen conversions, hit test) is in Node.Transforms.cs.</remarks>
public sealed partial class Node
{
    private readonly List<Node> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private Vector3 _localPosition, _localScale = Vector3.One, _localEuler;
    private Vector2 _size, _pivot = new(0.5f, 0.5f);
    private int _drawOrder;
    private static long s_versions;
    internal FrameLoop? RootOf; // set only on a loop's root node
    internal NodePaint? Paint;  // what the node drew at the last drawn frame (see ScreenChanges)

    public Node(string name = "Node", Node? parent = null)
    {
        Name = name;
        if (parent != null) SetParent(parent);
    }

    public string Name { get; set; }
    /// <summary>Free text tag for callers.</summary>
    public string? Tag { get; set; }
    /// <summary>Free slot for callers.</summary>
    public object? UserData { get; set; }

    public Node? Parent { get; private set; }
    public IReadOnlyList<Node> Children => _children;
    public IReadOnlyList<Component> Components => _components;

    public Vector3 LocalPosition { get => _localPosition; set { if (value != _localPosition) { _localPosition = value; Changed(); } } }
    public Vector3 LocalScale { get => _localScale; set { if (value != _localScale) { _localScale = value; Changed(); } } }
    /// <summary>Euler angles in degrees; only Z turns a 2D node (counter-clockwise).</summary>
    public Vector3 LocalEuler { get => _localEuler; set { if (value != _localEuler) { _localEuler = value; Changed(); } } }
    /// <summary>Width and height of the node's rectangle in design units.</summary>
    public Vector2 Size { get => _size; set { if (value != _size) { _size = value; Changed(); } } }
    /// <summary>Where the node's position sits inside its rectangle: (0,0) bottom-left, (1,1) top-right.</summary>
    public Vector2 Pivot { get => _pivot; set { if (value != _pivot) { _pivot = value; Changed(); } } }
    /// <summary>Siblings with a higher order draw later (on top) and are hit first; ties keep child order.</summary>
    public int DrawOrder { get => _drawOrder; set { if (value != _drawOrder) { _drawOrder = value; Changed(); } } }

    /// <summary>
    /// Changes whenever something a renderer draws from this node changes: its transform, size, pivot, paint order,
    /// activity, children, and the drawn properties of its images, labels, groups, buttons and draw callbacks
    /// (each setter moves it; a callback's own state does not).
    /// </summary>
    public long Version { get; private set; }

    /// <summary>The latest <see cref="Version"/> in this node's subtree, itself included: what a cached picture of it compares.</summary>
    public long SubtreeVersion { get; private set; }

    /// <summary>Something this node draws changed: a new version for it, and for the subtree of each node above it.</summary>
    internal void Changed()
    {
        var v = Interlocked.Increment(ref s_versions);
        Version = v;
        for (var n = this; n != null; n = n.Parent) n.SubtreeVersion = v;
    }

    public bool KeepAcrossLoads { get; private set; }
    public bool IsDestroyed { get; private set; }
    internal bool DestroyQueued;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>The loop this node is live under, or null when detached.</summary>
    public FrameLoop? Loop
    {
        get
        {
            var n = this;
            while (n.Parent != null) n = n.Parent;
            return n.RootOf;
        }
    }

    public Node Root { get { var n = this; while (n.Parent != null) n = n.Parent; return n; } }

    /// <summary>Slash-separated path from the top (the loop root excluded), e.g. "Canvas/Panel/Ok".</summary>
    public string Path
    {
        get
        {
            var parts = new List<string>();
            for (var n = this; n != null && n.RootOf == null; n = n.Parent) parts.Add(n.Name);
            parts.Reverse();
            return string.Join('/', parts);
        }
    }

    public int SiblingIndex => Parent?._children.IndexOf(this) ?? 0;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        Changed();
        RefreshActive();
    }

    public void SetParent(Node? parent, bool keepWorldPosition = false)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant");
        var world = keepWorldPosition ? WorldPosition : default;
        Parent?._children.Remove(this);
        Parent?.Changed();
        Parent = parent;
        parent?._children.Add(this);
        if (keepWorldPosition) WorldPosition = world;
        Changed();
        RefreshActive();
    }

    public void SetSiblingIndex(int index)
    {
        if (Parent == null) return;
        var at = Math.Clamp(index, 0, Parent._children.Count - 1);
        if (Parent._children[at] == this) return;
        Parent._children.Remove(this);
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
        Parent.Changed();
    }

    /// <summary>Fills the parent's rectangle (size of the parent, centred).</summary>
    public Node StretchToParent()
    {
        if (Parent != null) Size = Parent.Size;
        Pivot = new Vector2(0.5f, 0.5f);
        LocalPosition = new Vector3(0, 0, LocalPosition.Z);
        return this;
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Keeps this node (moved to the loop root when needed) across scene loads.</summary>
    public void KeepAlive()
    {
        var loop = Loop;
        if (loop != null && Parent != loop.Root) SetParent(loop.Root, true);
        KeepAcrossLoads = true;
    }

    // ---------- components ----------

    /// <summary>
    /// Adds a new component. On a live, active node it wakes (Awake, OnEnable) inside this call, before the
    /// caller's next statement: give fields Awake needs through <see cref="Add{T}(Action{T})"/> or the
    /// initializer form <c>Add(new T { ... })</c>.
    /// </summary>
    public T Add<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds a new component set up by <paramref name="configure"/> first: it wakes with its fields set.</summary>
    public T Add<T>(Action<T> configure) where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(configure);
        if (IsDestroyed) throw new InvalidOperationException($"node '{Name}' is destroyed");
        var c = new T();
        configure(c);
        return (T)AddComponent(c);
    }

    /// <summary>Adds an already constructed component (set up by its initializer, which runs before it wakes).</summary>
    public T Add<T>(T component) where T : Component => (T)AddComponent(component);

    private Component AddComponent(Component c)
    {
        if (c.Node != null) throw new InvalidOperationException("component already belongs to a node");
        if (IsDestroyed) throw new InvalidOperationException($"node '{Name}' is destroyed");
        c.Node = this;
        _components.Add(c);
        if (c.IsDrawn) Changed();
        if (_activeInHierarchy) c.Activate();
        return c;
    }

    public T? Get<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGet<T>(out T value) where T : class
    {
        value = Get<T>()!;
        return value != null;
    }

    public T GetOrAdd<T>() where T : Component, new() => Get<T>() ?? Add<T>();

    public IEnumerable<T> GetAll<T>() where T : class
    {
        foreach (var c in _components.ToArray()) if (c is T t && !c.IsDestroyed) yield return t;
    }

    /// <summary>First T on this node or below (depth first).</summary>
    public T? GetInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeSelf) return null;
        var own = Get<T>();
        if (own != null) return own;
        foreach (var ch in _children)
        {
            var r = ch.GetInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public List<T> GetAllInChildren<T>(bool includeInactive = true) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(Node n, List<T> list, bool inactive)
        {
            if (!inactive && !n._activeSelf) return;
            list.AddRange(n.GetAll<T>());
            foreach (var ch in n._children) Collect(ch, list, inactive);
        }
    }

    public T? GetInParent<T>() where T : class
    {
        for (var n = this; n != null; n = n.Parent)
        {
            var c = n.Get<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Finds a descendant by slash-separated names, e.g. "Panel/Ok/Label". Inactive nodes are found too.</summary>
    public Node? Find(string path)
    {
        var n = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Node? next = null;
            foreach (var ch in n._children)
                if (ch.Name == part && !ch.IsDestroyed) { next = ch; break; }
            if (next == null) return null;
            n = next;
        }
        return n;
    }

    /// <summary>A direct child by name.</summary>
    public Node? Child(string name) => Find(name);

    /// <summary>Depth-first search of all descendants by name.</summary>
    public Node? FindDeep(string name)
    {
        foreach (var ch in _children)
        {
            if (ch.Name == name && !ch.IsDestroyed) return ch;
            var r = ch.FindDeep(name);
            if (r != null) return r;
        }
        return null;
    }

    public IEnumerable<Node> Descendants()
    {
        foreach (var ch in _children.ToArray())
        {
            yield return ch;
            foreach (var d in ch.Descendants()) yield return d;
        }
    }

    /// <summary>
    /// Deep copy of this node, its descendants and their components (via <see cref="Component.CloneInto"/>).
    /// References between components inside the copied tree are re-pointed to the copies
    /// (fields of type Node or Component), references outside stay.
    /// </summary>
    public Node Clone(Node? parent = null, string? name = null)
    {
        var nodeMap = new Dictionary<Node, Node>();
        var compMap = new Dictionary<Component, Component>();
        var copy = CloneTree(this, nodeMap, compMap);
        copy.Name = name ?? Name;
        foreach (var (orig, c) in compMap) c.RemapReferences(nodeMap, compMap);
        if (parent != null) copy.SetParent(parent);
        return copy;

        static Node CloneTree(Node src, Dictionary<Node, Node> nodes, Dictionary<Component, Component> comps)
        {
            var n = new Node(src.Name)
            {
                Tag = src.Tag, UserData = src.UserData, LocalPosition = src.LocalPosition, LocalScale = src.LocalScale,
                LocalEuler = src.LocalEuler, Size = src.Size, Pivot = src.Pivot, DrawOrder = src.DrawOrder,
            };
            n._activeSelf = src._activeSelf;
            nodes[src] = n;
            foreach (var c in src._components)
            {
                if (c.IsDestroyed) continue;
                var cc = c.CloneForCopy();
                cc.Node = n;
                n._components.Add(cc);
                comps[c] = cc;
            }
            foreach (var ch in src._children)
            {
                if (ch.IsDestroyed || ch.DestroyQueued) continue;
                var cch = CloneTree(ch, nodes, comps);
                cch.Parent = n;
                n._children.Add(cch);
            }
            return n;
        }
    }

    /// <summary>Destroys the node and its subtree at the end of the frame (at once when detached).</summary>
    public void Destroy()
    {
        if (IsDestroyed || DestroyQueued) return;
        var loop = Loop;
        if (loop == null) { DestroyNow(); return; }
        DestroyQueued = true;
        loop.QueueDestroy(this);
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        // Deactivate the whole subtree first (OnDisable), then OnDestroy bottom-up.
        var wasActive = _activeInHierarchy;
        if (wasActive) { _activeSelf = false; RefreshActive(); }
        DestroyRecursive(this);
        Parent?._children.Remove(this);
        Parent?.Changed();
        Parent = null;

        static void DestroyRecursive(Node n)
        {
            foreach (var ch in n._children.ToArray()) DestroyRecursive(ch);
            foreach (var c in n._components.ToArray()) c.DestroyInternal();
            n.IsDestroyed = true;
            n.Loop?.Tweens.KillFor(n);
        }
    }

    internal void DestroyComponent(Component c)
    {
        _components.Remove(c);
        if (c.IsDrawn) Changed();
    }

    internal void RefreshActive()
    {
        bool now = _activeSelf && !IsDestroyed && (Parent?._activeInHierarchy ?? RootOf != null);
        if (now == _activeInHierarchy)
        {
            return;
        }
        _activeInHierarchy = now;
        if (now)
        {
            foreach (var c in _components.ToArray()) if (!c.IsDestroyed && c.Node == this && _activeInHierarchy) c.Activate();
            foreach (var ch in _children.ToArray()) if (ch.Parent == this) ch.RefreshActive();
        }
        else
        {
            foreach (var ch in _children.ToArray()) if (ch.Parent == this) ch.RefreshActive();
            foreach (var c in _components.ToArray()) if (!c.IsDestroyed) c.Deactivate();
        }
    }

    internal void MarkRoot(FrameLoop loop)
    {
        RootOf = loop;
        RefreshActive();
    }

    public override string ToString() => $"Node({Path})";
}
