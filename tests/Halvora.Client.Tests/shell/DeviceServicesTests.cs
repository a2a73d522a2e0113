/*
 * Exercises the desktop device services: permission requests, toasts, sharing, the clipboard,
 * payment links and the saved QR picture. Each test hands the service a recording double or a
 * DesktopPlatform and asserts on what was recorded, while the QR tests read back real files. xUnit
 * builds a new instance of the class for each test case, so _temp belongs to one case and Dispose
 * deletes it with whatever the case wrote.
 */
using System.Security.Cryptography;
using Halvora.Engine.Services;
using Halvora.Shell;

namespace Halvora.Client.Tests.Shell;

public sealed class DeviceServicesTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("hdev-").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    private sealed class Toasts : IToastPresenter
    {
        public List<(string, bool)> Shown { get; } = [];
        public void Show(string message, bool longToast) => Shown.Add((message, longToast));
    }

    /// <summary>
    /// Refuses each check and merely records the request, so a walk over the permissions can't get
    /// past the first one it asks for.
    /// </summary>
    private sealed class Refusing : IPermissionChecker
    {
        public List<string> Requested { get; } = [];
        public bool IsGranted(string permission) => false;
        public void Request(string permission) => Requested.Add(permission);
    }

    [Fact]
    public void Permission_walk_finds_everything_granted_on_the_desktop_and_asks_where_refused()
    {
        var granted = new AndroidPermissionHandler();
        granted.Start();
        // With nothing refused the walk empties the permissions list; nextPermission still holds
        // the last name taken from it.
        Assert.Equal(("android.permission.VIBRATE", false, 0), (granted.nextPermission, granted.isItPermissionTime, granted.permissions.Count));

        var refusing = new Refusing();
        var asking = new AndroidPermissionHandler(refusing);
        asking.OpenAllPermissions();
        // A single request shows that the walk stops at the refusal instead of asking for the
        // remaining permissions at once.
        Assert.Equal(["android.permission.VIBRATE"], refusing.Requested);
        Assert.True(asking.isItPermissionTime);
    }

    [Fact]
    public void Toasts_are_short_until_toggled()
    {
        var toasts = new Toasts();
        var factory = new ToastFactory(toasts);
        factory.SendToastyToast("a");
        // The toggle affects later toasts only: "a" was already sent as short, and "b" goes out as
        // long.
        factory.ToggleToastLength();
        factory.SendToastyToast("b");
        Assert.Equal([("a", false), ("b", true)], toasts.Shown);
    }

    // The desktop platform with a harmless opener: it records what it was asked to open.
    private static DesktopPlatform Platform() => new(null) { Opener = "true" };

    [Fact]
    public void Share_copies_the_message_and_says_so()
    {
        var toasts = new Toasts();
        var platform = Platform();
        var activity = new DesktopActivity(platform, toasts);
        activity.MakeShare("Invite", "Play Ludo", "Join my table https://example.com/t/1");
        // Only the third argument reaches the clipboard; the title and the subject are left out.
        Assert.Equal("Join my table https://example.com/t/1", platform.ClipboardText);
        Assert.Equal([(DesktopActivity.SharedText, false)], toasts.Shown);

        new CopyToclipBoard(platform).CopyToClipboard("code 1234");
        Assert.Equal("code 1234", platform.ClipboardText);
    }

    [Theory]
    [InlineData("https://pay.example.com/checkout?id=5&amt=100", "https://pay.example.com/checkout?id=5&amt=100")]
    [InlineData("HTTP://Pay.Example.com", "http://pay.example.com/")]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("upi://pay?pa=x@bank", null)]
    [InlineData("--help", null)]
    [InlineData("https://user:pw@pay.example.com/", null)]
    [InlineData("https://pay.example.com/a b", null)]
    [InlineData("https://pay.example.com/\n--x", null)]
    [InlineData("/relative/path", null)]
    [InlineData("", null)]
    public void Payment_opens_only_web_addresses_in_the_browser(string address, string? opened)
    {
        var platform = Platform();
        var log = new List<string>();
        var activity = new DesktopActivity(platform, new Toasts(), log.Add);
        // The three results must agree: a refusal returns false, opens nothing and logs exactly
        // one line, while an accepted address returns true and logs nothing.
        Assert.Equal(opened is not null, activity.MakePayment(address));
        Assert.Equal(opened is null ? [] : [opened], platform.Opened);
        Assert.Equal(opened is null ? 1 : 0, log.Count);
    }

    [Fact]
    public void QR_picture_is_written_into_Downloads_replacing_the_older_one()
    {
        // The folder is not created here, so Save has to make it.
        var downloads = Path.Combine(_temp, "Downloads");
        var saver = new QrCodeDownload(downloads);
        // Random bytes are no PNG, so the test also shows that Save stores the decoded bytes as
        // they are. The different lengths would expose a mix of old and new content.
        var first = RandomNumberGenerator.GetBytes(300);
        var second = RandomNumberGenerator.GetBytes(500);

        Assert.Equal(Path.Combine(downloads, "QRCodeImg.png"), saver.Save(Convert.ToBase64String(first)));
        Assert.Equal(first, File.ReadAllBytes(saver.TargetPath));
        saver.Save(Convert.ToBase64String(second));
        Assert.Equal(second, File.ReadAllBytes(saver.TargetPath));
        // One name in the folder means that neither a numbered copy nor a temporary file stays
        // behind.
        Assert.Equal(["QRCodeImg.png"], Directory.GetFiles(downloads).Select(Path.GetFileName));
    }

    [Fact]
    public void QR_target_planted_as_a_link_is_replaced_not_followed()
    {
        var downloads = Path.Combine(_temp, "dl");
        Directory.CreateDirectory(downloads);
        var victim = Path.Combine(_temp, "victim.txt");
        File.WriteAllText(victim, "keep");
        File.CreateSymbolicLink(Path.Combine(downloads, "QRCodeImg.png"), victim);

        new QrCodeDownload(downloads).Save(Convert.ToBase64String([1, 2, 3]));
        // Both checks are needed: the first shows that nothing was written through the link, the
        // second that the new picture really took the link's place.
        Assert.Equal("keep", File.ReadAllText(victim));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Path.Combine(downloads, "QRCodeImg.png")));
    }

    /// <summary>
    /// "QUJD" is a complete group of four characters, so the extra "=" makes it invalid. A data URI
    /// prefix is not stripped, and blanks alone count as empty.
    /// </summary>
    [Theory]
    [InlineData("not base64!", "The QR picture is not valid Base64.")]
    [InlineData("data:image/png;base64,AAAA", "The QR picture is not valid Base64.")]
    [InlineData("QUJD=", "The QR picture is not valid Base64.")]
    [InlineData("", "The QR picture is empty.")]
    [InlineData("   ", "The QR picture is empty.")]
    public void Bad_QR_data_gives_a_clear_error_and_writes_nothing(string message, string error)
    {
        var downloads = Path.Combine(_temp, "Downloads");
        Directory.CreateDirectory(downloads);
        // An older picture is in place so that the test can tell a failed save from one that
        // truncates or deletes the file first.
        File.WriteAllBytes(Path.Combine(downloads, "QRCodeImg.png"), [9, 9]);
        var e = Assert.Throws<FormatException>(() => new QrCodeDownload(downloads).Save(message));
        Assert.Equal(error, e.Message);
        Assert.Equal([9, 9], File.ReadAllBytes(Path.Combine(downloads, "QRCodeImg.png")));
        Assert.Single(Directory.GetFiles(downloads));
    }
}
