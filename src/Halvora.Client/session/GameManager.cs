using System.Collections;
using Halvora.Engine;
using Halvora.Engine.Services;
using Halvora.Transport;

namespace Halvora.Session;

/// <summary>
/// The process-wide session object: what the lobby hands to a table, the table id, the logged-in player and the
/// authorization header built from it, the run token, the avatar cache, the debug switch and the server
/// environment. One exists; a later duplicate destroys itself. It survives scene loads. Main thread only.
/// </summary>
public class GameManager : Component
{
    public enum Environment : int
    {
        DevLocal = 0,
        DevLive = 1,
        Staging = 2,
        Production = 3,
    }

    /// <summary>The session; null until the first one wakes.</summary>
    public static GameManager? instance;

    /// <summary>Server environment of this build (a setting).</summary>
    public Environment environment_Select = Environment.DevLocal;
    /// <summary>The shared alert dialog's object (scene data); activate it, then call its <c>Alert</c>.</summary>
    public Node? alert_Obj;

    /// <summary>The session's fields; the loop's <see cref="SessionState"/> once this object wakes.</summary>
    public SessionState State { get; init; } = new();

    /// <summary>Debug log lines are written only while this is on (a setting).</summary>
    public bool isDebug { get => State.isDebug; set => State.isDebug = value; }
    /// <summary>The launch description of the table being played; null outside a table.</summary>
    public GameInfo_Response? gameInfo_responnse { get => State.gameInfo_responnse; set => State.gameInfo_responnse = value; }
    public string tableId { get => State.tableId; set => State.tableId = value; }
    public bool isSeatTaken { get => State.isSeatTaken; set => State.isSeatTaken = value; }
    public string ColorType { get => State.ColorType; set => State.ColorType = value; }
    public int MaxSeat { get => State.MaxSeat; set => State.MaxSeat = value; }
    /// <summary>The avatar cache.</summary>
    public List<ImageData> Players_ImageData => State.Players_ImageData;
    public Sprite? player_image { get => State.player_image; set => State.player_image = value; }
    /// <summary>The logged-in player; holds credentials, never log it.</summary>
    public LoginResponse? tempLoginResponse { get => State.tempLoginResponse; set => State.tempLoginResponse = value; }
    /// <summary>"Basic …" header of the logged-in player; a credential, never log it.</summary>
    public string authHeader { get => State.authHeader; set => State.authHeader = value; }
    /// <summary>The token of this run of the app (canonical lowercase UUID).</summary>
    public string Guid { get => State.Guid; set => State.Guid = value; }
    /// <summary>The active scene's name, " : " and its build index, set by the start-up and lobby screens.</summary>
    public string sceneName_ID { get => State.sceneName_ID; set => State.sceneName_ID = value; }

    /// <summary>The shared alert dialog component, when the scene has one.</summary>
    public Halvora.Shell.Alert? Alert => alert_Obj?.Get<Halvora.Shell.Alert>();

    protected override void Awake()
    {
        if (instance != null && instance != this && !instance.IsDestroyed && instance.Loop == Loop)
        {
            Node.Destroy();
            return;
        }
        instance = this;
        Node.KeepAlive();
        // the session's fields are the loop's: the shell and the tables read them there
        RequireLoop.Services.Set(State);
        // The loop paces itself; a desktop window keeps running while it is not focused.
        Time.TargetFrameRate = 90;
        Players_ImageData.Clear();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>
    /// Puts the picture at <paramref name="url"/> into <paramref name="img"/> through the avatar cache. Run it
    /// as a routine on the caller's component. An empty address shows the first cached picture.
    /// </summary>
    public IEnumerator Get_Profile_Image(string url, Image img)
    {
        if (string.IsNullOrEmpty(url))
        {
            if (Players_ImageData.Count > 0) img.Sprite = Players_ImageData[0].PlayerSp;
            yield break;
        }

        if (Players_ImageData.Any(d => d.uri == url))
        {
            foreach (var entry in Players_ImageData.Where(d => d.uri == url).ToList())
            {
                if (entry.PlayerSp != null)
                {
                    img.Sprite = entry.PlayerSp;
                    continue;
                }
                Sprite? arrived = null;
                yield return ServerController.DownloadImage(url, s => arrived = s, Http);
                if (arrived != null)
                {
                    entry.PlayerSp = MakeSprite(arrived);
                    img.Sprite = entry.PlayerSp;
                }
            }
            yield break;
        }

        var fresh = new ImageData { uri = url, PlayerId = "" };
        Sprite? picture = null;
        yield return ServerController.DownloadImage(url, s => picture = s, Http);
        if (picture == null) yield break;
        fresh.PlayerSp = MakeSprite(picture);
        img.Sprite = fresh.PlayerSp;
        Players_ImageData.Add(fresh);
    }

    private IHttp? Http => Loop?.Services.Get<IHttp>();

    /// <summary>Avatar texture settings: bilinear, no anisotropy, clamped edges, mip-map bias -0.5. The sprite
    /// covers the whole texture and is drawn centred (pivot 0.5, 0.5), which is how the engine draws sprites.</summary>
    public static Sprite MakeSprite(Sprite texture)
    {
        texture.Filter = TextureFilter.Bilinear;
        texture.Wrap = TextureWrap.Clamp;
        texture.MipBias = -0.5f;
        return texture;
    }
}
