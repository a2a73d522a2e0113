/*
 * Locates the repository root and the build configuration once, and derives from them the paths of
 * the programs and the broker script that tests start. The paths are only composed, not checked,
 * so RequireBuilt is there to turn a missing program into a message that names the build command.
 */
namespace EndToEnd.Tests.Support;

/// <summary>Where the built programs and scripts are, found from the test assembly's own folder.</summary>
public static class Repo
{
    /// <summary>
    /// Computed in the static initializer, so a failed search surfaces as a
    /// TypeInitializationException wrapping the message from FindRoot.
    /// </summary>
    public static string Root { get; } = FindRoot();

    /// <summary>The build configuration the tests were built with (Debug or Release); the programs are run from the same.</summary>
    public static string Configuration { get; } = FindConfiguration();

    public static string ClientDll => Path.Combine(Root, "src", "Halvora.Desktop", "bin", Configuration, "net10.0", "Halvora.Desktop.dll");
    public static string ServiceDll => Path.Combine(Root, "devserver", "Halvora.DevServer", "bin", Configuration, "net10.0", "Halvora.DevServer.dll");
    public static string BrokerScript => Path.Combine(Root, "scripts", "broker.sh");

    private static string FindRoot()
    {
        var fromEnv = Environment.GetEnvironmentVariable("HALVORA_REPO");
        // The variable counts only if its folder holds Halvora.sln; a wrong value falls through to
        // the upward search.
        if (!string.IsNullOrEmpty(fromEnv) && File.Exists(Path.Combine(fromEnv, "Halvora.sln"))) return fromEnv;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Halvora.sln"))) return dir.FullName;
        throw new InvalidOperationException("cannot find the repository (no Halvora.sln above " + AppContext.BaseDirectory + ")");
    }

    private static string FindConfiguration()
    {
        // .../tests/EndToEnd.Tests/bin/<Configuration>/net10.0/
        var tfm = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        // For .../bin/Release/net10.0 the parent is "Release" and its parent is "bin", giving
        // "Release"; any other layout gives "Debug".
        return tfm.Parent?.Name is { Length: > 0 } c && tfm.Parent.Parent?.Name == "bin" ? c : "Debug";
    }

    public static void RequireBuilt(string dll, string what)
    {
        if (!File.Exists(dll))
            throw new InvalidOperationException($"{what} is not built: {dll} is missing (run `dotnet build Halvora.sln -c {Configuration}`)");
    }
}
