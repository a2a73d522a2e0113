using Halvora.Engine;

namespace Halvora.Desktop.Scenes.Shared;

/// <summary>
/// Builds a scene under its root while the root is off the live tree, then hangs the root back where it was in
/// one step: no component wakes before the whole table is there with every reference set.
/// </summary>
public static class OffTree
{
    public static T Build<T>(Node root, Func<T> build)
    {
        var parent = root.Parent;
        // already off the tree: a builder inside another one
        if (parent == null || root.Loop == null) return build();
        var index = root.SiblingIndex;
        root.SetParent(null);
        try
        {
            return build();
        }
        finally
        {
            root.SetParent(parent);
            root.SetSiblingIndex(index);
        }
    }

    public static void Build(Node root, Action build) => Build(root, () => { build(); return 0; });
}
