using Halvora.Engine;
using Halvora.Engine.Services;
using Halvora.Session;
using Halvora.Transport;

namespace Halvora.Desktop.Scenes;

/// <summary>
/// Creates the objects that live for the whole run (session with its alert dialog, sound manager, loader) with
/// the first scene that holds them; their state is the loop's (<see cref="SessionState"/>, the sound manager as
/// its <see cref="Halvora.Table.ITableSounds"/>). A later scene calling it again gets the existing objects (the
/// duplicates destroy themselves).
/// </summary>
public static class SessionSetup
{
    public static GameManager Ensure(Scene scene)
    {
        var loop = scene.Loop;
        if (GameManager.instance is { IsDestroyed: false } existing && existing.Loop == loop) return existing;

        var options = loop.Services.Get<AppOptions>();
        if (loop.Services.Get<AppPaths>() is { } paths) UserConfigFolder.Override = paths.ConfigDir;
        foreach (var warning in EnvironmentSettings.Current.Warnings) ZqLog.Error("settings: " + warning);

        var environment = options != null ? (GameManager.Environment)(int)options.Environment : GameManager.Environment.DevLocal;
        var session = SharedUi.BuildSession(scene.Root, environment, options?.Debug ?? false);
        SharedUi.BuildSoundManager(scene.Root);
        SharedUi.BuildLoader(scene.Root);
        return session;
    }
}
