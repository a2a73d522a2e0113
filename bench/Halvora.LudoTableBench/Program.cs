using System.Diagnostics;
using System.Globalization;
using Halvora.Desktop.Scenes.Ludo;
using Halvora.Engine;
using Halvora.Ludo;
using Response = Halvora.Ludo.RequestResponseModel.Response;

// Replays a game of recorded table states through the Ludo board at ten times the server's pace (one state
// every 0.1 s instead of every second) and reports the frame times of the headless update and, with --window,
// of the update plus the Raylib draw (run it under xvfb-run). --snakeladder replays a Snakes and Ladders game
// instead. --still times the frames of a Ludo table left on its result screen, drawn as the app draws them (only
// what changed): what a table that shows nothing new costs a frame.
// Usage: dotnet run -c Release [--window] [--snakeladder] [--still] [--msaa|--no-msaa] [--no-cache] [--profile] [--hide PATH] [seconds]
// the C heap as the app sets it: its thresholds decide how many fresh pages each frame touches
Halvora.Engine.Services.NativeHeap.Tune();
bool window = args.Contains("--window");
bool snakeLadder = args.Contains("--snakeladder");
double seconds = args.Where((a, i) => !a.StartsWith("--", StringComparison.Ordinal) && (i == 0 || args[i - 1] != "--hide"))
    .Select(a => double.Parse(a, CultureInfo.InvariantCulture)).DefaultIfEmpty(30).First();

string dir = Path.Combine(AppContext.BaseDirectory, "fixtures");
Response Load(string name, Action<Response>? change = null)
{
    var r = Response.Parse(File.ReadAllText(Path.Combine(dir, name)));
    change?.Invoke(r);
    return r;
}

// one round of the recorded game: a dice turn, the roll, the token turn, the move with a capture, and back
var round = new List<(string handler, Func<Response> state)>
{
    ("GameStart", () => Load("game_running.json")),
    ("Dice", () => Load("game_running.json", m => { m.action = "DiceTurn"; m.responsePacket!.tableModel!.chairs![0].playerStatus = "DiceTurn"; })),
    ("Dice", () => Load("game_running.json", m => { m.action = "DiceRolled"; m.responsePacket!.tableModel!.diceNumber = 4; m.responsePacket.tableModel.chairs![0].playerStatus = "DiceTurn"; })),
    ("TokenTurn", () => Load("game_running.json", m => { m.action = "TokenTurn"; m.responsePacket!.tableModel!.diceNumber = 6; m.responsePacket.tableModel.chairs![0].playerStatus = "TokenTurn"; })),
    ("Dice", () => Load("capture.json", m => { m.action = "DiceTurn"; m.responsePacket!.tableModel!.chairs![2].playerStatus = "DiceTurn"; })),
    ("TokenPlayed", () => Load("capture.json")),
    ("Info", () => Load("skip_turn.json", m => { m.action = "InfoMessage"; m.responsePacket!.message = "Bench"; })),
};
var result = Load("result.json");

// the app's own choice unless asked (no MSAA where OpenGL renders in software)
bool msaaOn = args.Contains("--msaa") || (!args.Contains("--no-msaa") && MsaaChoice.ForThisMachine());
IRenderer renderer = window
    ? new RaylibRenderer(new RaylibOptions { Title = "Table bench", ProfileDraw = args.Contains("--profile"), Msaa = msaaOn })
    {
        LayerCacheEnabled = !args.Contains("--no-cache"),
    }
    : new HeadlessRenderer();
var clock = new ManualClock();
var loop = new FrameLoop(clock, renderer, new ScriptedInput(), new RecordingAudioBackend());
// measure work, not the frame pacing; and every frame's drawing, changed or not
loop.Time.TargetFrameRate = 0;
loop.DrawEveryFrame = true;
const double frame = 1.0 / 90;
double Q(List<double> ms, double q) => ms[Math.Min(ms.Count - 1, (int)(q * ms.Count))];
string Percentiles(List<double> ms)
{
    ms.Sort();
    return string.Create(CultureInfo.InvariantCulture, $"p50 {Q(ms, 0.5):0.000}, p99 {Q(ms, 0.99):0.000}, max {ms[^1]:0.000}");
}
// the same window drawing nothing: what a frame costs before any of our work
// processor time of the whole process (main thread and the software rasteriser's threads) per frame: on a
// shared machine it moves far less than the wall-clock frame time
var self = Process.GetCurrentProcess();
double CpuMs() { self.Refresh(); return self.TotalProcessorTime.TotalMilliseconds; }
var empty = new List<double>();
var esw = new Stopwatch();
double cpuEmpty = CpuMs();
for (int i = 0; i < Math.Min(900, (int)(seconds * 90)); i++)
{
    esw.Restart();
    clock.Advance(frame);
    loop.Step();
    if (i >= 30) empty.Add(esw.Elapsed.TotalMilliseconds);
}
cpuEmpty = (CpuMs() - cpuEmpty) / Math.Max(1, empty.Count + 30);
var root = new Node(snakeLadder ? "GamePlayScene_S" : "GamePlayScene_L", loop.Root) { Size = loop.DesignSize };
Action<int> feed;
if (snakeLadder) feed = SnakeLadderReplay.Build(root);
else
{
    var session = new Halvora.Session.SessionState { gameInfo_responnse = new Halvora.Session.GameInfo_Response { playerId = "me", gameType = "TurnLimit" } };
    Halvora.Client.Tests.TestSupport.TestTables.Host(root, Halvora.Client.Tests.TestSupport.TestTables.Services(session));
    var view = LudoTableScene.Build(root);
    var board = view.GamePlay;
    if (args.Contains("--no-board-art")) view.GamePlay.board_Obj!.SetActive(false);
    feed = n =>
    {
        var (handler, state) = round[n % round.Count];
        var r = state();
        switch (handler)
        {
            case "GameStart": board.GameStartCallback(r); break;
            case "Dice": board.DiceCallback(r); break;
            case "TokenTurn": board.TokenTurnCallback(r); break;
            case "TokenPlayed": board.TokenPlayedCallback(r); break;
            case "Info": board.MessageCallback(r); break;
        }
        if ((n + 1) % 70 == 0) board.ResultCallback(result);
    };
}
feed(0);
if (args.Contains("--still") && !snakeLadder)
{
    // the game ends and its effects run out; then frames come and draw nothing new
    feed(69);
    loop.DrawEveryFrame = false;
    for (int i = 0; i < 90 * 20; i++) { clock.Advance(frame); loop.Step(); }
    long drawnBefore = loop.FramesDrawn;
    var still = new List<double>();
    double cpuStill = CpuMs();
    var ssw = new Stopwatch();
    for (double t = 0; t < seconds; t += frame)
    {
        ssw.Restart();
        clock.Advance(frame);
        loop.Step();
        still.Add(ssw.Elapsed.TotalMilliseconds * 1000);
    }
    cpuStill = (CpuMs() - cpuStill) / Math.Max(1, still.Count);
    still.Sort();
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"Ludo result screen, {(window ? "window" : "headless")}: {still.Count} frames, {loop.FramesDrawn - drawnBefore} drawn; frame us p50 {Q(still, 0.5):0}, p99 {Q(still, 0.99):0}; processor time a frame {cpuStill * 1000:0} us"));
    (renderer as IDisposable)?.Dispose();
    return;
}
// --hide PATH (repeatable): leave a part of the table out, to see what it costs
for (int i = 0; i + 1 < args.Length; i++)
    if (args[i] == "--hide") (root.Find(args[i + 1]) ?? throw new ArgumentException($"no node {args[i + 1]}")).SetActive(false);
for (int i = 0; i < 30; i++) { clock.Advance(frame); loop.Step(); }
(renderer as RaylibRenderer)?.Profile?.Reset();

var times = new List<double>();
double cpuTable = CpuMs();
var sw = new Stopwatch();
double sinceState = 0;
int step = 0, states = 0;
for (double t = 0; t < seconds; t += frame)
{
    sinceState += frame;
    if (sinceState >= 0.1)
    {
        sinceState = 0;
        sw.Restart();
        feed(++step);
        states++;
    }
    else sw.Restart();
    clock.Advance(frame);
    loop.Step();
    times.Add(sw.Elapsed.TotalMilliseconds);
}

cpuTable = (CpuMs() - cpuTable) / Math.Max(1, times.Count);
if (args.Contains("--rows"))
{
    // one row of bench/run.sh's table: our own work is the frame less what the same window costs drawing nothing
    times.Sort(); empty.Sort();
    var table = snakeLadder ? "Snakes and Ladders" : "Ludo";
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"ROW\tframe: {table} table replaying a game at 10x, update + draw at 1280x800, {(msaaOn ? "4x MSAA" : "no MSAA")} ({times.Count} frames)\town work p99 {Q(times, 0.99) - Q(empty, 0.5):0.0} ms (frame p50 {Q(times, 0.5):0.0}, p99 {Q(times, 0.99):0.0})\tempty frame p50 {Q(empty, 0.5):0.0} ms, p99 {Q(empty, 0.99):0.0}\t-\t<= 8 ms own work (processor time a frame: {cpuTable:0.0} ms, empty {cpuEmpty:0.0} ms)"));
    (renderer as IDisposable)?.Dispose();
    return;
}
Console.WriteLine($"{(snakeLadder ? "Snakes and Ladders" : "Ludo")} {(window ? "update + Raylib draw" : "headless update")}: {times.Count} frames, {states} table states; frame ms {Percentiles(times)}");
Console.WriteLine($"empty frame of the same {(window ? "window" : "loop")}: {empty.Count} frames; frame ms {Percentiles(empty)}");
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"processor time per frame, all threads: table {cpuTable:0.00} ms, empty {cpuEmpty:0.00} ms"));
if (renderer is RaylibRenderer { Profile: { } profile }) Console.WriteLine(profile.Report());
(renderer as IDisposable)?.Dispose();
