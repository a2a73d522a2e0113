using Halvora.Engine;
using Halvora.Engine.Services;
using Halvora.Session;
using Halvora.Shell;
using Halvora.Transport;

namespace Halvora.Desktop.Scenes;

/// <summary>
/// Creates the objects that live for the whole run (session with its alert dialog, sound manager, loader) with
/// the first scene that holds them, and points the session helpers at the app's services. A later scene
/// calling it again gets the existing objects (the duplicates destroy themselves).
/// </summary>
public static class SessionSetup
{
    public static GameManager Ensure(Scene scene)
    {
        var loop = scene.Loop;
        if (GameManager.instance is { IsDestroyed: false } existing && existing.Loop == loop) return existing;

        var options = loop.Services.Get<AppOptions>();
        if (loop.Services.Get<AppPaths>() is { } paths)
        {
            ZqPreference.AppDataFolder = paths.DataDir;
            UserConfigFolder.Override = paths.ConfigDir;
        }
        if (loop.Services.Get<IHttp>() is { } http) ServerController.Http = http;
        ZqCommon_Functions.MainThreadPost = loop.MainThread.Post;
        foreach (var warning in EnvironmentSettings.Current.Warnings) ZqLog.Error("settings: " + warning);

        var environment = options != null ? (GameManager.Environment)(int)options.Environment : GameManager.Environment.DevLocal;
        var session = SharedUi.BuildSession(scene.Root, environment, options?.Debug ?? false);
        SharedUi.BuildSoundManager(scene.Root);
        SharedUi.BuildLoader(scene.Root);
        return session;
    }
}
