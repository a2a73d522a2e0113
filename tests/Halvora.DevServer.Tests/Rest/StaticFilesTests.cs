using System.IO.Compression;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Halvora.DevServer.Assets;

namespace Halvora.DevServer.Tests.Rest;

public sealed class StaticFilesTests : IAsyncLifetime
{
    private RestServer _server = null!;

    public async Task InitializeAsync() => _server = await RestServer.StartAsync(withBroker: false, withTables: false);
    public async Task DisposeAsync() => await _server.DisposeAsync();

    private async Task<JsonElement> VersionsAsync(RestServer server)
    {
        var response = await server.Http.GetAsync("/api/v1/versions");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var json = await RestServer.ReadEnvelopeAsync(response);
        Assert.True(json.GetProperty("success").GetBoolean());
        Assert.Equal(0, json.GetProperty("errorCode").GetInt32());
        return json.GetProperty("responsePacket");
    }

    [Fact]
    public async Task Versions_name_the_bundle_and_package_as_decimal_texts_with_working_addresses_and_hashes()
    {
        var packet = await VersionsAsync(_server);
        foreach (var key in new[] { "versionCode", "apkVersionCode", "newApkUrl", "newZipUrl", "host", "apkSha256", "zipSha256" })
            Assert.Equal(JsonValueKind.String, packet.GetProperty(key).ValueKind);
        var lobbyVersion = (await File.ReadAllTextAsync(Path.Combine(AppContext.BaseDirectory, "lobby-web", "VERSION"))).Trim();
        Assert.Equal(lobbyVersion, packet.GetProperty("versionCode").GetString());
        // the current version is the one the repository builds the client with
        Assert.Equal(TestPackages.RepositoryVersion(), packet.GetProperty("apkVersionCode").GetString());
        Assert.Equal(DevServerOptions.CurrentAppVersion, packet.GetProperty("apkVersionCode").GetString());

        var zip = await _server.Http.GetByteArrayAsync(packet.GetProperty("newZipUrl").GetString());
        Assert.Equal(packet.GetProperty("zipSha256").GetString(), Convert.ToHexStringLower(SHA256.HashData(zip)));
        // no package of the current version was made here: it is named, with no checksum, and not served
        Assert.EndsWith($"/downloads/halvora_{DevServerOptions.CurrentAppVersion}_amd64.deb", packet.GetProperty("newApkUrl").GetString());
        Assert.Equal("", packet.GetProperty("apkSha256").GetString());
        Assert.Equal(HttpStatusCode.NotFound, (await _server.Http.GetAsync(packet.GetProperty("newApkUrl").GetString())).StatusCode);
    }

    [Fact]
    public async Task Offer_update_serves_the_newer_debian_package_from_the_package_folder_under_its_own_name()
    {
        using var folder = new TempFolder();
        var made = TestPackages.Make(folder.Path, DevServerOptions.OfferedAppVersion);
        await using var offering = await RestServer.StartAsync(withBroker: false, withTables: false, adjust: o => o with { PackageScript = null },
            "--offer-update", "--package-dir", folder.Path, "--package-rate", "100000");
        var packet = await VersionsAsync(offering);
        Assert.Equal(DevServerOptions.OfferedAppVersion, packet.GetProperty("apkVersionCode").GetString());
        Assert.True(decimal.Parse(packet.GetProperty("apkVersionCode").GetString()!, System.Globalization.CultureInfo.InvariantCulture)
                    > decimal.Parse(DevServerOptions.CurrentAppVersion, System.Globalization.CultureInfo.InvariantCulture));
        Assert.EndsWith($"/downloads/halvora_{DevServerOptions.OfferedAppVersion}_amd64.deb", packet.GetProperty("newApkUrl").GetString());

        using var response = await offering.Http.GetAsync(packet.GetProperty("newApkUrl").GetString());
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/vnd.debian.binary-package", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal($"halvora_{DevServerOptions.OfferedAppVersion}_amd64.deb", response.Content.Headers.ContentDisposition?.FileName?.Trim('"'));
        var bytes = await response.Content.ReadAsByteArrayAsync();
        Assert.Equal(await File.ReadAllBytesAsync(made), bytes);
        Assert.Equal(packet.GetProperty("apkSha256").GetString(), Convert.ToHexStringLower(SHA256.HashData(bytes)));
    }

    [Fact]
    public async Task A_missing_package_is_made_first_with_the_package_script_and_then_served()
    {
        using var folder = new TempFolder();
        var script = TestPackages.RecordingScript(folder.Path);
        var packages = Path.Combine(folder.Path, "packages");
        await using var offering = await RestServer.StartAsync(withBroker: false, withTables: false, adjust: o => o with { PackageScript = script },
            "--offer-update=3.5", "--package-dir", packages);
        Assert.Equal(["--version", "3.5", "--out", packages, "--compression", "gzip"], await File.ReadAllLinesAsync(script + ".args"));
        var packet = await VersionsAsync(offering);
        var bytes = await offering.Http.GetByteArrayAsync(packet.GetProperty("newApkUrl").GetString());
        Assert.Equal(packet.GetProperty("apkSha256").GetString(), Convert.ToHexStringLower(SHA256.HashData(bytes)));
    }

    [Fact]
    public async Task A_package_that_is_not_the_offered_one_or_cannot_be_made_stops_the_start_with_what_to_do()
    {
        using var folder = new TempFolder();
        // a package of another version under the offered one's name
        var stale = TestPackages.Make(folder.Path, "1.0");
        File.Move(stale, Path.Combine(folder.Path, AppPackage.FileNameFor("4.0")));
        var wrong = await Assert.ThrowsAsync<PackageException>(() => AppPackage.ObtainAsync(folder.Path, "4.0", script: null, _ => { }));
        Assert.Contains("its Version is \"1.0\"", wrong.Message);

        var none = await Assert.ThrowsAsync<PackageException>(() => AppPackage.ObtainAsync(folder.Path, "5.0", script: null, _ => { }));
        Assert.Contains("scripts/package.sh --version 5.0 --out " + folder.Path, none.Message);

        var failing = Path.Combine(folder.Path, "failing.sh");
        await File.WriteAllTextAsync(failing, "echo 'package: the client did not build' >&2\nexit 1\n");
        var failed = await Assert.ThrowsAsync<PackageException>(() => AppPackage.ObtainAsync(folder.Path, "5.0", failing, _ => { }));
        Assert.Contains("exit code 1): package: the client did not build", failed.Message);
    }

    [Fact]
    public async Task The_bundle_zip_has_the_top_folder_build_with_the_page_and_this_services_address()
    {
        var packet = await VersionsAsync(_server);
        var zip = await _server.Http.GetByteArrayAsync(packet.GetProperty("newZipUrl").GetString());
        using var archive = new ZipArchive(new MemoryStream(zip));
        Assert.All(archive.Entries, entry => Assert.StartsWith("build/", entry.FullName));
        var names = archive.Entries.Select(e => e.FullName).ToHashSet();
        Assert.Contains("build/index.html", names);
        Assert.Contains("build/js/app.js", names);
        using var reader = new StreamReader(archive.GetEntry("build/config.js")!.Open());
        Assert.Contains($"\"{_server.App.BaseAddress}\"", await reader.ReadToEndAsync());
    }

    [Theory]
    [InlineData("ladder-3-37", RuleKind.Ladder, 3, 37)]
    [InlineData("snake-98-12", RuleKind.Snake, 98, 12)]
    [InlineData("ladder-9-10", RuleKind.Ladder, 9, 10)]
    public async Task Rule_pictures_cover_the_board_frame_with_a_transparent_background(string name, RuleKind kind, int a, int b)
    {
        var response = await _server.Http.GetAsync($"/assets/snakeladder/{name}.png");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("image/png", response.Content.Headers.ContentType?.MediaType);
        var picture = PngReader.Read(await response.Content.ReadAsByteArrayAsync());
        Assert.Equal((RulePicture.BoardSize, RulePicture.BoardSize), (picture.Width, picture.Height));
        int last = picture.Width - 1;
        Assert.All(new[] { picture.Alpha(0, 0), picture.Alpha(last, 0), picture.Alpha(0, last), picture.Alpha(last, last) },
            alpha => Assert.Equal(0, alpha));

        // The shape touches both end squares and leaves a square far from its line empty.
        foreach (var end in new[] { a, b })
        {
            var (x, y) = RulePicture.CentreOf(end);
            Assert.True(OpaqueNear(picture, (int)x, (int)y, 20), $"{kind} has nothing near square {end}");
        }
        Assert.Equal(RulePicture.CentreOf(0), (RulePicture.Cell / 2, RulePicture.BoardSize - RulePicture.Cell / 2));
        Assert.Equal(RulePicture.CentreOf(10), (RulePicture.BoardSize - RulePicture.Cell / 2, RulePicture.BoardSize - RulePicture.Cell * 1.5f));
    }

    private static bool OpaqueNear(PngReader.Picture picture, int cx, int cy, int radius)
    {
        for (int y = cy - radius; y <= cy + radius; y++)
        for (int x = cx - radius; x <= cx + radius; x++)
            if (x >= 0 && y >= 0 && x < picture.Width && y < picture.Height && picture.Alpha(x, y) > 200) return true;
        return false;
    }

    [Fact]
    public async Task Avatars_are_round_pictures_with_transparent_corners()
    {
        var login = await _server.LogInAsync();
        var url = login.Record.GetProperty("profileImgUrl").GetString()!;
        var picture = PngReader.Read(await _server.Http.GetByteArrayAsync(url));
        Assert.Equal((AvatarPicture.Size, AvatarPicture.Size), (picture.Width, picture.Height));
        Assert.Equal(0, picture.Alpha(0, 0));
        Assert.Equal(0, picture.Alpha(AvatarPicture.Size - 1, AvatarPicture.Size - 1));
        Assert.Equal(255, picture.Alpha(AvatarPicture.Size / 2, AvatarPicture.Size / 4));
    }

    [Theory]
    [InlineData("LS-2")]
    [InlineData("W-5")]
    public void Avatars_are_smooth_letters_on_a_gradient_disc(string code)
    {
        var png = AvatarPicture.Render(code);
        var picture = PngReader.Read(png);
        Assert.True(picture.Width >= 256);
        int white = 0, inBetween = 0;
        var disc = new HashSet<int>();
        for (int y = 0; y < picture.Height; y++)
        for (int x = 0; x < picture.Width; x++)
        {
            int i = (y * picture.Width + x) * 4;
            byte r = picture.Rgba[i], g = picture.Rgba[i + 1], b = picture.Rgba[i + 2], a = picture.Rgba[i + 3];
            if (a < 255) continue;
            if (Math.Min(r, Math.Min(g, b)) > 245) white++;
            else if (Math.Min(r, Math.Min(g, b)) > 180) inBetween++;
            disc.Add(r << 16 | g << 8 | b);
        }
        // the letters are solid white with soft edges (a blocky glyph has none), the disc shades across its face
        Assert.True(white > 2500, $"{white} white pixels");
        Assert.True(inBetween > 150, $"{inBetween} edge pixels between the letters and the disc");
        Assert.True(disc.Count > 1000, $"{disc.Count} colours");
    }

    [Fact]
    public async Task The_referral_QR_picture_scans_back_to_the_players_referral_link()
    {
        var login = await _server.LogInAsync();
        var code = login.Record.GetProperty("referralCode").GetString()!;
        var response = await _server.Http.GetAsync($"/assets/referral/{code}.png");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("image/png", response.Content.Headers.ContentType?.MediaType);
        var picture = PngReader.Read(await response.Content.ReadAsByteArrayAsync());

        var source = new ZXing.RGBLuminanceSource(picture.Rgba, picture.Width, picture.Height, ZXing.RGBLuminanceSource.BitmapFormat.RGBA32);
        var decoded = new ZXing.QrCode.QRCodeReader().decode(new ZXing.BinaryBitmap(new ZXing.Common.HybridBinarizer(source)));
        Assert.NotNull(decoded);
        Assert.Equal($"{_server.App.BaseAddress}/lobby/?ref={code}", decoded.Text);
    }

    [Theory]
    [InlineData("/assets/referral/..%2Fsecrets.key")]
    [InlineData("/assets/referral/hlv123456.png")]
    [InlineData("/assets/referral/HLV%2F12345.png")]
    [InlineData("/assets/referral/HLV123456.svg")]
    [InlineData("/assets/snakeladder/../../etc/passwd")]
    [InlineData("/assets/snakeladder/..%2F..%2Fetc%2Fpasswd")]
    [InlineData("/assets/snakeladder/%2e%2e%2f%2e%2e%2fhalvora-dev.db")]
    [InlineData("/assets/snakeladder/ladder-5-5.png")]
    [InlineData("/assets/snakeladder/snake-100-3.png")]
    [InlineData("/assets/snakeladder/ladder-03-40.png")]
    [InlineData("/assets/avatars/..%2Fsecrets.key")]
    [InlineData("/assets/avatars/abc-9.png")]
    [InlineData("/downloads/..%2Fsecrets.key")]
    [InlineData("/downloads/halvora-9.9.pkg")]
    [InlineData("/lobby/../secrets.key")]
    [InlineData("/lobby/..%2F..%2FHalvora.DevServer.dll")]
    [InlineData("/lobby/%2e%2e/VERSION")]
    [InlineData("/lobby/VERSION")]
    public async Task Paths_outside_the_served_files_give_404(string path)
    {
        var response = await _server.Http.GetAsync(path);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Theory]
    [InlineData("1.3", null)]
    [InlineData("v2", "decimal number")]
    [InlineData("1.2.3", "decimal number")]
    [InlineData(null, "index.html")]
    public void The_bundle_version_is_a_decimal_text_and_the_folder_must_hold_the_page(string? version, string? error)
    {
        var folder = Directory.CreateTempSubdirectory("halvora-lobby-").FullName;
        try
        {
            if (version is not null)
            {
                File.WriteAllText(Path.Combine(folder, "VERSION"), version + "\n");
                File.WriteAllText(Path.Combine(folder, "index.html"), "<!doctype html>");
            }
            if (error is null)
            {
                var bundle = LobbyBundle.Build(folder, "http://127.0.0.1:8061");
                Assert.Equal((version, "lobby-1.3.zip"), (bundle.Version, bundle.FileName));
            }
            else
            {
                Assert.Contains(error, Assert.ThrowsAny<Exception>(() => LobbyBundle.Build(folder, "http://127.0.0.1:8061")).Message);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task The_lobby_page_is_served_for_a_plain_browser()
    {
        var response = await _server.Http.GetAsync("/lobby/index.html");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        Assert.Contains("js/app.js", await response.Content.ReadAsStringAsync());
    }
}
