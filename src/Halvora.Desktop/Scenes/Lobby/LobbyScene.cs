using System.Numerics;
using Halvora.Desktop.Scenes.Shared;
using Halvora.Engine;
using Halvora.Engine.Services;
using Halvora.Session;
using Halvora.Shell;

namespace Halvora.Desktop.Scenes.Lobby;

/// <summary>
/// Scene data of "MainDashBoard": the lobby is the web page in the embedded web view; the game window keeps the
/// splash's logo and status line for the moments before the page shows (and when it fails to load).
/// </summary>
public static class LobbyScene
{
    public static void Build(Scene scene)
    {
        SessionSetup.Ensure(scene);
        var root = scene.Root;
        SharedUi.BuildBackground(root);

        // the loading screen goes on where the first scene left it: the same logo and status line
        Splash.SplashArt.BuildLogo(root, fadeIn: false);
        Splash.SplashArt.BuildStatusLine(root, "LoadingText", Shell.SplashScript.OpeningText);

        var loop = scene.Loop;
        var shell = WebViewManager.InstanceFor(loop);
        if (shell != null) shell.FindLoadingOverlay = () => loop.Scenes.Active?.Root.Find("LoadingText");
        new Node("Dashboard", root).Add(new Login_Register_Dashboard
        {
            webView = loop.Services.Get<IWebView>(),
            GamePlay_Container = root,
        });
    }
}

/// <summary>
/// A table scene used until the real table screens are registered: it says which table was launched and
/// returns to the lobby the way a table's exit does.
/// </summary>
public static class PlaceholderTableScene
{
    public static Action<Scene> For(string title) => scene =>
    {
        SessionSetup.Ensure(scene);
        var root = scene.Root;
        SharedUi.BuildBackground(root);
        var card = new Node("Card", root) { Size = new Vector2(560, 260) };
        card.Add(new Image { Color = Palette.Card, CornerRadius = 12, Shadow = new Shadow(Palette.ShadowColour, new Vector2(0, -8), 24) });
        new Node("Title", card) { Size = new Vector2(520, 40), LocalPosition = new Vector3(0, 70, 0) }
            .Add(new Label { Text = title, FontSize = 30, Bold = true, Color = Palette.Gold });
        var table = GameManager.instance?.tableId ?? "";
        new Node("Table", card) { Size = new Vector2(520, 30), LocalPosition = new Vector3(0, 16, 0) }
            .Add(new Label { Text = table.Length > 0 ? "Table " + table : "Joining a table…", FontSize = 18, Color = Palette.SecondaryText });
        var row = new Node("Buttons", card) { Size = new Vector2(520, 56), LocalPosition = new Vector3(0, -70, 0) };
        var back = SharedUi.BuildButton(row, "Back", "LOBBY", Palette.Gold, Palette.Card, null);
        back.OnClick += () =>
        {
            SoundManager.Instance?.Click_Sound();
            if (GameManager.instance is { } g) { g.gameInfo_responnse = null; g.tableId = ""; }
            WebViewManager.InstanceFor(scene.Loop)?.ReferashPage();
            scene.Loop.Scenes.LoadScene(ZqConstants.Scene.Dashboard);
        };
    };
}
