using System.Buffers;
using System.Text;

namespace Halvora.Protocol;

/// <summary>
/// Whether a text from outside (a table id, a secret key) may become part of a binding key. A binding key is a
/// topic pattern: a wildcard ("*", "#") would bind other players' or tables' traffic; a control character has no
/// place in an id (a line break forged log lines); AMQP carries keys of at most 255 bytes.
/// </summary>
public static class RoutingKeyPart
{
    public const int MaxKeyBytes = 255;

    static readonly SearchValues<char> Unsafe = SearchValues.Create(
        "*#" + string.Concat(Enumerable.Range(0, 0x20).Select(c => (char)c)) + "\u007f\u0085\u2028\u2029");

    public static bool IsSafe(string prefix, string part) =>
        part.AsSpan().IndexOfAny(Unsafe) < 0 && Encoding.UTF8.GetByteCount(prefix) + Encoding.UTF8.GetByteCount(part) <= MaxKeyBytes;
}
