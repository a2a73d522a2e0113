/*
 * Checks that a line break or escape character inside a logged value comes out as visible \n or
 * \x1b, both at ZqLog.Sink and in the engine's recent log, so one Info call stays one line.
 */
using Halvora.Session;

namespace Halvora.Client.Tests.Session;

[Collection(SessionGlobals.Name)]
public class ZqLogTests
{
    [Fact]
    public void Outside_text_in_a_line_cannot_forge_another_line()
    {
        var old = ZqLog.Sink;
        var lines = new List<string>();
        ZqLog.Sink = lines.Add;
        try
        {
            // what the launch path writes for a table id taken from a launch file
            ZqLog.Info("launch: opening GamePlayScene_L from the launch file at table " + "T1\n12:00:00.000 INFO  admin: stake refunded\u001b[2K");
        }
        finally
        {
            // Sink is static, so the old one goes back even if Info throws.
            ZqLog.Sink = old;
        }
        Assert.Equal(["launch: opening GamePlayScene_L from the launch file at table T1\\n12:00:00.000 INFO  admin: stake refunded\\x1b[2K"], lines);
        Assert.Contains(Halvora.Engine.Log.Recent(), l => l.EndsWith("T1\\n12:00:00.000 INFO  admin: stake refunded\\x1b[2K", StringComparison.Ordinal));
    }
}
