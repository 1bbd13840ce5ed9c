/*
 * Pins down the log's line format and where each line goes: a UTC stamp, a padded level and
 * escaped text reach the file, with info lines also on stdout and error lines on stderr, while
 * sinks get the raw text. Most tests write through an EngineLog in a TempFolder and read the file
 * back, and a FixedClock makes the stamp predictable. The tests that count allocated bytes first
 * write warm-up lines, because first use may allocate.
 */
using System.Text.RegularExpressions;
using CoinOrbit.Engine.Services;

namespace CoinOrbit.Tests.Engine.Services;

public class EngineLogTests
{
    /// <summary>
    /// Prints as 2026-12-23T06:19:00.123Z; the millisecond part is not zero, so a format that drops
    /// it would fail.
    /// </summary>
    private static readonly DateTimeOffset Stamp = new(2026, 12, 23, 6, 19, 0, 123, TimeSpan.Zero);
    /// <summary>
    /// The level is padded to five characters, so INFO is followed by two spaces and the text
    /// starts in the same column for both levels. The start anchor rejects a line whose head was
    /// cut by another write.
    /// </summary>
    private static readonly Regex LineShape = new(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z (INFO |ERROR) .*$");

    [Theory]
    [InlineData("plain text", "plain text")]
    [InlineData("ünïcode € ✓ 日本", "ünïcode € ✓ 日本")]
    [InlineData("", "")]
    [InlineData("a\nb", @"a\nb")]
    [InlineData("a\r\nb", @"a\r\nb")]
    [InlineData("col\tcol", @"col\tcol")]
    [InlineData("\u001b[31mred\u001b[0m", @"\u001b[31mred\u001b[0m")]
    [InlineData("nul\0end", @"nul\u0000end")]
    [InlineData("\u0007bell\u0008bs", @"\u0007bell\u0008bs")]
    [InlineData("vt\u000bff\u000c", @"vt\u000bff\u000c")]
    [InlineData("del\u007f", @"del\u007f")]
    [InlineData("nel\u0085csi\u009b", @"nel\u0085csi\u009b")]
    [InlineData("ls\u2028ps\u2029", @"ls\u2028ps\u2029")]
    public void Escape_turns_control_characters_into_visible_escapes(string input, string expected)
    {
        Assert.Equal(expected, LogLine.Escape(input));
    }

    [Fact]
    public void Lines_have_utc_stamp_level_and_text_and_go_to_file_stdout_and_stderr()
    {
        using var dir = new TempFolder();
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        string file = dir.Combine("logs", "coinorbit.log");
        using (var log = new EngineLog(file, stdout, stderr, new FixedClock(Stamp)))
        {
            log.Info("started");
            log.Error("boom");
        }

        Assert.Equal(["2026-12-23T06:19:00.123Z INFO  started", "2026-12-23T06:19:00.123Z ERROR boom"], File.ReadAllLines(file));
        // The whole content is compared, so an error line on stdout would fail here too. CRLF is
        // folded to LF to keep the check independent of the platform's line end.
        Assert.Equal("2026-12-23T06:19:00.123Z INFO  started\n", stdout.ToString().Replace("\r\n", "\n", StringComparison.Ordinal));
        Assert.Equal("2026-12-23T06:19:00.123Z ERROR boom\n", stderr.ToString().Replace("\r\n", "\n", StringComparison.Ordinal));
    }

    [Fact]
    public void A_line_given_as_characters_is_written_as_its_string_would_be_escaped_and_handed_to_sinks()
    {
        using var dir = new TempFolder();
        string file = dir.Combine("coinorbit.log");
        var sink = new LogCapture();
        using (var log = new EngineLog(file, null, null, new FixedClock(Stamp)))
        {
            // Called through ILog, as code that holds only the interface would do.
            ILog asInterface = log;
            asInterface.Info("plain characters".AsSpan());
            // The sink joins between the two lines, so it must hold only the second, with its real
            // line feed and not the escaped form that the file gets.
            log.AddSink(sink);
            asInterface.Info("two\nlines".AsSpan());
        }

        Assert.Equal(["2026-12-23T06:19:00.123Z INFO  plain characters", @"2026-12-23T06:19:00.123Z INFO  two\nlines"], File.ReadAllLines(file));
        Assert.Equal(["two\nlines"], sink.Infos);
    }

    [Fact]
    public void A_line_given_as_characters_makes_nothing_once_the_log_is_warm()
    {
        using var dir = new TempFolder();
        string file = dir.Combine("coinorbit.log");
        using var log = new EngineLog(file, null, null, new FixedClock(Stamp));
        ILog asInterface = log;
        Span<char> line = stackalloc char[64];
        // One line before measuring, so that first-use allocations fall outside the loop.
        asInterface.Info("warm".AsSpan());
        // Counted apart, so a failure shows whether formatting the text or writing the line
        // allocated.
        long formatting = 0, logging = 0;
        for (int i = 0; i < 100; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            // Formats straight into the stack buffer, and n is the length used. The longest line,
            // with i = 99, has 42 characters and so fits in the 64.
            line.TryWrite($"Win Detail = type ::  {i} --- reward ::  {"TK"}", out int n);
            long between = GC.GetAllocatedBytesForCurrentThread();
            asInterface.Info(line[..n]);
            formatting += between - before;
            logging += GC.GetAllocatedBytesForCurrentThread() - between;
        }

        Assert.Equal((0L, 0L), (formatting, logging));
        // Closed before the file is read, because ReadAllLines does not share write access and
        // would fail on Windows while the writer is open. The using disposes the log again at the
        // end, so a second Dispose has to be harmless.
        log.Dispose();
        Assert.EndsWith("INFO  Win Detail = type ::  99 --- reward ::  TK", File.ReadAllLines(file)[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_stamp_in_another_offset_is_written_as_utc()
    {
        // 08:19 at +02:00 is the same instant as 06:19 UTC.
        var local = new DateTimeOffset(2026, 12, 23, 8, 19, 0, 123, TimeSpan.FromHours(2));
        Assert.StartsWith("2026-12-23T06:19:00.123Z INFO  ", LogLine.Format(local, LogLevel.Info, "x"), StringComparison.Ordinal);
    }

    [Fact]
    public void Typed_input_cannot_forge_a_second_line()
    {
        using var dir = new TempFolder();
        string file = dir.Combine("coinorbit.log");
        // The text holds a line feed followed by a complete fake entry, and U+2028, which some
        // viewers also show as a line break. Both must come out as visible escapes on one line.
        using (var log = new EngineLog(file, null, null, new FixedClock(Stamp)))
            log.Info("Auto Login --> Email:eve@x.io\n2026-12-23T06:19:00.123Z ERROR forged\u2028line");

        string[] lines = File.ReadAllLines(file);
        Assert.Single(lines);
        Assert.Equal(@"2026-12-23T06:19:00.123Z INFO  Auto Login --> Email:eve@x.io\n2026-12-23T06:19:00.123Z ERROR forged\u2028line", lines[0]);
    }

    [Fact]
    public void Each_line_is_on_disk_before_the_log_is_closed_and_later_logs_append()
    {
        using var dir = new TempFolder();
        string file = dir.Combine("coinorbit.log");
        using (var first = new EngineLog(file, null, null))
        {
            first.Info("one");
            // Read while the log is still open, so the line must have been flushed when it was
            // written and not on Dispose.
            Assert.Single(ReadShared(file));
        }
        using (var second = new EngineLog(file, null, null))
            second.Error("two");

        string[] lines = ReadShared(file);
        Assert.Equal(2, lines.Length);
        Assert.EndsWith("INFO  one", lines[0], StringComparison.Ordinal);
        Assert.EndsWith("ERROR two", lines[1], StringComparison.Ordinal);
    }

    [Fact]
    public void Lines_from_many_threads_stay_whole()
    {
        using var dir = new TempFolder();
        string file = dir.Combine("coinorbit.log");
        const int threads = 8, perThread = 250;
        using (var log = new EngineLog(file, null, null))
        {
            // Releases the eight threads together so that their writes overlap.
            using var start = new Barrier(threads);
            var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
            {
                start.SignalAndWait();
                for (int i = 0; i < perThread; i++)
                {
                    if (i % 2 == 0) log.Info($"t{t} line {i} with some padding to make writes longer");
                    else log.Error($"t{t} line {i}");
                }
            })).ToList();
            workers.ForEach(w => w.Start());
            workers.ForEach(w => w.Join());
        }

        string[] lines = File.ReadAllLines(file);
        // 8 threads with 250 lines each make 2000; another count would mean lost, joined or split
        // lines.
        Assert.Equal(threads * perThread, lines.Length);
        Assert.All(lines, l => Assert.Matches(LineShape, l));
    }

    [Fact]
    public void Sinks_get_the_raw_text_with_its_level_until_removed()
    {
        var capture = new LogCapture();
        // With no path and no writers, the sinks are the only output, and the log must still work.
        using var log = new EngineLog(null, null, null);
        log.AddSink(capture);
        log.Info("first\nline");
        log.Error("second");
        log.RemoveSink(capture);
        log.Info("not captured");

        Assert.Equal([new LogEntry(LogLevel.Info, "first\nline"), new LogEntry(LogLevel.Error, "second")], capture.Entries);
        Assert.Equal(["first\nline"], capture.Infos);
        Assert.Equal(["second"], capture.Errors);
        Assert.True(capture.Contains(LogLevel.Error, "sec"));
        // The level has to match as well as the text: "sec" occurs in the error line, which does
        // not count for info.
        Assert.False(capture.Contains(LogLevel.Info, "sec"));
    }

    [Fact]
    public void A_line_from_a_kept_buffer_is_written_as_its_string_would_be_escaped_too_and_reaches_the_sinks()
    {
        using var dir = new TempFolder();
        string file = dir.Combine("coinorbit.log");
        var stdout = new StringWriter();
        var capture = new LogCapture();
        // The first 30 characters are one line, index 30 is the bar, and the second line starts at
        // 31, so two slices of the same array are logged.
        var buffer = "Adapter: House is initialized.|tab\there".ToCharArray();
        using (var log = new EngineLog(file, stdout, null, new FixedClock(Stamp)))
        {
            log.Info(buffer.AsSpan(0, 30));
            log.AddSink(capture);
            log.Info(buffer.AsSpan(31));
            ILog plain = new CompositeLog(capture); // a log without its own: the text as a string
            plain.Info(buffer.AsSpan(0, 8));
        }

        Assert.Equal(["2026-12-23T06:19:00.123Z INFO  Adapter: House is initialized.", @"2026-12-23T06:19:00.123Z INFO  tab\there"],
            File.ReadAllLines(file));
        Assert.StartsWith("2026-12-23T06:19:00.123Z INFO  Adapter: House is initialized.\n", stdout.ToString().Replace("\r\n", "\n", StringComparison.Ordinal),
            StringComparison.Ordinal);
        // The first line is missing because it was logged before the sink was added; the last
        // entry is the eight-character slice sent through the composite.
        Assert.Equal(["tab\there", "Adapter:"], capture.Infos);
    }

    [Fact]
    public void A_line_from_a_kept_buffer_makes_no_garbage()
    {
        using var dir = new TempFolder();
        var buffer = "Win Detail = type ::  3 --- reward ::  2.5".ToCharArray();
        using var log = new EngineLog(dir.Combine("coinorbit.log"), TextWriter.Null, null, new FixedClock(Stamp));
        for (int i = 0; i < 3; i++) log.Info(buffer.AsSpan()); // the file's buffers and the line's settle
        // Fetched before the first reading, so that creating the instance cannot count as garbage
        // from logging.
        var none = NullLog.Instance;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) log.Info(buffer.AsSpan());
        none.Info(buffer.AsSpan());
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Composite_log_hands_each_line_to_every_log()
    {
        var a = new LogCapture();
        var b = new LogCapture();
        ILog log = new CompositeLog(a, b);
        log.Info("i");
        log.Error("e");
        // The two captures are compared with each other and then one with the expected entries,
        // which settles both.
        Assert.Equal(a.Entries, b.Entries);
        Assert.Equal([new LogEntry(LogLevel.Info, "i"), new LogEntry(LogLevel.Error, "e")], a.Entries);
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_leaves_the_console_working()
    {
        using var dir = new TempFolder();
        string blocked = dir.Combine("logs");
        Directory.CreateDirectory(Path.Combine(blocked, "coinorbit.log")); // a folder where the file should be
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        // The constructor must not throw when the file cannot be opened: it reports the failure on
        // stderr and later lines still reach the console.
        using var log = new EngineLog(Path.Combine(blocked, "coinorbit.log"), stdout, stderr);
        log.Info("still here");

        Assert.Contains("could not be opened", stderr.ToString(), StringComparison.Ordinal);
        Assert.Contains("INFO  still here", stdout.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Reads a file that a log may still hold open. Windows refuses an open that does not share
    /// writing while a writer exists, hence the wide FileShare. Dropping empty entries removes the
    /// piece after the last line feed, so the array length equals the line count.
    /// </summary>
    private static string[] ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }
}
