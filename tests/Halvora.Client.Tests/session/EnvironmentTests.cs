/*
 * Covers how the chosen environment and the loaded settings combine into the base address that
 * HostDeatils serves. A test first puts an EnvironmentSettings into the static Current and then
 * calls initEnvironment, which builds the addresses from it. Settings have three layers: built-in
 * defaults, then the JSON file, then variables read through the lookup function passed to Load.
 * Because Current and the environment in force are process-wide, the class joins the non-parallel
 * collection.
 */
using Halvora.Session;

namespace Halvora.Client.Tests.Session;

[Collection(SessionGlobals.Name)]
public class EnvironmentTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("halvora-env-").FullName;

    public void Dispose()
    {
        // Puts plain defaults back for the next test: none.json is never created and the lookup
        // finds no variable, so neither layer overrides anything.
        EnvironmentSettings.Current = EnvironmentSettings.Load(Path.Combine(dir, "none.json"), _ => null);
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// DevLive and Staging share one default address; Production alone uses https and carries no
    /// port.
    /// </summary>
    [Theory]
    [InlineData(GameManager.Environment.DevLocal, "http://127.0.0.1:8061")]
    [InlineData(GameManager.Environment.DevLive, "http://dev.halvora.example:8061")]
    [InlineData(GameManager.Environment.Staging, "http://dev.halvora.example:8061")]
    [InlineData(GameManager.Environment.Production, "https://api.halvora.example")]
    public void Each_environment_builds_its_base_address(GameManager.Environment which, string host)
    {
        EnvironmentSettings.Current = EnvironmentSettings.Load(Path.Combine(dir, "none.json"), _ => null);
        ZqConstants.HostDeatils.initEnvironment(which);
        Assert.Equal(host, ZqConstants.HostDeatils.Host);
        Assert.Equal(host + "/api/v1/versions", ZqConstants.HostDeatils.GET_API_VERSION);
    }

    [Fact]
    public void An_unknown_choice_keeps_the_environment_in_force()
    {
        EnvironmentSettings.Current = EnvironmentSettings.Load(Path.Combine(dir, "none.json"), _ => null);
        ZqConstants.HostDeatils.initEnvironment(GameManager.Environment.Production);
        // 7 is outside the values used here. Production is chosen beforehand so that a fall back
        // to a development address would show.
        ZqConstants.HostDeatils.initEnvironment((GameManager.Environment)7);
        Assert.IsType<EnvironmentProduction>(ZqConstants.HostDeatils.environemnts);
        Assert.Equal("https://api.halvora.example", ZqConstants.HostDeatils.Host);
    }

    [Fact]
    public void Hosts_come_from_the_settings_file_and_the_environment_wins()
    {
        string file = Path.Combine(dir, "settings.json");
        // DevLive is fully valid, Production leaves out its port, and Staging has a host with a
        // space and slash and a port above 65535. The unrelated "other" key must not disturb
        // loading.
        File.WriteAllText(file, """
            {"environments": {
               "DevLive": {"host": "live.example.org", "port": "9000"},
               "Production": {"host": "prod.example.org"},
               "Staging": {"host": "bad host/evil", "port": "99999"}
            }, "other": 1}
            """);
        // A port may be written with or without its colon: "9000" from the file and ":18061" from
        // here both end up with one colon in the entry.
        var vars = new Dictionary<string, string> { ["HALVORA_PRODUCTION_HOST"] = "override.example.org", ["HALVORA_DEVLOCAL_PORT"] = ":18061" };
        var settings = EnvironmentSettings.Load(file, name => vars.GetValueOrDefault(name));
        EnvironmentSettings.Current = settings;

        Assert.Equal(new EnvironmentSettings.Entry("live.example.org", ":9000"), settings.For(GameManager.Environment.DevLive));
        Assert.Equal("override.example.org", settings.For(GameManager.Environment.Production).Host);
        // Only the port was overridden, so the host keeps its default; each field falls back by
        // itself.
        Assert.Equal(new EnvironmentSettings.Entry("127.0.0.1", ":18061"), settings.For(GameManager.Environment.DevLocal));
        // values that are not a host name or a port are refused, the defaults stay
        Assert.Equal(new EnvironmentSettings.Entry("dev.halvora.example", null), settings.For(GameManager.Environment.Staging));
        // One warning for Staging's host and one for its port.
        Assert.Equal(2, settings.Warnings.Count);

        ZqConstants.HostDeatils.initEnvironment(GameManager.Environment.Staging);
        // The Staging entry holds a null port, yet the address has 8061: a null means the
        // environment supplies its own default.
        Assert.Equal("http://dev.halvora.example:8061", ZqConstants.HostDeatils.Host);
        ZqConstants.HostDeatils.initEnvironment(GameManager.Environment.Production);
        Assert.Equal("https://override.example.org", ZqConstants.HostDeatils.Host);
    }

    [Fact]
    public void A_damaged_settings_file_is_ignored_with_a_warning()
    {
        string file = Path.Combine(dir, "settings.json");
        File.WriteAllText(file, "{ not json");
        var settings = EnvironmentSettings.Load(file, _ => null);
        Assert.Equal("127.0.0.1", settings.For(GameManager.Environment.DevLocal).Host);
        // The unreadable file counts as one warning, and loading goes on with the defaults instead
        // of throwing.
        Assert.Single(settings.Warnings);
    }
}
