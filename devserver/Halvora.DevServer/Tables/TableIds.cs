using System.Globalization;

namespace Halvora.DevServer.Tables;

/// <summary>
/// Table ids: "LT" (Ludo) or "ST" (Snakes and Ladders), the table's number in at least five digits, and six
/// random hex digits. A player's broker user may bind the public key of any id of this shape and no other
/// key, so the shape holds no AMQP wildcard.
/// </summary>
public static class TableIds
{
    public const string Pattern = "(LT|ST)[0-9]{5,}[0-9A-F]{6}";

    public static string New(bool ludo, int number) =>
        string.Create(CultureInfo.InvariantCulture, $"{(ludo ? "LT" : "ST")}{number:D5}{Convert.ToHexString(Guid.NewGuid().ToByteArray(), 0, 3)}");
}
