using Halvora.Engine;
using Halvora.Session;

namespace Halvora.Desktop;

/// <summary>Every scene of the app by name. Scene builders live beside this file, one per scene.</summary>
public static class SceneCatalog
{
    private static readonly Dictionary<string, Action<Scene>> Builders = new(StringComparer.Ordinal)
    {
        [ZqConstants.Scene.Splash_2] = Scenes.Splash.UpdaterScene.Build,
        ["Gallery"] = GalleryScene.Build,
        [Tables.LudoTableRoot.SceneName] = Tables.LudoTableRoot.Build,
        [Tables.SnakeLadderTableRoot.SceneName] = Tables.SnakeLadderTableRoot.Build,
        [Scenes.SnakeLadder.SnakeLadderPreview.SceneName] = Scenes.SnakeLadder.SnakeLadderPreview.Build,
        ["WaitingRoomPreview"] = Scenes.Shared.WaitingRoomPreview.Build,
    };

    public static IEnumerable<string> Names => Builders.Keys;

    /// <summary>Adds or replaces a scene builder (before <see cref="RegisterAll"/>).</summary>
    public static void Add(string name, Action<Scene> builder) => Builders[name] = builder;

    /// <summary>Replaces a registered builder with one made from it (before <see cref="RegisterAll"/>); false when none is there.</summary>
    public static bool Wrap(string name, Func<Action<Scene>, Action<Scene>> wrap)
    {
        if (!Builders.TryGetValue(name, out var build)) return false;
        Builders[name] = wrap(build);
        return true;
    }

    public static void RegisterAll(FrameLoop loop)
    {
        foreach (var (name, build) in Builders) loop.Scenes.Register(name, build);
    }
}
