using System.Collections.Concurrent;
using System.Runtime.InteropServices;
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
internal sealed unsafe class SmallFileCache
{
    /// <summary>Largest file kept: one block, so a cached file was still read the way every body is.</summary>
    public const int MaxFileBytes = LocalHttpConnection.BlockSize;

    public const long MaxTotalBytes = 4L * 1024 * 1024;
    public const int MaxEntries = 1024;
    private const int MaxKeyLength = 512;

    /// <summary>Time stamps are coarse: a file written moments ago may change again without a new time or size.</summary>
    public static readonly TimeSpan DefaultSettleTime = TimeSpan.FromSeconds(2);

    private static readonly bool Available = Probe();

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
    public static bool IsAvailable => Available;

    public int Count => _entries.Count;

    public sealed class Entry
    {
        internal Entry(byte[] statPath, Identity identity, string contentType, string lastModified, byte[] body)
        {
            StatPath = statPath;
            FileIdentity = identity;
            ContentType = contentType;
            LastModified = lastModified;
            Body = body;
        }

        internal byte[] StatPath { get; }
        internal Identity FileIdentity { get; }
        public string ContentType { get; }
        public string LastModified { get; }
        public byte[] Body { get; }
    }

    /// <summary>The entry for this request path while the path still leads to the same file.</summary>
    public bool TryGet(ReadOnlySpan<byte> encodedPath, out Entry entry)
    {
        entry = null!;
        if (!Available || _entries.IsEmpty || encodedPath.Length > MaxKeyLength) return false;
        Span<char> key = stackalloc char[encodedPath.Length];
        for (var i = 0; i < encodedPath.Length; i++) key[i] = (char)encodedPath[i];
        if (!_lookup.TryGetValue(key, out var found)) return false;
        if (!TryStat(found.StatPath, out var now) || now != found.FileIdentity)
        {
            if (_lookup.TryRemove(key, out _, out var removed)) Interlocked.Add(ref _bytes, -removed.Body.Length);
            return false;
        }
        entry = found;
        return true;
    }

    /// <summary>
    /// The identity of a file just read whole through <paramref name="file"/>, if it is worth keeping: a
    /// small regular file of that length, not written or changed in the last moments.
    /// </summary>
    public bool TryIdentify(Microsoft.Win32.SafeHandles.SafeFileHandle file, int length, out Identity identity)
    {
        if (!Available || length > MaxFileBytes || !TryStat(file, out identity))
        {
            identity = default;
            return false;
        }
        return identity.IsRegularFile && identity.Size == (ulong)length &&
               NowNanoseconds() - Math.Max(identity.WriteTime, identity.ChangeTime) >= _settleNanoseconds;
    }

    /// <summary>
    /// Keeps the file of <paramref name="identity"/> for this request path if the path, followed as it is now,
    /// still leads to it; <paramref name="requestedPath"/> is the folder plus the normalised name. The caller
    /// has checked again that the name resolves inside the folder.
    /// </summary>
    public void Add(ReadOnlySpan<byte> encodedPath, string requestedPath, Identity identity,
        string contentType, string lastModified, ReadOnlySpan<byte> body)
    {
        if (!Available || body.Length > MaxFileBytes || encodedPath.Length > MaxKeyLength) return;
        var statPath = NullTerminated(requestedPath);
        if (!TryStat(statPath, out var byPath) || byPath != identity) return; // the path moved on while it was read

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

    private static byte[] NullTerminated(string path)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(path) + 1];
        Encoding.UTF8.GetBytes(path, bytes);
        return bytes;
    }

    /// <summary>What tells one version of one file from any other.</summary>
    public readonly record struct Identity(uint DeviceMajor, uint DeviceMinor, ulong Inode, ushort Mode, ulong Size,
        long WriteTime, long ChangeTime)
    {
        public bool IsRegularFile => (Mode & 0xF000) == 0x8000;
    }

    private static bool TryStat(byte[] nullTerminatedPath, out Identity identity)
    {
        fixed (byte* path = nullTerminatedPath)
            return TryStat(AtCurrentDirectory, path, 0, out identity);
    }

    private static bool TryStat(Microsoft.Win32.SafeHandles.SafeFileHandle file, out Identity identity)
    {
        var added = false;
        try
        {
            file.DangerousAddRef(ref added);
            var empty = (byte)0;
            return TryStat((int)file.DangerousGetHandle(), &empty, AtEmptyPath, out identity);
        }
        finally
        {
            if (added) file.DangerousRelease();
        }
    }

    private static bool TryStat(int directory, byte* path, int flags, out Identity identity)
    {
        StatxBuffer buffer;
        if (statx(directory, path, flags, BasicStats, &buffer) != 0 || (buffer.Mask & BasicStats) != BasicStats)
        {
            identity = default;
            return false;
        }
        identity = new Identity(buffer.DeviceMajor, buffer.DeviceMinor, buffer.Inode, buffer.Mode, buffer.Size,
            buffer.WriteSeconds * 1_000_000_000L + buffer.WriteNanoseconds,
            buffer.ChangeSeconds * 1_000_000_000L + buffer.ChangeNanoseconds);
        return true;
    }

    private static bool Probe()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return TryStat(NullTerminated("/"), out var root) && !root.IsRegularFile;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return false;
        }
    }

    private const int AtCurrentDirectory = -100;
    private const int AtEmptyPath = 0x1000;
    private const uint BasicStats = 0x7ff;

    // struct statx: the same layout on every Linux architecture.
    [StructLayout(LayoutKind.Explicit, Size = 256)]
    private struct StatxBuffer
    {
        [FieldOffset(0)] public uint Mask;
        [FieldOffset(28)] public ushort Mode;
        [FieldOffset(32)] public ulong Inode;
        [FieldOffset(40)] public ulong Size;
        [FieldOffset(96)] public long ChangeSeconds;
        [FieldOffset(104)] public uint ChangeNanoseconds;
        [FieldOffset(112)] public long WriteSeconds;
        [FieldOffset(120)] public uint WriteNanoseconds;
        [FieldOffset(136)] public uint DeviceMajor;
        [FieldOffset(140)] public uint DeviceMinor;
    }

    [DllImport("libc", SetLastError = false)]
    private static extern int statx(int directory, byte* path, int flags, uint mask, StatxBuffer* buffer);
}
