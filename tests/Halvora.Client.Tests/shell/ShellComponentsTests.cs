/*
 * Checks that the lobby's web server and deep link components are made once per loop, outlive a
 * change of scene and are not doubled when their scene loads again. The test steps a frame loop by
 * hand on a manual clock, using the server and the links between frames. The collection defined
 * here keeps tests that use the process-wide server from running side by side.
 */
using Halvora.Engine;
using Halvora.Engine.Services;
using Halvora.Shell;

namespace Halvora.Client.Tests.Shell;

[Collection(SharedWebServer.Name)]
public sealed class ShellComponentsTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("hshell-").FullName;

    public void Dispose()
    {
        // The server stops before the folder it serves is deleted. Instance is null if the test
        // failed before one was started.
        SimpleHTTPServer.Instance?.Stop();
        Directory.Delete(_data, recursive: true);
    }

    [Fact]
    public async Task Lobby_components_start_once_survive_table_scenes_and_apply_links_each_frame()
    {
        Directory.CreateDirectory(Path.Combine(_data, "build"));
        File.WriteAllText(Path.Combine(_data, "build", "index.html"), "<html>lobby</html>");
        var loop = new FrameLoop(new ManualClock());
        loop.Services.Set(new AppPaths(_data));
        loop.Scenes.Register("MainDashBoard", scene =>
        {
            var node = new Node("Services", scene.Root);
            node.Add<LocalWebServerComponent>();
            node.Add<DeepLinkListenerComponent>();
        });
        loop.Scenes.Register("GamePlayScene_L", _ => { });

        loop.Scenes.LoadSceneNow("MainDashBoard");
        loop.Advance(0.1);
        var server = LocalWebServerComponent.InstanceFor(loop)!.Server!;
        Assert.Same(SimpleHTTPServer.Instance, server);
        using var http = new HttpClient();
        Assert.Equal("<html>lobby</html>", await http.GetStringAsync(server.AddressOf("index.html")));

        loop.Scenes.LoadSceneNow("GamePlayScene_L");
        loop.Advance(0.1);
        var links = DeepLinkListenerComponent.InstanceFor(loop)!.Links!;
        // The link takes effect in the next frame: after Advance, AddCash=88 has become the value
        // "88" and isExit is true.
        links.Post("halvora://app?AddCash=88");
        loop.Advance(0.1);
        Assert.Equal(("88", true), (links.UrlFXValue, links.isExit));

        loop.Scenes.LoadSceneNow("MainDashBoard"); // the second copies destroy themselves
        loop.Advance(0.1);
        Assert.Same(server, LocalWebServerComponent.InstanceFor(loop)!.Server);
        Assert.Same(links, DeepLinkListenerComponent.InstanceFor(loop)!.Links);
        Assert.Single(loop.Root.Children, n => n.Name == "Services");
    }
}

[CollectionDefinition(Name)]
public sealed class SharedWebServer
{
    // Tests that start the app's one shared server run one after another.
    public const string Name = "Shared local web server";
}
