/*
 * Checks that one-time login codes can also be written to a file for scripts. xUnit builds a new
 * instance for each test, so each gets its own temporary folder, which Dispose removes. The first
 * test runs OneTimeCodes through a FileCodeSender that wraps a Recording, which takes the
 * console's place; the second covers only the command line option and the sender chosen from it.
 */
using Halvora.DevServer.Rest;

namespace Halvora.DevServer.Tests.Rest;

/// <summary>--dev-otp-file: the codes a script may read, in a file no other user can.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class DevOtpFileTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("halvora-otp-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    sealed class Recording : IOneTimeCodeSender
    {
        public readonly List<string> Codes = [];
        public void Send(string countryCode, string mobileNumber, string code) => Codes.Add(code);
    }

    [Fact]
    public void Each_code_is_appended_for_this_user_only_and_still_reaches_the_console()
    {
        var path = Path.Combine(dir, "codes");
        File.WriteAllText(path, "");
        // The file starts out readable by group and others, so the last assertion shows that the
        // mode of an existing file is narrowed too.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        var console = new Recording();
        var codes = new OneTimeCodes(TimeProvider.System, new FileCodeSender(path, console));
        Assert.True(codes.Issue("+91", "9876543210"));
        Assert.True(codes.Issue("+91", "9000000001"));

        var lines = File.ReadAllLines(path);
        Assert.Equal(2, lines.Length);
        Assert.Matches(@"^\+91 9876543210 \d{6}$", lines[0]);
        // A line such as "+91 9000000001 123456" splits on spaces into three parts, with the code
        // at index 2.
        Assert.Equal(console.Codes[1], lines[1].Split(' ')[2]);
        Assert.True(codes.TryRedeem("+91", "9876543210", lines[0].Split(' ')[2], out _));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }

    [Fact]
    public void The_option_is_read_and_named_in_the_help()
    {
        var options = DevServerOptions.Parse(["--no-broker", "--dev-otp-file", "rel/codes"], _ => null);
        Assert.Equal(Path.GetFullPath("rel/codes"), options.DevOtpFile);
        Assert.Null(DevServerOptions.Parse(["--no-broker"], _ => null).DevOtpFile);
        Assert.Throws<ArgumentException>(() => DevServerOptions.Parse(["--no-broker", "--dev-otp-file"], _ => null));
        Assert.Contains("--dev-otp-file", DevServerOptions.HelpText);
        Assert.IsType<FileCodeSender>(DevServerApp.DefaultCodeSender(options));
    }
}
