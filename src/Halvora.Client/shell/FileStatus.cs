/*
 * Asks the Linux kernel for the facts that identify a file's current version, so that two looks at
 * a file can be compared. The path and open-handle overloads both end in one private TryStat,
 * which has statx fill a stack buffer and copies the needed fields into a FileIdentity.
 * IsAvailable is worked out once by a trial call on "/" and should be checked first, because
 * without statx the native call throws instead of returning false.
 */
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Halvora.Shell;

/// <summary>What tells one version of one file from any other.</summary>
internal readonly record struct FileIdentity(uint DeviceMajor, uint DeviceMinor, ulong Inode, ushort Mode, ulong Size,
    long WriteTime, long ChangeTime)
{
    /// <summary>
    /// The top four bits of the mode hold the file type: 0x81A4 masks to 0x8000, a regular file,
    /// while a directory's 0x41ED masks to 0x4000.
    /// </summary>
    public bool IsRegularFile => (Mode & 0xF000) == 0x8000;

    /// <summary>Last write time as UTC.</summary>
    public DateTime WriteTimeUtc => DateTime.UnixEpoch.AddTicks(WriteTime / 100);
}

/// <summary>
/// The kernel's statx for a path (symbolic links followed) or an open file, in one call, without the
/// runtime's own caching. Linux only; <see cref="IsAvailable"/> says whether it can be used here.
/// </summary>
internal static unsafe class FileStatus
{
    public static readonly bool IsAvailable = Probe();

    public static bool TryStat(string path, out FileIdentity identity) => TryStat(NullTerminated(path), out identity);

    /// <summary>
    /// The array must already end in a zero byte, because only its address reaches the kernel, not
    /// its length.
    /// </summary>
    public static bool TryStat(byte[] nullTerminatedPath, out FileIdentity identity)
    {
        fixed (byte* path = nullTerminatedPath)
            return TryStat(AtCurrentDirectory, path, 0, out identity);
    }

    public static bool TryStat(SafeFileHandle file, out FileIdentity identity)
    {
        var added = false;
        try
        {
            // The extra reference keeps the descriptor from being closed, and its number reused
            // for another file, while the kernel call runs.
            file.DangerousAddRef(ref added);
            // An empty path together with AtEmptyPath makes statx describe the descriptor itself.
            var empty = (byte)0;
            return TryStat((int)file.DangerousGetHandle(), &empty, AtEmptyPath, out identity);
        }
        finally
        {
            if (added) file.DangerousRelease();
        }
    }

    public static byte[] NullTerminated(string path)
    {
        // The one extra byte is never written and stays zero, which ends the string for the
        // kernel.
        var bytes = new byte[Encoding.UTF8.GetByteCount(path) + 1];
        Encoding.UTF8.GetBytes(path, bytes);
        return bytes;
    }

    private static bool TryStat(int directory, byte* path, int flags, out FileIdentity identity)
    {
        StatxBuffer buffer;
        // A file system may leave fields out, so success also needs each requested bit in the
        // returned mask; otherwise unfilled fields would enter the identity.
        if (statx(directory, path, flags, BasicStats, &buffer) != 0 || (buffer.Mask & BasicStats) != BasicStats)
        {
            identity = default;
            return false;
        }
        // Both times become nanoseconds since 1970: 2 s and 5 ns give 2,000,000,005. WriteTimeUtc
        // divides by 100 because a tick is 100 ns.
        identity = new FileIdentity(buffer.DeviceMajor, buffer.DeviceMinor, buffer.Inode, buffer.Mode, buffer.Size,
            buffer.WriteSeconds * 1_000_000_000L + buffer.WriteNanoseconds,
            buffer.ChangeSeconds * 1_000_000_000L + buffer.ChangeNanoseconds);
        return true;
    }

    private static bool Probe()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            // The root is a directory, so a regular-file answer would mean the mode was read
            // wrongly.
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
        /// <summary>
        /// The kernel writes the whole 256-byte structure, so the size must stay even though only
        /// these fields are read.
        /// </summary>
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
