/*
 * Tests a store of numbers and strings by key, in a JSON file and in memory. The file store loads
 * when it is constructed and saves on every change, so the tests check what lasts by opening a
 * second instance on the same path. A save writes a temp file and then puts it in place of the
 * real one, so a failed save leaves the old file whole. Content that cannot be used is moved aside
 * under a name taken from the clock, which FixedClock makes predictable.
 */
using System.Text;
using System.Text.Json;
using CoinOrbit.Engine.Services;

namespace CoinOrbit.Tests.Engine.Services;

public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// Appears in the names of files moved aside as 20261223T061900123Z.
    /// </summary>
    private static readonly DateTimeOffset Stamp = new(2026, 12, 23, 6, 19, 0, 123, TimeSpan.Zero);
    private readonly TempFolder _dir = new();
    private readonly LogCapture _log = new();

    private string PrefsPath => _dir.Combine("prefs.json");

    public void Dispose() => _dir.Dispose();

    private FilePreferences OpenFile() => new(PrefsPath, _log, new FixedClock(Stamp));

    /// <summary>
    /// Running the same test on both stores keeps their behaviour equal; a kind other than "file"
    /// gives the memory store.
    /// </summary>
    private IPreferences Open(string kind) => kind == "file" ? OpenFile() : new MemoryPreferences();

    [Theory]
    [InlineData("file")]
    [InlineData("memory")]
    public void Absent_keys_read_as_zero_empty_or_the_given_default(string kind)
    {
        var prefs = Open(kind);
        Assert.Equal(0, prefs.GetInt("MusicCount"));
        Assert.Equal(7, prefs.GetInt("MusicCount", 7));
        Assert.Equal("", prefs.GetString("Email"));
        Assert.Equal("x", prefs.GetString("Email", "x"));
        Assert.False(prefs.HasKey("MusicCount"));
    }

    [Theory]
    [InlineData("file")]
    [InlineData("memory")]
    public void A_key_holds_one_kind_and_the_other_kind_reads_as_default(string kind)
    {
        var prefs = Open(kind);
        prefs.SetInt("LoginType", 1);
        Assert.Equal(1, prefs.GetInt("LoginType"));
        Assert.Equal("", prefs.GetString("LoginType"));
        Assert.Equal("d", prefs.GetString("LoginType", "d"));

        // Replaces the number under the same key. Reads do not convert between kinds, so the text
        // "1" then gives 0 from GetInt, not 1.
        prefs.SetString("LoginType", "1");
        Assert.Equal("1", prefs.GetString("LoginType"));
        Assert.Equal(0, prefs.GetInt("LoginType"));
        Assert.True(prefs.HasKey("LoginType"));

        prefs.DeleteKey("LoginType");
        Assert.False(prefs.HasKey("LoginType"));
        Assert.Equal("", prefs.GetString("LoginType"));
        prefs.DeleteKey("LoginType"); // deleting an absent key is fine
    }

    [Fact]
    public void Values_survive_a_new_instance()
    {
        // Mixes characters that JSON has to escape (quote, backslash, line feed) with text outside
        // ASCII, so an escaping mistake would come back as a changed string.
        const string awkward = "quote\" back\\slash\nnewline ü € 日本 \u2028";
        var first = OpenFile();
        first.SetInt("MusicCount", 1);
        first.SetInt("SoundCount", 0);
        first.SetInt("Min", int.MinValue);
        first.SetString("Email", "a@b.co");
        first.SetString("PlayerData", awkward);
        first.SetString("Gone", "soon");
        // Set and then deleted, so the deletion itself has to reach the file.
        first.DeleteKey("Gone");

        var second = OpenFile();
        Assert.Equal(1, second.GetInt("MusicCount"));
        Assert.Equal(0, second.GetInt("SoundCount"));
        // A stored 0 reads the same as an absent key, so only HasKey shows that it was kept.
        Assert.True(second.HasKey("SoundCount"));
        Assert.Equal(int.MinValue, second.GetInt("Min"));
        Assert.Equal("a@b.co", second.GetString("Email"));
        Assert.Equal(awkward, second.GetString("PlayerData"));
        Assert.False(second.HasKey("Gone"));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void The_file_is_one_json_object_of_numbers_and_strings_and_no_temp_file_stays()
    {
        var prefs = OpenFile();
        prefs.SetInt("MusicCount", 1);
        prefs.SetString("Email", "a@b.co");

        using var doc = JsonDocument.Parse(File.ReadAllBytes(PrefsPath));
        Assert.Equal(1, doc.RootElement.GetProperty("MusicCount").GetInt32());
        Assert.Equal("a@b.co", doc.RootElement.GetProperty("Email").GetString());
        // The list holds the real file alone, so the temp file of each save is gone once the
        // setter returns.
        Assert.Equal(["prefs.json"], _dir.FileNames());
    }

    /// <summary>
    /// The cases are text that does not parse (cut off, empty, NUL characters), a root that is not
    /// an object, and values that are neither a string nor an int. 99999999999 is above
    /// int.MaxValue, 2147483647, and counts as corrupt instead of being cut down to fit.
    /// </summary>
    [Theory]
    [InlineData("{\"MusicCount\": 1")]
    [InlineData("")]
    [InlineData("\u0000\u0000\u0000")]
    [InlineData("[1, 2]")]
    [InlineData("\"text\"")]
    [InlineData("{\"MusicCount\": true}")]
    [InlineData("{\"MusicCount\": 1.5}")]
    [InlineData("{\"MusicCount\": 99999999999}")]
    [InlineData("{\"MusicCount\": {\"nested\": 1}}")]
    public void A_corrupt_file_is_moved_aside_with_an_error_line_and_defaults_are_used(string content)
    {
        // No byte order mark is written, so the empty case is a file of zero bytes.
        File.WriteAllText(PrefsPath, content, new UTF8Encoding(false));

        var prefs = OpenFile();

        Assert.Equal(0, prefs.GetInt("MusicCount"));
        Assert.False(prefs.HasKey("MusicCount"));
        string aside = _dir.Combine("prefs.json.corrupt-20261223T061900123Z");
        // Only the new name is left, so the file was moved and not copied.
        Assert.Equal(["prefs.json.corrupt-20261223T061900123Z"], _dir.FileNames());
        Assert.Equal(content, File.ReadAllText(aside));
        string error = Assert.Single(_log.Errors);
        Assert.Contains(PrefsPath, error, StringComparison.Ordinal);
        Assert.Contains(aside, error, StringComparison.Ordinal);

        // The game goes on with a fresh file beside the kept one.
        prefs.SetInt("MusicCount", 1);
        Assert.Equal(1, OpenFile().GetInt("MusicCount"));
        Assert.True(File.Exists(aside));
    }

    [Fact]
    public void A_second_corrupt_file_in_the_same_moment_does_not_overwrite_the_first()
    {
        // Both opens see the same fixed time, so the second name would clash with the first and
        // gets the suffix -1.
        File.WriteAllText(PrefsPath, "first");
        _ = OpenFile();
        File.WriteAllText(PrefsPath, "second");
        _ = OpenFile();

        Assert.Equal(["prefs.json.corrupt-20261223T061900123Z", "prefs.json.corrupt-20261223T061900123Z-1"], _dir.FileNames());
        Assert.Equal("first", File.ReadAllText(_dir.Combine("prefs.json.corrupt-20261223T061900123Z")));
    }

    [Theory]
    [InlineData("fault before the rename")]
    [InlineData("temp file cannot be created")]
    public void A_failed_write_leaves_the_old_file_intact_and_logs_an_error(string fault)
    {
        var prefs = OpenFile();
        prefs.SetInt("MusicCount", 1);
        // Kept as raw bytes, so a rewrite of the file in another form would show as well.
        byte[] before = File.ReadAllBytes(PrefsPath);

        // The first fault throws when the temp file is ready but has not yet replaced the real
        // one. The second puts a folder at the temp path, so the temp file cannot be created at
        // all.
        if (fault == "fault before the rename")
        {
            prefs.BeforeReplace = () => throw new IOException("disk pulled");
        }
        else
        {
            prefs.TempPath = PrefsPath + ".tmp";
            Directory.CreateDirectory(PrefsPath + ".tmp");
        }

        prefs.SetInt("MusicCount", 0);
        prefs.SetString("Email", "new@b.co");

        Assert.Equal(before, File.ReadAllBytes(PrefsPath));
        Assert.Equal(0, prefs.GetInt("MusicCount")); // the running game keeps the new value
        Assert.Contains(_log.Errors, e => e.Contains("could not be saved", StringComparison.Ordinal));
        // Here a temp file was written and has to be cleaned up after the fault; in the other case
        // the blocking folder is still in place.
        if (fault == "fault before the rename") Assert.Equal(["prefs.json"], _dir.FileNames());

        if (Directory.Exists(PrefsPath + ".tmp")) Directory.Delete(PrefsPath + ".tmp");
        var reopened = OpenFile();
        Assert.Equal(1, reopened.GetInt("MusicCount"));
        Assert.False(reopened.HasKey("Email"));
    }

    [Fact]
    public void A_temp_file_left_by_a_crash_is_ignored_and_removed()
    {
        OpenFile().SetInt("MusicCount", 1);
        // Half-written JSON under the temp name, as a crash in the middle of a save would leave
        // it. The real file is still whole, so its value 1 counts and not the 0.
        File.WriteAllText(PrefsPath + ".tmp", "{\"MusicCount\": 0, \"torn");

        var prefs = OpenFile();

        Assert.Equal(1, prefs.GetInt("MusicCount"));
        Assert.Equal(["prefs.json"], _dir.FileNames());
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void A_missing_folder_is_created_at_the_first_write()
    {
        // Neither a nor b exists yet, so opening has to cope with a missing folder, and the second
        // instance proves that the save made both.
        string nested = _dir.Combine("a", "b", "prefs.json");
        var prefs = new FilePreferences(nested, _log);
        prefs.SetInt("SoundCount", 1);
        Assert.Equal(1, new FilePreferences(nested, _log).GetInt("SoundCount"));
    }
}
