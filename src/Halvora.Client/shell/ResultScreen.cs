using Halvora.Engine;
using Halvora.Table;

namespace Halvora.Shell;

/// <summary>What both tables' result screens do alike: the order of the rows and the two buttons that leave.</summary>
public static class ResultScreen
{
    /// <summary>
    /// The rows in showing order with their ranks: first places, then seconds, then thirds, then every other
    /// position, each in list order. The rank is the row's place in this order, not its position.
    /// </summary>
    public static IEnumerable<(int Rank, T Record)> Ranked<T>(IEnumerable<T?> records, Func<T, int> position)
        where T : class
    {
        var list = records.OfType<T>().ToList();
        int rank = 0;
        foreach (var pass in new Func<int, bool>[] { p => p == 1, p => p == 2, p => p == 3, p => p is not (1 or 2 or 3) })
            foreach (var record in list)
                if (pass(position(record)))
                    yield return (++rank, record);
    }

    /// <summary>
    /// "Back to Home" clicks twice, the back button once; both stop the win sound and leave the table. The
    /// services are read at the click.
    /// </summary>
    public static void WireLeaveButtons(Button? playAgain, Button? back, Func<TableServices> services)
    {
        if (playAgain != null)
            playAgain.OnClick += () =>
            {
                var ctx = services();
                ctx.Sounds.Click_Sound();
                ctx.Sounds.Click_Sound();
                ctx.Sounds.Win_sound(false);
                ctx.Exits.DisconnectApp();
            };
        if (back != null)
            back.OnClick += () =>
            {
                var ctx = services();
                ctx.Sounds.Click_Sound();
                ctx.Sounds.Win_sound(false);
                ctx.Exits.DisconnectApp();
            };
    }
}
