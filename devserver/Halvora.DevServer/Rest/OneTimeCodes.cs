using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Halvora.DevServer.Rest;

/// <summary>Where a new one-time code goes; the service prints it on its console.</summary>
public interface IOneTimeCodeSender
{
    void Send(string countryCode, string mobileNumber, string code);
}

public sealed class ConsoleCodeSender : IOneTimeCodeSender
{
    public void Send(string countryCode, string mobileNumber, string code) =>
        Console.WriteLine($"one-time code for {countryCode} {mobileNumber}: {code} (valid {OneTimeCodes.Lifetime.TotalMinutes:0} minutes)");
}

/// <summary>
/// Development only (--dev-otp-file): appends each code to a file that only this user can read, so a script on
/// the same machine can log a player in; the codes still go to <paramref name="next"/> as well.
/// </summary>
public sealed class FileCodeSender(string path, IOneTimeCodeSender next) : IOneTimeCodeSender
{
    private readonly object _gate = new();

    public void Send(string countryCode, string mobileNumber, string code)
    {
        next.Send(countryCode, mobileNumber, code);
        try
        {
            lock (_gate)
            {
                var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.Read };
                if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                using var stream = new FileStream(path, options);
                // a file that was already there is narrowed to this user too
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(stream.SafeFileHandle, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                using var writer = new StreamWriter(stream, new UTF8Encoding(false));
                writer.Write($"{countryCode} {mobileNumber} {code}\n");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"the one-time code file could not be written ({e.GetType().Name})");
        }
    }
}

/// <summary>
/// Development one-time codes: six digits, five minutes, five tries, and a few codes per number in ten minutes.
/// Only a hash of each code is kept.
/// </summary>
public sealed class OneTimeCodes(TimeProvider clock, IOneTimeCodeSender sender)
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(5);
    public const int MaxTries = 5;
    public const int MaxIssuesPerWindow = 5;
    private static readonly TimeSpan IssueWindow = TimeSpan.FromMinutes(10);

    private sealed class Pending
    {
        public byte[] Hash = [];
        public DateTimeOffset Expires;
        public int TriesLeft;
        public readonly Queue<DateTimeOffset> Issued = new();
    }

    private readonly ConcurrentDictionary<string, Pending> _pending = new(StringComparer.Ordinal);

    /// <summary>Issues a code and hands it to the sender; false when this number asked too often.</summary>
    public bool Issue(string countryCode, string mobileNumber)
    {
        var now = clock.GetUtcNow();
        var entry = _pending.GetOrAdd(Key(countryCode, mobileNumber), _ => new Pending());
        string code;
        lock (entry)
        {
            while (entry.Issued.Count > 0 && now - entry.Issued.Peek() > IssueWindow) entry.Issued.Dequeue();
            if (entry.Issued.Count >= MaxIssuesPerWindow) return false;
            entry.Issued.Enqueue(now);
            code = RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6", System.Globalization.CultureInfo.InvariantCulture);
            entry.Hash = Hash(code);
            entry.Expires = now + Lifetime;
            entry.TriesLeft = MaxTries;
        }
        sender.Send(countryCode, mobileNumber, code);
        return true;
    }

    /// <summary>Spends the code when it is right; a wrong one costs a try.</summary>
    public bool TryRedeem(string countryCode, string mobileNumber, string code, out string error)
    {
        error = "The one-time code is wrong or has expired. Ask for a new one.";
        if (!_pending.TryGetValue(Key(countryCode, mobileNumber), out var entry)) return false;
        lock (entry)
        {
            if (entry.TriesLeft <= 0 || clock.GetUtcNow() > entry.Expires || entry.Hash.Length == 0) return false;
            if (!CryptographicOperations.FixedTimeEquals(entry.Hash, Hash(code)))
            {
                entry.TriesLeft--;
                return false;
            }
            entry.Hash = [];
            entry.TriesLeft = 0;
            return true;
        }
    }

    private static string Key(string countryCode, string mobileNumber) => countryCode + " " + mobileNumber;
    private static byte[] Hash(string code) => SHA256.HashData(Encoding.ASCII.GetBytes(code));
}
