/*
 * Tests the GameManager session object in a headless engine loop: its single instance, its
 * defaults, the environment choice and the avatar picture cache. The constructor builds the
 * session and a separate Host node, whose component runs Get_Profile_Image as a routine. Pictures
 * come from a local server that counts picture requests and can hold a reply back, so a test can
 * tell a cache hit from a download. Nothing in the loop moves by itself: tests advance frames or
 * run until a routine is done. The static instance is shared by the process, hence the
 * non-parallel collection.
 */
using System.Text;
using Halvora.Client.Tests.TestSupport;
using Halvora.Desktop.Scenes;
using Halvora.Engine;
using Halvora.Session;

namespace Halvora.Client.Tests.Session;

[Collection(SessionGlobals.Name)]
public class GameManagerTests : IDisposable
{
    private readonly HeadlessLoop t = new();
    private readonly GameManager session;
    private readonly Host host;
    private readonly RawHttpServer server;
    /// <summary>
    /// Starts at zero, so each request under /slow waits until a test releases it.
    /// </summary>
    private readonly SemaphoreSlim release = new(0);
    private int pictureRequests;

    public GameManagerTests()
    {
        server = new RawHttpServer(async (path, s) =>
        {
            // The ten-second limit keeps a forgotten release from blocking the handler forever.
            if (path.StartsWith("/slow", StringComparison.Ordinal)) await release.WaitAsync(TimeSpan.FromSeconds(10));
            if (path.EndsWith(".png", StringComparison.Ordinal))
            {
                // Handlers can overlap, as in the test with two lookups, so a plain increment
                // could lose a count.
                Interlocked.Increment(ref pictureRequests);
                await RawHttpServer.Reply(s, 200, "OK", Pictures.Png, "image/png");
            }
            else if (path == "/text") await RawHttpServer.Reply(s, 200, "OK", Encoding.ASCII.GetBytes("not a picture"), "image/png");
            else await RawHttpServer.Reply(s, 404, "Not Found", []);
        });
        session = SharedUi.BuildSession(t.Scene, GameManager.Environment.DevLocal, false);
        host = new Node("Host", t.Scene).Add<Host>();
        t.Advance(HeadlessLoop.Frame);
    }

    public void Dispose()
    {
        // Frees handlers still waiting on the semaphore before the server is shut down.
        release.Release(10);
        server.Dispose();
        t.Dispose();
    }

    private Image NewImage(Sprite? initial = null) => new Node("Avatar", t.Scene).Add(new Image { Sprite = initial });

    /// <summary>
    /// The routine runs up to its first wait inside StartRoutine, which is why the cache tests can
    /// assert right after this call without advancing a frame.
    /// </summary>
    private Routine Fetch(string url, Image img) => host.StartRoutine(session.Get_Profile_Image(url, img));

    [Fact]
    public void One_session_exists_it_survives_loads_and_starts_with_its_defaults()
    {
        Assert.Same(session, GameManager.instance);
        Assert.Equal(90, t.Loop.Time.TargetFrameRate);
        Assert.Equal(("", false, "Sky", 0, "", ""), (session.tableId, session.isSeatTaken, session.ColorType, session.MaxSeat, session.authHeader, session.Guid));
        Assert.Null(session.gameInfo_responnse);
        Assert.Empty(session.Players_ImageData);
        Assert.NotNull(session.Alert);

        // The second session asks for Production, but the first one stays in place and the
        // newcomer is gone after a frame.
        var duplicate = SharedUi.BuildSession(t.Scene, GameManager.Environment.Production, true);
        t.Advance(HeadlessLoop.Frame);
        Assert.True(duplicate.IsDestroyed);
        Assert.Same(session, GameManager.instance);

        // Loading another scene must spare both the session and its alert object.
        t.Loop.Scenes.LoadSceneNow("Other");
        Assert.False(session.IsDestroyed);
        Assert.False(session.alert_Obj!.IsDestroyed);
    }

    [Fact]
    public void The_session_choice_selects_the_environment()
    {
        // The file does not exist and no variable is found, so the expected addresses are the
        // built-in defaults whatever the machine has set.
        EnvironmentSettings.Current = EnvironmentSettings.Load("/nonexistent/settings.json", _ => null);
        session.environment_Select = GameManager.Environment.Production;
        Assert.Equal("https://api.halvora.example/api/v1/versions", ZqConstants.Api.GET_API_VERSION());
        session.environment_Select = GameManager.Environment.DevLocal;
        Assert.Equal("http://127.0.0.1:8061/api/v1/versions", ZqConstants.Api.GET_API_VERSION());
        Assert.Equal("http://127.0.0.1:8061", ZqConstants.HostDeatils.Host);
    }

    [Fact]
    public void An_empty_address_shows_the_first_cached_picture_or_leaves_the_image()
    {
        var keep = Sprite.FromImageBytes(Pictures.Png, "keep");
        var img = NewImage(keep);
        Fetch("", img);
        // With an empty cache there is nothing to show, so the image keeps the sprite it had.
        Assert.Same(keep, img.Sprite);

        var first = Sprite.FromImageBytes(Pictures.Png, "first");
        // The list order matters: an empty address takes the first entry, whoever it belongs to.
        session.Players_ImageData.Add(new ImageData { uri = "u1", PlayerSp = first });
        session.Players_ImageData.Add(new ImageData { uri = "u2", PlayerSp = keep });
        Fetch("", img);
        Assert.Same(first, img.Sprite);
    }

    [Fact]
    public void A_new_address_is_downloaded_made_into_a_sprite_and_cached_once()
    {
        var img = NewImage();
        var url = server.Url("/a.png");
        var r = Fetch(url, img);
        t.RunUntil(() => r.IsDone);

        var entry = Assert.Single(session.Players_ImageData);
        // A download has no player to attach, so PlayerId stays empty and the address alone is the
        // key.
        Assert.Equal((url, ""), (entry.uri, entry.PlayerId));
        Assert.Same(entry.PlayerSp, img.Sprite);
        Assert.Equal((TextureFilter.Bilinear, TextureWrap.Clamp, -0.5f), (entry.PlayerSp!.Filter, entry.PlayerSp.Wrap, entry.PlayerSp.MipBias));

        // a cached picture is shown at once, without a request
        var other = NewImage();
        Fetch(url, other);
        Assert.Same(entry.PlayerSp, other.Sprite);
        Assert.Equal(1, pictureRequests);
        Assert.Single(session.Players_ImageData);
        // The header is looked for in what the server received, so it is the client that sends it.
        Assert.Contains(server.Requests, req => req.Contains("Access-Control-Allow-Origin: *", StringComparison.Ordinal));
    }

    /// <summary>
    /// Both routines search the cache before either has a reply, so both miss. Each then appends
    /// its own entry, giving two requests and two entries for one address.
    /// </summary>
    [Fact]
    public void Two_lookups_of_one_new_address_in_flight_both_download_and_both_append()
    {
        var url = server.Url("/slow/b.png");
        var a = Fetch(url, NewImage());
        var b = Fetch(url, NewImage());
        release.Release(2);
        t.RunUntil(() => a.IsDone && b.IsDone);
        Assert.Equal(2, pictureRequests);
        Assert.Equal(2, session.Players_ImageData.Count(d => d.uri == url));
    }

    [Fact]
    public void An_unloaded_picture_is_downloaded_again_into_its_own_entry()
    {
        var url = server.Url("/c.png");
        // The address matches but the sprite is null. The download must fill this same object, so
        // PlayerId "p9" survives and the list does not grow.
        var entry = new ImageData { uri = url, PlayerId = "p9", PlayerSp = null };
        session.Players_ImageData.Add(entry);
        var img = NewImage();
        var r = Fetch(url, img);
        t.RunUntil(() => r.IsDone);

        Assert.Same(entry, Assert.Single(session.Players_ImageData));
        Assert.NotNull(entry.PlayerSp);
        Assert.Same(entry.PlayerSp, img.Sprite);
        Assert.Equal("p9", entry.PlayerId);
    }

    /// <summary>
    /// The first path gets a 404. The second gets status 200 and an image/png type, but its bytes
    /// do not decode as a picture, so the status alone is not enough.
    /// </summary>
    [Theory]
    [InlineData("/missing.jpg")]
    [InlineData("/text")]
    public void A_failed_download_changes_nothing(string path)
    {
        var keep = Sprite.FromImageBytes(Pictures.Png, "keep");
        var img = NewImage(keep);
        var r = Fetch(server.Url(path), img);
        t.RunUntil(() => r.IsDone);
        Assert.Same(keep, img.Sprite);
        Assert.Empty(session.Players_ImageData);
    }
}
