/*
 * Times how long one compressed table message takes from bytes to the board callbacks, and
 * compares that with a plain JSON parse of the same text. The message is built and compressed
 * once, then a scene is set up with the pump and with board, room and broker components whose
 * methods do nothing. Measure runs each step many times and keeps the best mean. The whole path is
 * timed first, then the plain parse, then decompression, parsing and dispatch separately, and the
 * results are printed in microseconds per call.
 */
using System.Collections;
using System.Diagnostics;
using System.Text.Json;
using Halvora.Engine;
using Halvora.Ludo;
using Halvora.Protocol;
using Halvora.Session;
using Halvora.Transport;
using M = Halvora.Ludo.RequestResponseModel;

// Decompress + parse + dispatch of a four-chair "TableDetail" through the Ludo pump, next to a bare
// System.Text.Json parse of the same text, in one run. Usage: dotnet run -c Release [iterations]
var iterations = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 20_000;

// The id goes into the JSON unescaped, so it must hold no quotes or backslashes. The later tokens
// leave out some fields on purpose of the sample's shape: only the first has positionMovement, and
// the last two have no tokenLastPosition.
static string Chair(int i, string id) =>
    "{\"index\":" + i + ",\"countTurn\":2,\"countScore\":" + (10 + i) + ",\"autoPlayCount\":1,\"playerStatus\":\"WaitingForTurn\"," +
    "\"playerModel\":{\"index\":" + i + ",\"mobile\":\"98765\",\"playerId\":\"" + id + "\",\"avatar\":\"http://a/" + i + ".png\",\"userName\":\"u" + i + "\",\"playerName\":\"Player " + i + "\"}," +
    "\"token\":{\"tokenIndex\":0,\"tokenPosition\":0,\"tokenLastPosition\":0,\"positionMovement\":[]}," +
    "\"tokenList\":[{\"tokenIndex\":0,\"tokenPosition\":-1,\"tokenScore\":0,\"tokenLastPosition\":-1,\"positionMovement\":[1,2]}," +
    "{\"tokenIndex\":1,\"tokenPosition\":12,\"tokenScore\":3,\"tokenLastPosition\":8},{\"tokenIndex\":2,\"tokenPosition\":30,\"tokenScore\":5}," +
    "{\"tokenIndex\":3,\"tokenPosition\":56,\"tokenScore\":9}]}";

// Uses the table id "T-100" and the player id "me" that the session below also holds.
var text = "{\"errorCode\":0,\"timeStamp\":1734950000123,\"nextNumber\":7,\"success\":true,\"message\":\"ok\",\"action\":\"TableDetail\"," +
           "\"responsePacket\":{\"tableId\":\"T-100\",\"gameSessionId\":\"S-42\",\"tableStatus\":\"WaitingForPlayer\"," +
           "\"tableModel\":{\"diceNumber\":6,\"roundCompleted\":3,\"playedGameCount\":0,\"gamePoolPrize\":12.5,\"tableId\":\"T-100\",\"tableStatus\":\"WaitingForPlayer\"," +
           "\"tableConfig\":{\"startBySixOnly\":true,\"playerCount\":4,\"turnTime\":15,\"graceTime\":5,\"totalNumberOfWinners\":2,\"limitValue\":20,\"betAmount\":10,\"feeAmount\":1.5,\"limit\":\"TurnLimit\",\"everyWinnerWinningPercentage\":[70,30]}," +
           "\"customTimer\":{\"counter\":1,\"countDown\":9},\"tableTurnTimer\":{\"counter\":0,\"countDown\":12}," +
           "\"chairs\":[" + Chair(0, "p0") + "," + Chair(1, "p1") + "," + Chair(2, "me") + "," + Chair(3, "p3") + "]," +
           "\"tokenMovements\":[{\"chairIndex\":1,\"tokenIndex\":1,\"tokenLastPosition\":8,\"tokenPosition\":12}]}}}";
// Compressed once, outside the timed steps, so the cost of compressing is in none of the figures.
var body = CompressAndDecomperassion.Compress(text);

// The loop is never stepped here; it only provides a scene, and the timed code calls the pump
// directly.
var loop = new FrameLoop(new ManualClock());
loop.Scenes.Register("Table", _ => { });
var scene = loop.Scenes.LoadSceneNow("Table").Root;
var session = new TableSessionFields
{
    gameInfo_responnse = new GameInfo_Response { playerId = "me", tableId = "T-100" },
    tableId = "T-100",
};
var services = new TableScreenServices { Session = session, Log = new ClientLog(() => false, _ => { }, _ => { }) };
// These three are placed in the scene before the pump, and the pump is given only the services,
// not references to them.
new Node("Board", scene).Add(new NullBoard());
new Node("Room", scene).Add(new NullRoom());
new Node("Broker", scene).Add(new NullBroker());
var pump = new Node("Pump", scene).Add(new GamePlayCommunication { services = services });

// System.Text.Json skips public fields by default; without this option, model members that are
// fields would stay unset and the comparison parse would do less work. The one instance is shared
// by all iterations because the serializer caches its type metadata per options object.
var bare = new JsonSerializerOptions { IncludeFields = true };

// Calls the step four times the iteration count: 80,000 calls at the default of 20,000.
double Measure(Action step)
{
    // Warm up past tiered compilation, then take the best of three runs.
    for (var i = 0; i < iterations; i++) step();
    var best = double.MaxValue;
    // The lowest mean is kept because other work on the machine can only add time to a run.
    for (var run = 0; run < 3; run++)
        best = Math.Min(best, Once(step));
    return best;
}

// Gives the mean per call in microseconds: 50 ms over 20,000 iterations is 2.5. The iteration
// count must be above zero, as it is the divisor.
double Once(Action step)
{
    var watch = Stopwatch.StartNew();
    for (var i = 0; i < iterations; i++) step();
    return watch.Elapsed.TotalMicroseconds / iterations;
}

// Each iteration parses a new message, so the pump never sees the same object twice in this
// measurement.
var pumped = Measure(() =>
{
    var message = M.Response.Parse(CompressAndDecomperassion.Decompress(body));
    pump.Response(message, false);
});
// Starts from the plain text, so the ratio printed below also charges the pump path for
// decompression and dispatch.
var parsed = Measure(() => JsonSerializer.Deserialize<M.Response>(text, bare));
var inflate = Measure(() => CompressAndDecomperassion.Decompress(body));
var read = Measure(() => M.Response.Parse(text));
// Parsed once and dispatched again and again, which keeps parsing out of the dispatch figure.
var ready = M.Response.Parse(text);
var dispatch = Measure(() => pump.Response(ready, false));
Console.WriteLine($"four-chair TableDetail, {text.Length} characters, {body.Length} bytes gzip, {iterations} iterations");
Console.WriteLine($"  decompress + parse + dispatch: {pumped,8:0.0} µs");
Console.WriteLine($"  bare System.Text.Json parse:   {parsed,8:0.0} µs");
// Above 1 means the pump path is slower: 30 µs against 20 µs prints 1.50x.
Console.WriteLine($"  ratio: {pumped / parsed:0.00}x");
// Each part is its own best of three, so the parts need not add up exactly to the first figure.
Console.WriteLine($"  of which: decompress {inflate:0.0} µs, field-by-field parse {read:0.0} µs, dispatch {dispatch:0.0} µs");

/// <summary>
/// The empty methods keep board work out of the dispatch time, leaving the pump's own cost.
/// </summary>
sealed class NullBoard : Component, ILudoGamePlay
{
    public void MessageCallback(M.Response message) { }
    public void _TokenPlayedCallback(M.Response message) { }
    public void SeatLeavedCallback(M.Response message) { }
    public void SeatTakenCallback(M.Response message) { }
    public void TokenTurnCallback(M.Response message) { }
    public void GameStartCallback(M.Response message) { }
    public void WaitingForGameCallback(M.Response message) { }
    public void ShowPoolPrize(M.Response message, bool show) { }
    public void DiceCallback(M.Response message) { }
    public void ResultCallback(M.Response message) { }
    public void TokenPlayedCallback(M.Response message) { }
    public void TakeSeatCallback(M.Response message) { }
    public void TableDetailCallback(M.Response message) { }
    /// <summary>
    /// Returns a real enumerator that ends on its first MoveNext, so a caller can run it like any
    /// other routine.
    /// </summary>
    public IEnumerator ShowDetailTurn(M.Response message) { yield break; }
    public void HideResult() { }
}

sealed class NullRoom : Component, ILudoWaitingRoom
{
    public void Show() { }
    public void ShowAndEnable() { }
    public void Hide() { }
    public void ShowData(M.Response response) { }
    public void ShowTemplateData(M.Response message) { }
    public void GameStartEvent(int countDown, string potPrize) { }
    public void GameStartEvent_(int countDown, string potPrize) { }
}

/// <summary>
/// Opens no connection and never invokes the actions it is given; callback is stored but not called
/// from here.
/// </summary>
sealed class NullBroker : Component, ITableBroker
{
    public Action<byte[], string>? callback { get; set; }
    public void connect(Action action) { }
    public void SubscribeQueue(string routingKey, Action action) { }
    public void SubscribeQueue(IReadOnlyList<string> routingKeys, Action action) { }
    public void sendMessage(string text) { }
    public void ShowDisconnect(Action<bool> connectionCallBack) { }
}
