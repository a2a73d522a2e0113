using System.Runtime.CompilerServices;

namespace EndToEnd.Tests.Support;

/// <summary>
/// One end-to-end test's world: a temp folder, an artifact folder, and every process it started, stopped in
/// reverse order when the test ends, also when it fails. A failure keeps the logs, the app's driver log, its
/// visible tree and a screenshot, and names the folder in the failure message.
/// </summary>
public sealed class TestRun : IAsyncDisposable
{
    private readonly List<IAsyncDisposable> _owned = new();
    private readonly Dictionary<string, int> _names = new();
    private bool _failed;

    private TestRun(string name)
    {
        Name = name;
        Root = Directory.CreateTempSubdirectory("he2e-").FullName;
        var stamp = DateTime.UtcNow.ToString("HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var artifactsBase = Environment.GetEnvironmentVariable("HALVORA_E2E_ARTIFACTS") is { Length: > 0 } a
            ? a : Path.Combine(Repo.Root, ".run", "e2e");
        Artifacts = Path.Combine(artifactsBase, $"{name}-{stamp}-{Path.GetFileName(Root)}");
        Directory.CreateDirectory(Artifacts);
    }

    public string Name { get; }
    public string Root { get; }
    public string Artifacts { get; }
    public IEnumerable<ClientApp> Apps => _owned.OfType<ClientApp>();

    public static TestRun Create([CallerMemberName] string name = "") => new(name);

    public void Own(IAsyncDisposable thing)
    {
        lock (_owned) _owned.Add(thing);
    }

    public string NextName(string stem)
    {
        lock (_names)
        {
            _names[stem] = _names.GetValueOrDefault(stem) + 1;
            return _names[stem] == 1 ? stem : $"{stem}{_names[stem]}";
        }
    }

    /// <summary>Runs the test body; on failure captures what the apps show and rethrows with the artifact folder named.</summary>
    public async Task RunAsync(Func<Task> body)
    {
        try
        {
            await body().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            _failed = true;
            foreach (var app in Apps.ToList())
                if (!app.Process.HasExited) await app.CaptureAsync("failure").ConfigureAwait(false);
                else await File.WriteAllTextAsync(Path.Combine(Artifacts, app.Name + "-exited.txt"), $"exit code {app.Process.ExitCode}").ConfigureAwait(false);
            throw new E2eException($"{e.Message}\n  logs, trees and screenshots: {Artifacts}", e);
        }
    }

    public async ValueTask DisposeAsync()
    {
        List<IAsyncDisposable> owned;
        lock (_owned) { owned = _owned.ToList(); _owned.Clear(); }
        owned.Reverse();
        foreach (var o in owned)
        {
            try { await o.DisposeAsync().ConfigureAwait(false); }
            catch (Exception e) when (e is IOException or InvalidOperationException or E2eException) { }
        }
        try { Directory.Delete(Root, recursive: true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        // HALVORA_E2E_KEEP=1 keeps the artifacts of passing tests too, for reading a run by hand.
        if (!_failed && Environment.GetEnvironmentVariable("HALVORA_E2E_KEEP") != "1")
        {
            try { Directory.Delete(Artifacts, recursive: true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
