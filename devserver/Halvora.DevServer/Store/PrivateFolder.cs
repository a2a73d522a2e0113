namespace Halvora.DevServer.Store;

/// <summary>
/// The data folder holds wallets and sealed secrets: it is readable by this user alone (0700), and so is
/// every file the service keeps in it (0600).
/// </summary>
public static class PrivateFolder
{
    private const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode Shared = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute |
                                        UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>
    /// Makes the folder, or closes an existing one to other users when it holds nothing but the service's own
    /// files; a shared folder with other files in it is refused rather than changed.
    /// </summary>
    public static void Ensure(string folder, IReadOnlyCollection<string> ownFiles)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }
        if (!Directory.Exists(folder))
        {
            Directory.CreateDirectory(folder, FolderMode);
            return;
        }
        if ((File.GetUnixFileMode(folder) & Shared) == 0) return;
        var strangers = Directory.EnumerateFileSystemEntries(folder).Select(Path.GetFileName)
            .Where(name => !ownFiles.Contains(name!)).Take(3).ToList();
        if (strangers.Count > 0)
            throw new IOException($"the data folder {folder} can be read by other users and holds other files " +
                                  $"({string.Join(", ", strangers)}); give the service a folder of its own (--data-dir)");
        File.SetUnixFileMode(folder, FolderMode);
    }

    /// <summary>Creates the file empty with mode 0600 if it is missing, and takes other users' access away if not.</summary>
    public static void PrivateFile(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        if (!File.Exists(path))
        {
            using var _ = new FileStream(path, new FileStreamOptions
            {
                Mode = System.IO.FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = FileMode,
            });
            return;
        }
        if ((File.GetUnixFileMode(path) & Shared) != 0) File.SetUnixFileMode(path, FileMode);
    }
}
