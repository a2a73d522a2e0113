/*
 * Picks the content type for a file from its name, using a table held in memory. The table is
 * built once, when the class is initialised, and the code here only reads it afterwards. A lookup
 * cuts the last extension from the name and searches the table, so file contents are never
 * examined and the file need not exist.
 */
namespace Halvora.Shell;

/// <summary>Content type by file extension for the local web server; extensions compare without regard to case.</summary>
public static class WebContentTypes
{
    public const string Fallback = "application/octet-stream";

    private static readonly Dictionary<string, string> Map = Build();

    /// <summary>The 64 known extensions (leading dot included) and their content types.</summary>
    public static IReadOnlyDictionary<string, string> Mappings => Map;

    /// <summary>The content type for a file name or path; unknown or missing extensions get <see cref="Fallback"/>.</summary>
    public static string For(string fileName)
    {
        // Only the part from the last dot counts, with the dot kept: "site.min.js" gives ".js". A
        // query string must be removed beforehand, since "app.js?v=1" gives ".js?v=1", which
        // matches no key.
        var ext = Path.GetExtension(fileName);
        // "README" and "name." both give an empty extension and so get the fallback.
        return ext.Length > 0 && Map.TryGetValue(ext, out var type) ? type : Fallback;
    }

    private static Dictionary<string, string> Build()
    {
        // The comparer makes "INDEX.HTML" find ".html"; lookups and duplicate checks both follow
        // it.
        var map = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        void Add(string type, params string[] exts)
        {
            // Add throws on a repeated key, even one differing only in case, and the class then
            // fails to initialise. List each extension once, with its leading dot.
            foreach (var e in exts) map.Add(e, type);
        }
        Add("video/x-ms-asf", ".asf", ".asx");
        Add("video/x-msvideo", ".avi");
        // Same type as the fallback, but listing these extensions makes them appear in Mappings.
        Add("application/octet-stream", ".bin", ".deb", ".dll", ".dmg", ".eot", ".exe", ".img", ".iso", ".msi", ".msm", ".msp");
        Add("application/x-cocoa", ".cco");
        Add("application/x-x509-ca-cert", ".crt", ".der", ".pem");
        Add("text/css", ".css");
        Add("application/java-archive", ".ear", ".jar", ".war");
        Add("video/x-flv", ".flv");
        Add("image/gif", ".gif");
        Add("application/mac-binhex40", ".hqx");
        Add("text/x-component", ".htc");
        Add("text/html", ".htm", ".html", ".shtml");
        Add("image/x-icon", ".ico");
        Add("application/x-java-archive-diff", ".jardiff");
        Add("image/x-jng", ".jng");
        Add("application/x-java-jnlp-file", ".jnlp");
        Add("image/jpeg", ".jpeg", ".jpg");
        Add("application/x-javascript", ".js");
        Add("text/mathml", ".mml");
        Add("video/x-mng", ".mng");
        Add("video/quicktime", ".mov");
        Add("audio/mpeg", ".mp3");
        Add("video/mpeg", ".mpeg", ".mpg");
        Add("application/x-pilot", ".pdb", ".prc");
        Add("application/pdf", ".pdf");
        Add("application/x-perl", ".pl", ".pm");
        Add("image/png", ".png");
        Add("audio/x-realaudio", ".ra");
        Add("application/x-rar-compressed", ".rar");
        Add("application/x-redhat-package-manager", ".rpm");
        Add("text/xml", ".rss", ".xml");
        Add("application/x-makeself", ".run");
        Add("application/x-sea", ".sea");
        Add("application/x-stuffit", ".sit");
        Add("application/x-shockwave-flash", ".swf");
        Add("application/x-tcl", ".tcl", ".tk");
        Add("text/plain", ".txt");
        Add("image/vnd.wap.wbmp", ".wbmp");
        Add("video/x-ms-wmv", ".wmv");
        Add("application/x-xpinstall", ".xpi");
        Add("application/zip", ".zip");
        return map;
    }
}
