using System.IO.Compression;
using Halvora.Desktop.Replay;
using Halvora.Engine;
using Halvora.Engine.Services;
using Halvora.Replay;
using Halvora.Session;

namespace Halvora.Client.Tests.Replay;

/// <summary>
/// A replay as <c>--replay</c> runs it, headless on a manual clock: the replay's table scene over the app's own
/// table root, the replay's keys on scripted input, and an HTTP service that answers nothing and writes down
/// every address it was asked for.
/// </summary>
sealed class ReplayRig : IDisposable
{
    public const double Frame = 1.0 / 90;

    public readonly ManualClock Clock = new();
    public readonly ScriptedInput Input = new();
    public readonly FrameLoop Loop;
    public readonly AskedHttp Http = new();
    public readonly GameHistoryFile History;
    public readonly string TableScene;

    public ReplayRig(GameHistoryFile history)
    {
        History = history;
        Loop = new FrameLoop(Clock, input: Input);
        Loop.Services.Set<IPrefs>(new MemoryPrefs());
        Loop.Services.Set<IHttp>(Http);
        TableScene = ReplayStart.Install(Loop, history);
        Loop.Scenes.LoadSceneNow(TableScene);
    }

    public ReplayFeed Feed => Loop.Root.GetInChildren<ReplayFeed>()!;

    public SessionState Session => Loop.Services.Get<SessionState>() ?? GameManager.instance!.State;

    public Node Scene => Loop.Scenes.Active!.Root;

    public void Press(Key key)
    {
        Input.Press(key);
        Loop.Frames(2, Frame);
    }

    public void Advance(double seconds) => Loop.Advance(seconds, Frame);

    /// <summary>Runs frames until <paramref name="done"/> holds; fails past <paramref name="limit"/> seconds of the manual clock.</summary>
    public void RunUntil(Func<bool> done, double limit, string what)
    {
        for (var t = 0.0; !done(); t += Frame)
        {
            Assert.True(t < limit, $"no {what} within {limit} s of the manual clock; at message {Feed.Delivered} of {History.Lines.Count}");
            Loop.Advance(Frame, Frame);
        }
    }

    /// <summary>The result screen's node while it shows, else null.</summary>
    public Node? ShownResult =>
        (Scene.GetInChildren<Halvora.Ludo.Result>(includeInactive: true) as Component ??
         Scene.GetInChildren<Halvora.SnakeLadder.Result>(includeInactive: true))?.Node is { ActiveInHierarchy: true } node ? node : null;

    /// <summary>Every text shown under <paramref name="node"/>, sorted.</summary>
    public static List<string> Texts(Node node) => node.GetAllInChildren<Label>(includeInactive: false)
        .Where(l => l.Node.ActiveInHierarchy && !string.IsNullOrWhiteSpace(l.Text)).Select(l => l.Text.Trim()).Order(StringComparer.Ordinal).ToList();

    /// <summary>What the table shows: each active node's path, with its text when it has one (the speed aside).</summary>
    public List<string> Picture() => Scene.Descendants().Where(n => n.ActiveInHierarchy && n.Name != "State")
        .Select(n => n.Get<Label>() is { } l ? n.Path + " = " + l.Text : n.Path).ToList();

    public void Dispose()
    {
        if (GameManager.instance is { } session && session.Loop == Loop)
            GameManager.instance = null;
    }

    // ---------- the recorded games ----------

    public static string FixturePath(string name) => Path.Combine(AppContext.BaseDirectory, "replay", "fixtures", name);

    /// <summary>The recorded history of a live game of <paramref name="game"/> against the local game service, as its text.</summary>
    public static (string Name, string Text) Recorded(string game)
    {
        var gz = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "replay", "fixtures"), $"*-{game}-*.jsonl.gz").Single();
        using var input = new GZipStream(File.OpenRead(gz), CompressionMode.Decompress);
        using var reader = new StreamReader(input);
        return (Path.GetFileNameWithoutExtension(gz), reader.ReadToEnd());
    }

    /// <summary>Writes a history text into <paramref name="dir"/> under <paramref name="name"/> and reads it back.</summary>
    public static GameHistoryFile Read(string dir, string name, string text)
    {
        var path = Path.Combine(dir, name);
        File.WriteAllText(path, text);
        var history = GameHistoryFile.Read(path, out var error);
        Assert.True(history is not null, error);
        return history!;
    }
}

/// <summary>An HTTP service that answers nothing and keeps every address asked for.</summary>
sealed class AskedHttp : IHttp
{
    public readonly List<string> Asked = [];

    static readonly HttpResult Nothing = new(0, [], "no network in a test");

    public Task<HttpResult> GetAsync(string url, IReadOnlyDictionary<string, string>? headers = null, CancellationToken ct = default)
    {
        Asked.Add(url);
        return Task.FromResult(Nothing);
    }

    public Task<HttpResult> PostAsync(string url, string body, string contentType = "application/json",
        IReadOnlyDictionary<string, string>? headers = null, CancellationToken ct = default)
    {
        Asked.Add(url);
        return Task.FromResult(Nothing);
    }

    public void Get(string url, IReadOnlyDictionary<string, string>? headers, Action<HttpResult> done)
    {
        Asked.Add(url);
        done(Nothing);
    }

    public void DownloadToFile(string url, string path, Action<long, long?>? progress, Action<bool, string?> done,
        IReadOnlyDictionary<string, string>? headers = null, CancellationToken ct = default)
    {
        Asked.Add(url);
        done(false, Nothing.Error);
    }

    public void DownloadSprite(string url, IReadOnlyDictionary<string, string>? headers, Action<Sprite?, string?> done)
    {
        Asked.Add(url);
        done(null, Nothing.Error);
    }
}
