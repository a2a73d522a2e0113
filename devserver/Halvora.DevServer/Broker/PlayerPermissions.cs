using System.Security.Cryptography;
using System.Text;
using Halvora.DevServer.Tables;
using Halvora.DevServer.Wire;

namespace Halvora.DevServer.Broker;

/// <summary>
/// What one player's broker user may do, as RabbitMQ definitions (users, permissions, topic permissions):
/// declare and bind only server-named queues; bind only its own private key and the public key of a table;
/// publish only requests; declare no exchange; no tags, so no management or administrator rights.
/// The broker is given a salted hash of the password, never the password itself.
/// </summary>
public static class PlayerPermissions
{
    /// <summary>Enough for a table's connection and its recoveries, never a flood of them.</summary>
    public const int MaxConnections = 5;
    public const int MaxChannels = 20;

    /// <summary>Server-named queues (the only queue names a client cannot choose itself).</summary>
    public const string ServerNamedQueues = @"amq\.gen-.*";

    public static string ConfigurePattern => $"^{ServerNamedQueues}$";

    /// <summary>Publishing to the table exchange and binding server-named queues; nothing else.</summary>
    public static string ResourcePattern(string exchange) => $"^({ServerNamedQueues}|{Escape(exchange)})$";

    public static string TopicWritePattern => $"^{Escape(RoutingKeys.ServerInbox)}$";

    public static string TopicReadPattern(string secretKey) =>
        $"^({Escape(RoutingKeys.Private(secretKey))}|{Escape(RoutingKeys.Public(""))}{TableIds.Pattern})$";

    /// <summary>RabbitMQ's SHA-256 scheme: Base64 of a 4-byte salt followed by SHA-256(salt + UTF-8 password).</summary>
    public static string PasswordHash(string password, byte[]? salt = null)
    {
        salt ??= RandomNumberGenerator.GetBytes(4);
        if (salt.Length != 4) throw new ArgumentException("the salt is four bytes", nameof(salt));
        var salted = salt.Concat(Encoding.UTF8.GetBytes(password)).ToArray();
        return Convert.ToBase64String([.. salt, .. SHA256.HashData(salted)]);
    }

    /// <summary>
    /// A literal inside a regular expression of the broker (PCRE): letters, digits and '_' as they are, other
    /// printable ASCII behind a backslash. Anything else cannot be part of a key the service makes.
    /// </summary>
    public static string Escape(string literal)
    {
        var text = new StringBuilder(literal.Length * 2);
        foreach (var c in literal)
        {
            if (char.IsAsciiLetterOrDigit(c) || c == '_') text.Append(c);
            else if (c is > ' ' and < (char)127) text.Append('\\').Append(c);
            else throw new ArgumentException("a routing key or exchange name holds a character outside printable ASCII", nameof(literal));
        }
        return text.ToString();
    }
}
