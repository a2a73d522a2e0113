/*
 * Feeds real REST replies of the service through the classes and rules the client uses. The first
 * test follows the version reply to both downloads and compares the package byte for byte. The
 * second asks the still-matching question at four stages of one game, in an order that matters:
 * before joining, in the pool, at the table and after the result. Each answer there is also parsed
 * by both games' reply classes, which have to agree.
 */
using System.Globalization;
using System.Text.Json;
using Halvora.DevServer;
using Halvora.Session;
using SnakeModel = Halvora.SnakeLadder.RequestResponseModel;

namespace Interop.Tests;

/// <summary>The REST replies the client itself reads: the version check at start and the still-matching check.</summary>
public sealed class RestReplyTests
{
    private static readonly TableTemplateInfo Snakes =
        new("interop-snake-2", "snake-ladder", "Interop Snakes", 2, "TurnLimit", 4, 10, 1, 10, 5, 1, [100]);

    [Fact]
    public async Task The_version_check_names_both_versions_as_decimal_texts_and_both_downloads_answer()
    {
        // Declared before the host and therefore disposed after it, so the package stays on disk
        // for as long as the host can serve it.
        using var packages = new Halvora.DevServer.Tests.Rest.TempFolder();
        var package = Halvora.DevServer.Tests.Rest.TestPackages.Make(packages.Path, DevServerOptions.CurrentAppVersion);
        await using var host = await ServiceHost.StartAsync([Snakes], seed: 1, "--package-dir", packages.Path);
        using var reply = JsonDocument.Parse(await host.GetAsync("/api/v1/versions"));
        var root = reply.RootElement;
        Assert.Equal(0, root.GetProperty("errorCode").GetInt32());
        Assert.True(root.GetProperty("success").GetBoolean());
        var packet = root.GetProperty("responsePacket");
        // The start-up screen declares all four as texts and compares the two versions as decimal numbers.
        foreach (var key in new[] { "versionCode", "apkVersionCode", "newApkUrl", "newZipUrl" })
            Assert.Equal(JsonValueKind.String, packet.GetProperty(key).ValueKind);
        // Parsed with the invariant culture, so a point is the decimal separator whatever the
        // machine's locale.
        foreach (var key in new[] { "versionCode", "apkVersionCode" })
            Assert.True(decimal.TryParse(packet.GetProperty(key).GetString(), NumberStyles.Number, CultureInfo.InvariantCulture, out _), key);
        using var zip = await host.Http.GetAsync(packet.GetProperty("newZipUrl").GetString(), HttpCompletionOption.ResponseHeadersRead);
        Assert.True(zip.IsSuccessStatusCode);
        // A zip archive begins with the letters PK, so two bytes tell it from an error page sent
        // with a success status.
        Assert.Equal("PK"u8.ToArray(), (await zip.Content.ReadAsByteArrayAsync())[..2]);
        var apkUrl = packet.GetProperty("newApkUrl").GetString();
        using var apk = await host.Http.GetAsync(apkUrl, HttpCompletionOption.ResponseHeadersRead);
        Assert.True(apk.IsSuccessStatusCode);
        var bytes = await apk.Content.ReadAsByteArrayAsync();
        Assert.Equal(await File.ReadAllBytesAsync(package), bytes);
        // the checksum the client checks, and the extension it keeps the download under
        Assert.Equal(packet.GetProperty("apkSha256").GetString(), Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes)));
        // The encoded file name is preferred and the plain one is the fallback; without a
        // Content-Disposition header the name is null and the address is all that ExtensionFor
        // has.
        var name = apk.Content.Headers.ContentDisposition?.FileNameStar ?? apk.Content.Headers.ContentDisposition?.FileName;
        Assert.Equal(".deb", Halvora.Shell.PackageFileName.ExtensionFor(apkUrl, name));
    }

    [Fact]
    public async Task The_still_matching_reply_reads_into_Root_RestApi_and_leads_the_client_the_right_way_at_each_stage()
    {
        await using var host = await ServiceHost.StartAsync([Snakes], seed: 2);
        var player = host.LogIn("Meera");

        // Returns the reply as a pair, so that a stage can be checked in one comparison. On the
        // way the parsed reply is written back to JSON and compared with the server's text, which
        // shows whether the client's class reproduces what was sent.
        async Task<(bool StillMatching, string TableId)> AskAsync()
        {
            var text = await host.GetAsync("/api/v2/ludo/amIStillMatching", player);
            var ludo = Halvora.Ludo.Root_RestApi.Root.Parse(text);
            var snakes = Halvora.SnakeLadder.Root_RestApi.Root.Parse(text);
            using var server = JsonDocument.Parse(text);
            using var client = JsonDocument.Parse(FieldJson.ToJson(snakes));
            var diffs = new SortedSet<string>();
            WireCompare.Diff(server.RootElement, client.RootElement, "", diffs);
            Assert.Empty(diffs);
            Assert.True(snakes.success);
            Assert.NotNull(snakes.responsePacket);
            Assert.Equal(FieldJson.ToJson(ludo), FieldJson.ToJson(snakes));
            return (snakes.responsePacket!.stillMatching, snakes.responsePacket.tableId);
        }

        // Not in any pool: not matching, no table, so the client goes back to the lobby.
        Assert.Equal((false, ""), await AskAsync());

        var launch = await host.CanIPlayAsync(player, Snakes.TemplateId);
        await using var table = new TableClient<SnakeModel.Chair, SnakeModel.TokenList, SnakeModel.Rule>(launch, ludo: false, Senders.SnakeLadder);
        await table.StartAsync();
        await table.WaitForAsync(() => table.Received.Any(d => d.Record.action == "JoinTemplatePool"), WholeGame.Limit, "pool reply");
        // Kept and judged only after placement, because the table id it may have to match is not
        // known yet.
        var inPool = await AskAsync();
        await table.WaitForAsync(() => table.TableId.Length > 0, WholeGame.Limit, "placement");
        // Asked while bots fill the pool: either still waiting, or already placed at the table the pool chose.
        Assert.True(inPool == (true, "") || inPool == (false, table.TableId), $"in the pool the reply was {inPool}");

        // Placement has been seen by now, so only one answer is right: no longer matching, with
        // the id of the table.
        var placed = await AskAsync();
        Assert.Equal((false, table.TableId), placed);
        Assert.True(placed.TableId.Length > 2, "a table id the client can subscribe to");

        await table.WaitForAsync(() => table.Result is not null, WholeGame.Limit, "result");
        // With the game over the reply returns to its first form, so a client asking now is not
        // sent back to the finished table.
        Assert.Equal((false, ""), await AskAsync());
        Assert.True(table.Findings.IsEmpty, "findings:\n" + string.Join("\n", table.Findings.Keys));
    }
}
