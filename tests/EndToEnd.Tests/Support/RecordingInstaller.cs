/*
 * Writes a small shell script into a test's folder and lets the test learn how the app called it.
 * Create must come first, then the app has to be started with Environment so that it runs the
 * script in place of the real installer, and WaitForCallAsync then turns the script's record into
 * a Call. The script runs in another process, so the record file is the only link between the two
 * sides, and its appearance is the signal that the call is complete.
 */
namespace EndToEnd.Tests.Support;

/// <summary>
/// A stand-in for the system's package installer: a small script that records what the app handed it (its
/// arguments and the SHA-256 of the package file) and installs nothing.
/// </summary>
public sealed class RecordingInstaller
{
    /// <summary>The app's setting for the installer command: a JSON list of texts, "{package}" standing for the file.</summary>
    public const string Variable = "HALVORA_INSTALLER_COMMAND";

    private RecordingInstaller(string script, string record)
    {
        Script = script;
        Record = record;
    }

    public string Script { get; }
    public string Record { get; }

    /// <summary>
    /// Serialized rather than joined by hand, so quotes or backslashes in the path stay valid JSON,
    /// for example ["/tmp/t/record-installer.sh","{package}"].
    /// </summary>
    public IReadOnlyDictionary<string, string?> Environment => new Dictionary<string, string?> { [Variable] = System.Text.Json.JsonSerializer.Serialize(new[] { Script, "{package}" }) };

    public sealed record Call(IReadOnlyList<string> Arguments, string Sha256);

    public static RecordingInstaller Create(string dir)
    {
        var script = Path.Combine(dir, "record-installer.sh");
        var record = Path.Combine(dir, "installer-call.txt");
        // With two dollar signs only {{record}} is filled in, so the shell's own $ and single
        // braces pass through. Carriage returns are stripped because a source file with Windows
        // line ends would otherwise break the #!/bin/sh line. The rename at the script's end keeps
        // a half-written record from being read.
        File.WriteAllText(script, $$"""
            #!/bin/sh
            # Records the call: one argument a line, then the package's SHA-256; written whole, then renamed.
            out="{{record}}"
            : > "$out.tmp"
            for a in "$@"; do printf 'arg %s\n' "$a" >> "$out.tmp"; done
            for a in "$@"; do
              if [ -f "$a" ]; then printf 'sha256 %s\n' "$(sha256sum "$a" | cut -d' ' -f1)" >> "$out.tmp"; fi
            done
            mv "$out.tmp" "$out"
            """.Replace("\r", "", StringComparison.Ordinal));
        // A newly written file has no execute bit, and the command names the script itself, not a
        // shell.
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return new RecordingInstaller(script, record);
    }

    public async Task<Call> WaitForCallAsync(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        // Record is not removed after a read, so a later wait on the same folder returns at once
        // with whatever the latest call left.
        while (!File.Exists(Record))
        {
            if (DateTime.UtcNow > deadline)
                throw new E2eException($"waiting for {Feature.Update}: the installer command ({Variable}) was not run within {timeout.TotalSeconds:0} s");
            await Task.Delay(AutomationClient.Poll).ConfigureAwait(false);
        }
        var lines = await File.ReadAllLinesAsync(Record).ConfigureAwait(false);
        var args = lines.Where(l => l.StartsWith("arg ", StringComparison.Ordinal)).Select(l => l[4..]).ToList();
        // Several arguments may name files; the first hash wins. No hash line means that no
        // argument was an existing file when the script ran.
        var sha = lines.Where(l => l.StartsWith("sha256 ", StringComparison.Ordinal)).Select(l => l[7..]).FirstOrDefault()
                  ?? throw new E2eException($"the installer was run without an existing package file: {string.Join(' ', args)}");
        return new Call(args, sha);
    }
}
