using System.Collections.Concurrent;
using System.Text;

namespace Halvora.Shell;

/// <summary>
/// Files of at most one block kept in memory for the local web server, keyed by the request path as sent.
/// A hit costs one stat of the requested path, which follows the symbolic links as they are now: the entry
/// is used only while that path still leads to the very file that was read and checked to be inside the
/// folder (same device, inode, size, change and write times). Anything else - a file replaced or touched,
/// a link pointed elsewhere, a file gone - drops the entry and the request takes the full road (real-path
/// check, open, read). Bounded in entries and bytes; when full, it starts over.
/// </summary>
internal sealed class SmallFileCache
{
    /// <summary>Largest file kept: one block, so a cached file was still read the way every body is.</summary>
    public const int MaxFileBytes = LocalHttpConnection.BlockSize;

    public const long MaxTotalBytes = 4L * 1024 * 1024;
    public const int MaxEntries = 1024;
    private const int MaxKeyLength = 512;

    /// <summary>Time stamps are coarse: a file written moments ago may change again without a new time or size.</summary>
    public static readonly TimeSpan DefaultSettleTime = TimeSpan.FromSeconds(2);

    private readonly ConcurrentDictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Entry>.AlternateLookup<ReadOnlySpan<char>> _lookup;
    private readonly long _settleNanoseconds;
    private long _bytes;

    /// <param name="settleTime">How long a file must have been left alone before it is kept.</param>
    public SmallFileCache(TimeSpan settleTime)
    {
        _lookup = _entries.GetAlternateLookup<ReadOnlySpan<char>>();
        _settleNanoseconds = settleTime.Ticks * 100;
    }

    /// <summary>False where the stat call is missing; the server then reads every file from disk.</summary>
    public static bool IsAvailable => FileStatus.IsAvailable;

    public int Count => _entries.Count;

    public sealed class Entry
    {
        internal Entry(byte[] statPath, FileIdentity identity, string contentType, string lastModified, byte[] body)
        {
            StatPath = statPath;
            Identity = identity;
            ContentType = contentType;
            LastModified = lastModified;
            Body = body;
        }

        internal byte[] StatPath { get; }
        internal FileIdentity Identity { get; }
        public string ContentType { get; }
        public string LastModified { get; }
        public byte[] Body { get; }
    }

    /// <summary>The entry for this request path while the path still leads to the same file.</summary>
    public bool TryGet(ReadOnlySpan<byte> encodedPath, out Entry entry)
    {
        entry = null!;
        if (!IsAvailable || _entries.IsEmpty || encodedPath.Length > MaxKeyLength) return false;
        Span<char> key = stackalloc char[encodedPath.Length];
        for (var i = 0; i < encodedPath.Length; i++) key[i] = (char)encodedPath[i];
        if (!_lookup.TryGetValue(key, out var found)) return false;
        if (!FileStatus.TryStat(found.StatPath, out var now) || now != found.Identity)
        {
            if (_lookup.TryRemove(key, out _, out var removed)) Interlocked.Add(ref _bytes, -removed.Body.Length);
            return false;
        }
        entry = found;
        return true;
    }

    /// <summary>
    /// Whether a file of this identity, just read whole with <paramref name="length"/> bytes, is worth keeping:
    /// a small regular file of that length, not written or changed in the last moments.
    /// </summary>
    public bool IsWorthKeeping(FileIdentity identity, int length) =>
        IsAvailable && length <= MaxFileBytes && identity.IsRegularFile && identity.Size == (ulong)length &&
        NowNanoseconds() - Math.Max(identity.WriteTime, identity.ChangeTime) >= _settleNanoseconds;

    /// <summary>
    /// Keeps the file of <paramref name="identity"/> (taken when it was opened) for this request path if the
    /// path, followed as it is now, still leads to it unchanged; <paramref name="requestedPath"/> is the folder plus the normalised name. The caller
    /// has checked again that the name resolves inside the folder.
    /// </summary>
    public void Add(ReadOnlySpan<byte> encodedPath, string requestedPath, FileIdentity identity,
        string contentType, string lastModified, ReadOnlySpan<byte> body)
    {
        if (!IsAvailable || body.Length > MaxFileBytes || encodedPath.Length > MaxKeyLength) return;
        var statPath = FileStatus.NullTerminated(requestedPath);
        if (!FileStatus.TryStat(statPath, out var byPath) || byPath != identity) return; // the path moved on while it was read

        if (_entries.Count >= MaxEntries || Interlocked.Read(ref _bytes) + body.Length > MaxTotalBytes)
        {
            _entries.Clear();
            Interlocked.Exchange(ref _bytes, 0);
        }
        var key = Encoding.Latin1.GetString(encodedPath);
        var entry = new Entry(statPath, identity, contentType, lastModified, body.ToArray());
        if (_entries.TryAdd(key, entry)) Interlocked.Add(ref _bytes, body.Length);
    }

    private static long NowNanoseconds() => (DateTime.UtcNow - DateTime.UnixEpoch).Ticks * 100;
}
