/*
 * Checks how deployment settings load from a JSON file in a temporary folder, which Dispose
 * deletes. Load returns usable settings even for a bad file, and reports the problem through its
 * out parameter.
 */
using CoinOrbit.Platform;

namespace CoinOrbit.Tests.Platform;

public sealed class DeploymentSettingsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("coinorbit-settings-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_settings_file_overrides_what_it_names_and_keeps_the_other_defaults()
    {
        var path = Path.Combine(_dir, DeploymentSettings.FileName);
        // The text also holds a comment, an unknown name and a trailing comma, none of which may
        // make the load fail.
        File.WriteAllText(path, "{ \"storeListingUrl\": \"https://example.org/listing\", // the store\n \"unknown\": 1, }");
        var s = DeploymentSettings.Load(path, out var error);
        Assert.Null(error);
        Assert.Equal("https://example.org/listing", s.StoreListingUrl);
        Assert.Equal(new DeploymentSettings().GoogleWebClientId, s.GoogleWebClientId);
    }

    /// <summary>
    /// The first text is not JSON at all; the second is valid JSON with a number where a string
    /// belongs. Both must end in defaults and an error naming the file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("""{ "storeListingUrl": 5 }""")]
    public void An_unreadable_settings_file_gives_the_defaults_and_says_so(string content)
    {
        var path = Path.Combine(_dir, DeploymentSettings.FileName);
        File.WriteAllText(path, content);
        var s = DeploymentSettings.Load(path, out var error);
        Assert.Contains(path, error, StringComparison.Ordinal);
        Assert.Equal(new DeploymentSettings().StoreListingUrl, s.StoreListingUrl);
    }

    [Fact]
    public void No_settings_file_is_no_error()
    {
        var s = DeploymentSettings.Load(Path.Combine(_dir, "absent.json"), out var error);
        Assert.Null(error);
        Assert.Equal(new DeploymentSettings().SupportEmail, s.SupportEmail);
    }
}
