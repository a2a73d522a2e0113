using Halvora.Engine;
using Halvora.Engine.Services;
using Halvora.Session;

namespace Halvora.Shell;

/// <summary>
/// The lobby scene's controller: points the web shell at this scene's web view and installs the table launcher,
/// which opens the Ludo or the Snakes and Ladders table scene.
/// </summary>
public sealed class Login_Register_Dashboard : Component
{
    public Node? GamePlay_Container;
    /// <summary>A table view template (detached), for hosting a table inside the lobby.</summary>
    public Node? GamePlay;
    public IWebView? webView;
    public List<Node> GamePlay_Objs = new();
    public int joinState;

    private ShellServices _services = null!;

    protected override void Awake()
    {
        _services = ShellServices.From(RequireLoop);
        joinState = 0;
        GamePlay_Objs = new List<Node>();
        try { _services.NetworkIndicator?.Invoke(false, ""); }
        catch (Exception e) { _services.Log.DebugError("Network indicator: " + e.Message); }
    }

    protected override void Start()
    {
        _services.Session.sceneName_ID = VersionUpdater.SceneNameId(RequireLoop);
        var shell = WebViewManager.InstanceFor(RequireLoop);
        if (shell == null)
        {
            _services.Log.Error("The lobby has no web shell");
            return;
        }
        shell.action = LaunchTable;
        if (ProcessDeepLinkMngr.Instance is { isExit: true } links) links.isExit = false;
        shell.LoadIndex("", webView, () => { });
    }

    /// <summary>The table launcher: (true, "ludo") and (true, "snake-ladder") open their table scenes.</summary>
    public void LaunchTable(bool flag, string game)
    {
        if (!flag) return;
        var scene = game switch
        {
            ZqConstants.Game.Game_Ludo => ZqConstants.Scene.GamePlay_L,
            ZqConstants.Game.Game_SnakeAndLadder => ZqConstants.Scene.GamePlay_SL,
            _ => null,
        };
        if (scene == null) return;
        if (!RequireLoop.Scenes.Has(scene))
        {
            _services.Log.Error("No table scene named " + scene);
            return;
        }
        RequireLoop.Scenes.LoadScene(scene);
    }

    /// <summary>Replaces the table view hosted in the lobby: the first one goes, a new one follows 2 s later.</summary>
    public void CreateNewGamePlay()
    {
        if (GamePlay_Objs.Count > 0)
        {
            var first = GamePlay_Objs[0];
            GamePlay_Objs.RemoveAt(0);
            first.Destroy();
        }
        Invoke(CreateNewGame, 2f);
    }

    public void CreateNewGame()
    {
        _services.Log.Debug("GetTableToJoin_Public");
        if (GamePlay == null || GamePlay_Container == null) return;
        var table = GamePlay.Clone(GamePlay_Container);
        GamePlay_Objs.Add(table);
        webView?.Hide();
    }
}
