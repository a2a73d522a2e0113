using System.Text;
using System.Text.Json;

namespace Robustness.Tests.Support;

/// <summary>
/// Fails a test when any of a run's secrets (secret key, access token, authorization header, broker password)
/// shows up in a log text or file, raw or in the forms a careless line would carry it: URL-escaped,
/// JSON-escaped or Base64. A hit names the secret's label and where it was found, never the secret.
/// Other test projects link this file to scan their own runs.
/// </summary>
public sealed class SecretScanner
{
    /// <summary>Shorter values would match ordinary text by chance.</summary>
    public const int MinimumLength = 8;

    readonly List<(string Label, string Form, string Needle)> needles = [];

    public SecretScanner Add(string label, string secret)
    {
        ArgumentNullException.ThrowIfNull(secret);
        if (secret.Length < MinimumLength)
            throw new ArgumentException($"the {label} is too short ({secret.Length} characters) to be scanned for reliably", nameof(secret));
        AddForms(label, secret);
        // "Basic xyz" / "Bearer xyz": the credential alone is as secret as the whole header
        var space = secret.IndexOf(' ');
        if (space > 0 && secret.Length - space - 1 >= MinimumLength) AddForms(label + " (credential part)", secret[(space + 1)..]);
        return this;
    }

    void AddForms(string label, string secret)
    {
        void Form(string form, string needle)
        {
            if (!needles.Any(n => n.Needle == needle)) needles.Add((label, form, needle));
        }
        Form("as is", secret);
        Form("URL-escaped", Uri.EscapeDataString(secret));
        Form("JSON-escaped", JsonEncodedText.Encode(secret).ToString());
        Form("Base64", Convert.ToBase64String(Encoding.UTF8.GetBytes(secret)));
    }

    /// <summary>Where each secret appears in <paramref name="text"/>: "label (form) in source at offset N".</summary>
    public IReadOnlyList<string> Hits(string source, string text)
    {
        var hits = new List<string>();
        foreach (var (label, form, needle) in needles)
        {
            var at = text.IndexOf(needle, StringComparison.Ordinal);
            if (at >= 0) hits.Add($"the {label} ({form}) in {source} at offset {at}");
        }
        return hits;
    }

    public void AssertClean(string source, string text)
    {
        var hits = Hits(source, text);
        if (hits.Count > 0) Assert.Fail("secrets were written: " + string.Join("; ", hits));
    }

    public void AssertClean(string source, IEnumerable<string> lines) => AssertClean(source, string.Join("\n", lines));

    /// <summary>Scans files, and every file under folders, as bytes (Latin-1), so binary files count too.</summary>
    public void AssertCleanFiles(IEnumerable<string> paths)
    {
        var hits = new List<string>();
        foreach (var path in paths)
        {
            var files = Directory.Exists(path) ? Directory.EnumerateFiles(path, "*", SearchOption.AllDirectories) : [path];
            foreach (var file in files)
            {
                var bytes = File.ReadAllBytes(file);
                hits.AddRange(Hits(file, Encoding.Latin1.GetString(bytes)));
                hits.AddRange(Hits(file + " (as UTF-8)", Encoding.UTF8.GetString(bytes)));
            }
        }
        if (hits.Count > 0) Assert.Fail("secrets were written: " + string.Join("; ", hits.Distinct()));
    }
}
