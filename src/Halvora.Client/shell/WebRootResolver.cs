using System.Runtime.InteropServices;

namespace Halvora.Shell;

/// <summary>
/// Maps a request path onto a regular file inside the served folder. Anything that would leave the folder -
/// ".." climbing above it in any spelling, backslashes, control characters, or a symbolic link whose real
/// target lies elsewhere - resolves to nothing, so the caller answers 404 without opening it.
/// </summary>
public sealed class WebRootResolver
{
    private readonly string _root;
    private readonly IReadOnlyList<string> _indexFiles;
    private string? _realRoot;

    public WebRootResolver(string rootDirectory, IReadOnlyList<string> indexFiles)
    {
        ArgumentException.ThrowIfNullOrEmpty(rootDirectory);
        var full = Path.GetFullPath(rootDirectory);
        _root = full.EndsWith('/') ? full : full + "/";
        _indexFiles = indexFiles;
    }

    /// <summary>The served folder; always ends with "/".</summary>
    public string Root => _root;

    public enum Outcome { Found, NotFound, BadRequest }

    /// <summary>
    /// Resolves the request target's path part (still percent-encoded, query already removed).
    /// On <see cref="Outcome.Found"/>, <paramref name="realPath"/> is the real path of an existing entry inside the folder.
    /// </summary>
    public Outcome Resolve(ReadOnlySpan<byte> encodedPath, out string realPath) => Resolve(encodedPath, out realPath, out _);

    /// <summary>
    /// As <see cref="Resolve(ReadOnlySpan{byte}, out string)"/>; <paramref name="requestedPath"/> is the folder plus
    /// the normalised name, links not followed, or "" for the bare root (whose page depends on which exist).
    /// </summary>
    public Outcome Resolve(ReadOnlySpan<byte> encodedPath, out string realPath, out string requestedPath)
    {
        realPath = "";
        requestedPath = "";
        if (encodedPath.IsEmpty || encodedPath[0] != (byte)'/') return Outcome.BadRequest;
        if (!PercentEncoding.TryDecode(encodedPath[1..], plusIsSpace: false, out var name)) return Outcome.BadRequest;
        if (name.Length == 0) return ResolveName(name, out realPath) ? Outcome.Found : Outcome.NotFound;
        return ResolveInside(name, out realPath, out requestedPath) ? Outcome.Found : Outcome.NotFound;
    }

    /// <summary>Resolves a decoded name relative to the folder; empty means "the first default page that is a regular file".</summary>
    /// <remarks>
    /// The found path exists and lies inside the folder, but for a direct name it may still be a folder:
    /// opening it fails, and the caller answers 404 for that (checking here would cost a system call on
    /// every request).
    /// </remarks>
    public bool ResolveName(string name, out string realPath)
    {
        realPath = "";
        if (name.Length == 0)
        {
            foreach (var index in _indexFiles)
                if (ResolveInside(index, out realPath, out _) && RegularFile.Exists(realPath)) return true; // a pipe is no page
            realPath = "";
            return false;
        }
        return ResolveInside(name, out realPath, out _);
    }

    private bool ResolveInside(string name, out string realPath, out string requestedPath)
    {
        realPath = "";
        requestedPath = "";
        if (!TryNormalise(name, out var relative)) return false;
        var realRoot = RealRoot();
        if (realRoot is null) return false;
        var requested = _root + relative;
        var real = RealPath(requested);
        if (real is null || !real.StartsWith(realRoot, StringComparison.Ordinal) || real.Length == realRoot.Length)
            return false;
        realPath = real;
        requestedPath = requested;
        return true;
    }

    // Removes "." and empty segments and applies ".." lexically; climbing above the folder fails.
    internal static bool TryNormalise(string name, out string relative)
    {
        relative = "";
        foreach (var c in name)
            if (c == '\\' || char.IsControl(c)) return false;
        if (name.EndsWith('/')) return false; // a folder, never a file
        var parts = new List<string>();
        foreach (var segment in name.Split('/'))
        {
            if (segment.Length == 0 || segment == ".") continue;
            if (segment == "..")
            {
                if (parts.Count == 0) return false;
                parts.RemoveAt(parts.Count - 1);
                continue;
            }
            parts.Add(segment);
        }
        if (parts.Count == 0) return false;
        relative = string.Join('/', parts);
        return true;
    }

    private string? RealRoot()
    {
        if (_realRoot is not null) return _realRoot;
        var real = RealPath(_root);
        if (real is null) return null; // the bundle is not unpacked yet; try again on the next request
        _realRoot = real.EndsWith('/') ? real : real + "/";
        return _realRoot;
    }

    // The kernel's view of the path with every symbolic link followed; null when any part is missing.
    private static string? RealPath(string path)
    {
        var ptr = realpath(path, IntPtr.Zero);
        if (ptr == IntPtr.Zero) return null;
        try
        {
            return Marshal.PtrToStringUTF8(ptr);
        }
        finally
        {
            free(ptr);
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern IntPtr realpath([MarshalAs(UnmanagedType.LPUTF8Str)] string path, IntPtr resolved);

    [DllImport("libc")]
    private static extern void free(IntPtr ptr);
}
