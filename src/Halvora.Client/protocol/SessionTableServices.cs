using System.Collections;
using Halvora.Engine;
using Halvora.Session;
using Halvora.Shell;
using Halvora.Transport;

namespace Halvora.Protocol;

/// <summary>The shared alert dialog of the session object.</summary>
public sealed class SharedAlertDialog(GameManager session) : ITableAlert
{
    public void ShowMessage(string header, string message, Action<bool> reply) =>
        session.OpenAlert()?.ShowMessage(header, message, reply);

    public void Hide() => session.alert_Obj?.SetActive(false);
}

/// <summary>The sound manager, when one is running.</summary>
public sealed class SoundManagerSounds : ITableSounds
{
    public void StopAllSound() => SoundManager.Instance?.StopAllSound();

    public void JoinLoop_Sound(bool play) => SoundManager.Instance?.JoinLoop_Sound(play);

    public void Join_Sound() => SoundManager.Instance?.Join_Sound();

    public void Click_Sound() => SoundManager.Instance?.Click_Sound();
}

/// <summary>The table screens' REST helper over <see cref="ServerController"/> (on the app's HTTP service unless one is given).</summary>
public sealed class ServerControllerRest(Halvora.Engine.Services.IHttp? http = null) : IRestGet
{
    public IEnumerator MakeRequestGET(string url, string authHeader, Action<bool, string> callback) =>
        ServerController.MakeRequestGET(url, authHeader, callback, http);
}

/// <summary>Player pictures through the HTTP helper, run on a long-lived component of the table scene.</summary>
public sealed class ServerControllerPictures(Component host) : IPictureLoader
{
    public void DownloadImage(string url, int index, string id, Action<Sprite, int, string, string> callback)
    {
        if (host.IsActiveAndEnabled)
            host.StartRoutine(ServerController.DownloadImage(url, index, id, callback));
    }
}

public static class SessionTableServices
{
    /// <summary>
    /// The services of a table screen over the running session: the session object, its alert dialog, the
    /// sound manager, the HTTP helpers (picture downloads run on <paramref name="routineHost"/>), the engine's
    /// preference store (the loop's when none is given) and the web shell (when there is one).
    /// </summary>
    public static TableScreenServices Create(GameManager session, Component routineHost, ILobbyRefresher? lobby,
        Halvora.Engine.Services.IPrefs? prefs = null) => new()
    {
        Session = session.State,
        Log = ClientLog.Session,
        Alert = new SharedAlertDialog(session),
        Sounds = new SoundManagerSounds(),
        Lobby = lobby,
        Rest = new ServerControllerRest(),
        Pictures = new ServerControllerPictures(routineHost),
        Prefs = prefs ?? routineHost.Loop?.Services.Get<Halvora.Engine.Services.IPrefs>(),
        UniqueToken = () => session.Guid ?? "",
        HistoryFolder = GameHistory.AppFolder,
    };
}
