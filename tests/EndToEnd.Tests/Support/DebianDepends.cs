namespace EndToEnd.Tests.Support;

/// <summary>
/// What a package's Depends bring on this machine: every installed package reached through Depends and
/// Pre-Depends (any installed alternative, and the packages that provide a virtual name), from dpkg's own
/// database. And which installed package a library a running program has loaded comes from.
/// </summary>
public static class DebianDepends
{
    /// <summary>The names in a Depends field (every alternative, without versions or architectures).</summary>
    public static IEnumerable<string> Names(string field) =>
        field.Split([',', '|'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(n => n.Split(' ', '(')[0].Split(':')[0])
            .Where(n => n.Length > 0);

    public static async Task<IReadOnlySet<string>> ReachedFromAsync(string dependsField)
    {
        var listing = await Tool.OutputAsync("dpkg-query", "-W", "-f=${db:Status-Abbrev}\t${Package}\t${Depends}, ${Pre-Depends}\t${Provides}\n").ConfigureAwait(false);
        var depends = new Dictionary<string, string>();
        var providers = new Dictionary<string, List<string>>();
        foreach (var line in listing.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var f = line.Split('\t');
            if (f.Length < 4 || !f[0].StartsWith("ii", StringComparison.Ordinal)) continue;
            depends[f[1]] = f[2];
            foreach (var virtualName in Names(f[3]))
            {
                if (!providers.TryGetValue(virtualName, out var list)) providers[virtualName] = list = new();
                list.Add(f[1]);
            }
        }
        var reached = new HashSet<string>();
        var next = new Stack<string>(Names(dependsField));
        while (next.TryPop(out var name))
            foreach (var package in providers.GetValueOrDefault(name, []).Append(name))
                if (depends.TryGetValue(package, out var its) && reached.Add(package))
                    foreach (var n in Names(its)) next.Push(n);
        return reached;
    }

    /// <summary>The shared libraries a running process has mapped, outside <paramref name="ownFolder"/>.</summary>
    public static IReadOnlyList<string> LoadedLibraries(int pid, string ownFolder) =>
        File.ReadLines($"/proc/{pid}/maps")
            .Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Where(f => f.Length >= 6 && f[5].StartsWith('/') && f[5].Contains(".so", StringComparison.Ordinal))
            .Select(f => f[5])
            .Where(p => !p.StartsWith(ownFolder, StringComparison.Ordinal))
            .Distinct()
            .ToList();

    /// <summary>The package each library belongs to (null: none), whichever of /lib and /usr/lib dpkg knows it by.</summary>
    public static async Task<IReadOnlyDictionary<string, string?>> OwnersAsync(IReadOnlyList<string> libraries)
    {
        var spellings = libraries.ToDictionary(l => l, Spellings);
        var (_, output) = await Tool.RunAsync("dpkg", spellings.Values.SelectMany(s => s).Distinct().Prepend("-S"), TimeSpan.FromMinutes(1)).ConfigureAwait(false);
        var owner = new Dictionary<string, string>();
        foreach (var line in output.Split('\n'))
        {
            int at = line.LastIndexOf(": ", StringComparison.Ordinal);
            if (at <= 0 || line.StartsWith("dpkg-query:", StringComparison.Ordinal) || line.StartsWith("diversion", StringComparison.Ordinal)) continue;
            owner[line[(at + 2)..].Trim()] = line[..at].Split(',')[0].Split(':')[0].Trim();
        }
        return libraries.ToDictionary(l => l, l => spellings[l].Select(owner.GetValueOrDefault).FirstOrDefault(o => o != null));
    }

    private static List<string> Spellings(string path)
    {
        var all = new List<string> { path };
        var real = new FileInfo(path).ResolveLinkTarget(returnFinalTarget: true)?.FullName;
        if (real != null) all.Add(real);
        foreach (var p in all.ToList())
        {
            if (p.StartsWith("/usr/lib/", StringComparison.Ordinal)) all.Add(p[4..]);
            else if (p.StartsWith("/lib/", StringComparison.Ordinal)) all.Add("/usr" + p);
        }
        return all;
    }
}
