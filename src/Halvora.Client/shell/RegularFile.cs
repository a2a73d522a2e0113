using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Halvora.Shell;

/// <summary>Opens a file for the local web server; tests stand in for the kernel's answer with one of their own.</summary>
internal delegate RegularFile.Outcome FileOpener(string path, out SafeFileHandle? file, out FileIdentity identity);

/// <summary>
/// Opens regular files only, and never waits to do it. A named pipe, socket or device in the served folder
/// would block an ordinary open (a pipe until some writer appears) or answer with endless bytes, so the type
/// is checked before the open, the open itself does not block, and the opened file is checked again (the
/// name may have been replaced in between).
/// </summary>
internal static class RegularFile
{
    public enum Outcome { Opened, Missing, NotRegular, Denied, Failed }

    public static readonly FileOpener Open = TryOpen;

    public static Outcome TryOpen(string path, out SafeFileHandle? file, out FileIdentity identity)
    {
        file = null;
        identity = default;
        if (FileStatus.IsAvailable)
        {
            if (!FileStatus.TryStat(path, out var before)) return Outcome.Missing;
            if (!before.IsRegularFile) return Outcome.NotRegular;
        }
        return OpenWithoutWaiting(path, out file, out identity);
    }

    /// <summary>The open after the check: never blocks, and keeps the file only if what it opened is regular.</summary>
    internal static Outcome OpenWithoutWaiting(string path, out SafeFileHandle? file, out FileIdentity identity)
    {
        file = null;
        identity = default;
        var fd = open(path, ReadOnly | NoControllingTerminal | NonBlocking | CloseOnExec);
        if (fd < 0)
        {
            return Marshal.GetLastPInvokeError() switch
            {
                NoEntry or NotDirectory => Outcome.Missing,
                AccessDenied or NotPermitted => Outcome.Denied,
                NoDeviceOrAddress => Outcome.NotRegular, // a socket
                _ => Outcome.Failed,
            };
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (FileStatus.IsAvailable)
        {
            if (!FileStatus.TryStat(handle, out identity) || !identity.IsRegularFile)
            {
                handle.Dispose();
                var outcome = identity.Mode == 0 ? Outcome.Failed : Outcome.NotRegular;
                identity = default;
                return outcome;
            }
        }
        else
        {
            // no statx: a pipe opened without waiting reads as empty, which is harmless
            identity = new FileIdentity(0, 0, 0, 0x8000, (ulong)RandomAccess.GetLength(handle),
                (File.GetLastWriteTimeUtc(handle) - DateTime.UnixEpoch).Ticks * 100, 0);
        }
        file = handle;
        return Outcome.Opened;
    }

    /// <summary>True when the path (links followed) is a regular file right now.</summary>
    public static bool Exists(string path) =>
        FileStatus.IsAvailable ? FileStatus.TryStat(path, out var identity) && identity.IsRegularFile : File.Exists(path);

    // Linux open(2) flags (the same on x86-64 and arm64) and errno values.
    private const int ReadOnly = 0, NoControllingTerminal = 0x100, NonBlocking = 0x800, CloseOnExec = 0x80000;
    private const int NotPermitted = 1, NoEntry = 2, NoDeviceOrAddress = 6, AccessDenied = 13, NotDirectory = 20;

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
}
