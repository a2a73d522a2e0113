using System.Text;
using Halvora.Session;

namespace Halvora.Protocol;

/// <summary>
/// The lines that tell what happened to a table ("table T…: joined", "broker connection lost", "result: …"), and
/// the redaction every table line goes through: the launch's access token, secret key and broker password never
/// reach the log.
/// </summary>
public sealed class TableLog(SessionState session, ClientLog log)
{
    /// <summary>How much of a message a debug line shows.</summary>
    public const int LoggedChars = 4096;

    public ClientLog Log => log;

    /// <summary>The table as the log names it: its id when it is one, otherwise what it is.</summary>
    public string TableName
    {
        get
        {
            var id = session.tableId;
            return id.Length == 0 ? "(pool)" : Redact(id);
        }
    }

    /// <summary>A line about the table: "table T…: " and <paramref name="what"/>.</summary>
    public void Table(string what) => log.Info($"table {TableName}: {what}");

    /// <summary>A line about the pool the player waits in.</summary>
    public void Pool(string what) => log.Info("pool: " + what);

    /// <summary>The text with every credential of the session replaced by "***".</summary>
    public string Redact(string text)
    {
        foreach (var secret in session.Credentials())
        {
            if (!string.IsNullOrEmpty(secret))
                text = text.Replace(secret, "***", StringComparison.Ordinal);
        }
        return text;
    }

    /// <summary>
    /// The start of a message for a debug line: a huge body neither becomes a huge text nor a huge line. Redacted
    /// before it is cut, with room for a whole credential beyond the cut, so no part of one is left.
    /// </summary>
    public string Preview<TMessage>(InboundQueue<TMessage>.Entry entry) where TMessage : class
    {
        const int room = 2048;
        var text = Redact(entry.Start(LoggedChars + room, out var whole));
        return whole || text.Length <= LoggedChars ? text : text[..LoggedChars] + $"… ({entry.Size} bytes in all)";
    }

    /// <summary>One place of a result, as the result line tells it.</summary>
    public readonly record struct Place(int Position, string PlayerId, string Name, long Score, double Winnings);

    /// <summary>"table T…: result: 1. (own) Asha score 40 won ₹90, 2. …", places in order of position.</summary>
    public void Result(IEnumerable<Place>? places)
    {
        var ownId = session.gameInfo_responnse?.playerId;
        var line = new StringBuilder("table ").Append(TableName).Append(": result: ");
        var ranked = places?.ToArray() ?? [];
        if (ranked.Length == 0)
            line.Append("no ranking");
        Array.Sort(ranked, (a, b) => a.Position.CompareTo(b.Position));
        for (var i = 0; i < ranked.Length; i++)
        {
            var p = ranked[i];
            line.Append(i == 0 ? "" : ", ").Append(p.Position).Append(". ");
            if (!string.IsNullOrEmpty(ownId) && p.PlayerId == ownId)
                line.Append("(own) ");
            line.Append(p.Name).Append(" score ").Append(p.Score).Append(" won ₹").Append(MoneyFormater.Converter(p.Winnings));
        }
        log.Info(Redact(line.ToString()));
    }
}
