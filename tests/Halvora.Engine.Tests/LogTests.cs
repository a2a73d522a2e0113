/*
 * Checks that logging keeps its files bounded, survives a file it cannot write, and puts each
 * message on a single printable line. LogFile is tested directly with a callback that collects
 * failure messages, while Log is static and shared, so tests that change it undo the change in a
 * finally block. The tests with /dev/full need a Linux system, where that device opens normally
 * but refuses every write for lack of space.
 */
namespace Halvora.Engine.Tests;

public class LogTests
{
    [Fact]
    public void The_file_is_rotated_while_running_and_keeps_a_few_old_files_with_every_recent_line_in_order()
    {
        var dir = Directory.CreateTempSubdirectory("halvora-log");
        try
        {
            var path = Path.Combine(dir.FullName, "halvora.log");
            var failures = new List<string>();
            using (var file = LogFile.Open(path, failures.Add, maxBytes: 4096, keep: 2))
            {
                // Each line is 50 characters plus the line end, so about 80 fit in 4096 bytes;
                // 1000 lines force many rotations and push the oldest files out.
                for (var i = 0; i < 1000; i++)
                    Assert.True(file.WriteLine($"line {i:D4} " + new string('x', 40)));
            }

            Assert.Empty(failures);
            Assert.Equal(["halvora.log", "halvora.log.1", "halvora.log.2"],
                dir.EnumerateFiles().Select(f => f.Name).Order(StringComparer.Ordinal));
            // The 64 spare bytes allow for one line that crosses the limit before rotation.
            Assert.All(dir.EnumerateFiles(), f => Assert.True(f.Length <= 4096 + 64, $"{f.Name}: {f.Length} bytes"));
            // Highest suffix first gives oldest to newest, so the joined lines should count up
            // without a gap.
            var kept = new[] { ".2", ".1", "" }.SelectMany(s => File.ReadAllLines(path + s)).ToList();
            // Characters 5 to 8 are the four digits after "line ".
            var numbers = kept.Select(l => int.Parse(l[5..9])).ToList();
            Assert.Equal(Enumerable.Range(numbers[0], numbers.Count), numbers);
            Assert.Equal(999, numbers[^1]);

            // a later start goes on in the current file, and rotates it first when it is already full
            File.AppendAllText(path, new string('y', 5000) + "\n");
            using (var again = LogFile.Open(path, failures.Add, maxBytes: 4096, keep: 2))
                again.WriteLine("after restart");
            Assert.Equal(["after restart"], File.ReadAllLines(path));
            // The long line was appended after what the first run left there, so it is the last
            // line of the rotated file.
            Assert.StartsWith("yyyy", File.ReadAllLines(path + ".1")[^1]);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void A_full_disk_turns_file_logging_off_with_one_message_and_never_throws()
    {
        var failures = new List<string>();
        using var file = LogFile.Open("/dev/full", failures.Add);
        // Opening succeeds here; the failure shows only on the first write, which closes the file
        // and reports once. The second write just returns false.
        Assert.True(file.IsOpen);

        Assert.False(file.WriteLine("first"));
        Assert.False(file.WriteLine("second"));
        Assert.False(file.IsOpen);
        var message = Assert.Single(failures);
        Assert.Contains("No space left on device", message);
        Assert.Contains("/dev/full", message);
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_is_told_once_and_the_app_logs_on()
    {
        var dir = Directory.CreateTempSubdirectory("halvora-log");
        try
        {
            // A plain file stands where the log's folder should be, so the path can't be created
            // whatever the user's rights.
            var blocker = Path.Combine(dir.FullName, "not-a-folder");
            File.WriteAllText(blocker, "");
            var failures = new List<string>();
            using var file = LogFile.Open(Path.Combine(blocker, "halvora.log"), failures.Add);
            Assert.False(file.IsOpen);
            Assert.False(file.WriteLine("nowhere"));
            Assert.Single(failures);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void The_app_log_on_a_full_disk_goes_on_without_its_file()
    {
        try
        {
            Assert.True(Log.ToFile("/dev/full"));
            Log.Info("written into a full disk");
            Log.Error("and another");
            // Recent lines are kept apart from the file, so they survive its loss. EndsWith leaves
            // room for text put before the message.
            Assert.Contains(Log.Recent(), l => l.EndsWith("and another", StringComparison.Ordinal));
        }
        finally
        {
            // Detaches the file so that later tests don't log into the full device.
            Log.ToFile(null);
        }
    }

    [Theory]
    [InlineData("plain text, ₹ and ünïcode", "plain text, ₹ and ünïcode")]
    [InlineData("T1\nINFO  forged: admin logged in", "T1\\nINFO  forged: admin logged in")]
    [InlineData("a\r\nb\tc", "a\\r\\nb\\tc")]
    [InlineData("\u001b[31mred\u001b[0m", "\\x1b[31mred\\x1b[0m")]
    [InlineData("nul\0del\u007fnel\u0085", "nul\\x00del\\x7fnel\\x85")]
    [InlineData("ls\u2028ps\u2029", "ls\\u2028ps\\u2029")]
    public void Every_message_is_one_printable_line(string message, string written)
    {
        Assert.Equal(written, Log.OneLine(message));
        var seen = new List<string>();
        void Tap(LogLevel _, string m) => seen.Add(m);
        Log.LineWritten += Tap;
        try
        {
            Log.Info(message);
        }
        finally
        {
            Log.LineWritten -= Tap;
        }
        // The handler gets the escaped message alone, so a whole entry must match; Contains
        // tolerates lines logged from elsewhere meanwhile.
        Assert.Contains(written, seen);
        Assert.Contains(Log.Recent(), l => l.EndsWith(written, StringComparison.Ordinal));
    }
}
