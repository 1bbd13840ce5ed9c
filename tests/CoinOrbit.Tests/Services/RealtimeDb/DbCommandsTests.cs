using System.Text.Json.Nodes;
using CoinOrbit.Services.Embedded.RealtimeDb;

namespace CoinOrbit.Tests.Services.RealtimeDb;

public sealed class DbCommandsTests : IDisposable
{
    private readonly TempStore store = new();
    private readonly StringWriter stdout = new();
    private readonly StringWriter stderr = new();

    public void Dispose()
    {
        store.Dispose();
        stdout.Dispose();
        stderr.Dispose();
    }

    private int Db(params string[] args) => new DbCommands().Run(args, store.Directory, stdout, stderr);

    private string Get(string path)
    {
        stdout.GetStringBuilder().Clear();
        Assert.Equal(0, Db("db", "get", path));
        return stdout.ToString().Trim();
    }

    [Fact]
    public void Set_then_get_prints_the_json_at_the_path()
    {
        Assert.Equal(0, Db("db", "set", "Users/u1", """{"balance":5,"list":[1,2]}"""));
        Assert.Equal(0, Db("set", "/GameVersion", "\"0.1\""));

        Assert.True(JsonNode.DeepEquals(JsonNode.Parse("""{"balance":5,"list":[1,2]}"""), JsonNode.Parse(Get("Users/u1"))));
        Assert.Equal("2", Get("Users/u1/list/1"));
        Assert.Equal("\"0.1\"", Get("GameVersion"));
        Assert.Equal("null", Get("Nobody/here"));
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse("""{"GameVersion":"0.1","Users":{"u1":{"balance":5,"list":[1,2]}}}"""), JsonNode.Parse(Get("/"))));
        Assert.Equal(string.Empty, stderr.ToString());
    }

    [Fact]
    public void Get_on_a_folder_without_a_database_prints_null_and_creates_nothing()
    {
        Assert.Equal(0, Db("db", "get", "/"));

        Assert.Equal("null", stdout.ToString().Trim());
        Assert.False(File.Exists(store.File));
    }

    [Fact]
    public void Export_writes_the_whole_tree_pretty_and_import_replaces_it()
    {
        Db("db", "set", "Users/u1", """{"balance":5}""");
        Db("db", "set", "GameVersion", "\"0.1\"");
        var exported = Path.Combine(store.Directory, "tree.json");

        Assert.Equal(0, Db("db", "export", exported));
        var text = File.ReadAllText(exported);
        Assert.Contains("\n  \"GameVersion\": \"0.1\"", text, StringComparison.Ordinal);
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse("""{"GameVersion":"0.1","Users":{"u1":{"balance":5}}}"""), JsonNode.Parse(text)));
        Assert.Equal(["tree.json"], Directory.GetFiles(store.Directory, "*tree.json*").Select(Path.GetFileName));

        var import = Path.Combine(store.Directory, "new.json");
        File.WriteAllText(import, """{"GameSettings":{"a":1}}""");
        Assert.Equal(0, Db("db", "import", import));
        Assert.Equal("""{"GameSettings":{"a":1}}""", store.ReadJson(string.Empty));

        store.Reopen();
        Assert.Equal(0, Db("db", "import", exported));
        Assert.Equal("""{"GameVersion":"0.1","Users":{"u1":{"balance":5}}}""", store.ReadJson(string.Empty));
    }

    [Fact]
    public void Export_replaces_an_existing_file()
    {
        Db("db", "set", "a", "1");
        var exported = Path.Combine(store.Directory, "tree.json");
        File.WriteAllText(exported, "old content");

        Assert.Equal(0, Db("db", "export", exported));

        Assert.True(JsonNode.DeepEquals(JsonNode.Parse("""{"a":1}"""), JsonNode.Parse(File.ReadAllText(exported))));
    }

    [Theory]
    [InlineData("set", "Users/u1", "{not json")]
    [InlineData("set", "Users/u1", "")]
    [InlineData("set", "Users/u1", """{"bad.key":1}""")]
    [InlineData("set", "Users/bad#key", "1")]
    [InlineData("set", "Users//u1", "1")]
    [InlineData("get", "a.b", null)]
    [InlineData("set", "Users/u1", null)]
    [InlineData("frobnicate", "x", null)]
    public void Bad_json_or_a_bad_path_exits_2_with_a_message_and_writes_nothing(string command, string path, string? json)
    {
        Db("db", "set", "Users/u1", """{"balance":5}""");
        var before = store.ReadJson(string.Empty);
        store.Reopen();
        stderr.GetStringBuilder().Clear();

        var exit = json is null ? Db("db", command, path) : Db("db", command, path, json);

        Assert.Equal(2, exit);
        Assert.NotEqual(string.Empty, stderr.ToString().Trim());
        Assert.Equal(before, store.ReadJson(string.Empty));
    }

    [Theory]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("{\"a\":")]
    [InlineData("{\"a$\":1}")]
    public void Import_of_anything_but_a_valid_object_exits_2_and_keeps_the_tree(string content)
    {
        Db("db", "set", "keep", "true");
        var file = Path.Combine(store.Directory, "in.json");
        File.WriteAllText(file, content);

        Assert.Equal(2, Db("db", "import", file));
        Assert.Equal(2, Db("db", "import", Path.Combine(store.Directory, "missing.json")));

        Assert.Equal("""{"keep":true}""", store.ReadJson(string.Empty));
    }

    [Fact]
    public void Bad_input_on_an_empty_folder_creates_no_database_file()
    {
        Assert.Equal(2, Db("db", "set", "a", "{oops"));
        Assert.Equal(2, Db("db", "export", Path.Combine(store.Directory, "no-such-folder", "x.json")));

        Assert.False(File.Exists(store.File));
    }

    [Fact]
    public void Get_on_a_corrupt_database_fails_with_a_message_and_keeps_the_file()
    {
        Directory.CreateDirectory(store.Directory);
        var garbage = new byte[4096];
        new Random(3).NextBytes(garbage);
        File.WriteAllBytes(store.File, garbage);

        Assert.Equal(1, Db("db", "get", "GameVersion"));

        Assert.Contains(store.File, stderr.ToString(), StringComparison.Ordinal);
        Assert.Equal(garbage, File.ReadAllBytes(store.File));
    }
}
