/*
 * Checks what the manager keeps on the device: the three switches, stored as one JSON value, and
 * the sign-in details. Loading happens when BuildLoginScene adds the manager, so a test for stored
 * values fills Prefs or Credentials before that call, and a test for saving acts after it. The
 * password belongs in the credential store; a plain one found in the preferences is moved there,
 * at start or when the password is read.
 */
using CoinOrbit.Data;
using CoinOrbit.Engine.Services;

namespace CoinOrbit.Tests.Data;

public class LocalDataTests
{
    [Fact]
    public void A_first_start_stores_the_three_switches_all_on()
    {
        // No preference has been written, so the manager creates the defaults and stores them at
        // once.
        using var scene = new DataScene().BuildLoginScene();
        Assert.Equal("""{"isSound":true,"isMusic":true,"isVibration":true}""", scene.Prefs.GetString("LocalData"));
        Assert.True(scene.Manager.lgd is { isSound: true, isMusic: true, isVibration: true });
    }

    [Fact]
    public void Stored_switches_are_loaded_and_kept_as_they_are()
    {
        using var scene = new DataScene();
        // Covers three rules at once: names match whatever their case, the missing isMusic counts
        // as on, and the unknown "later" is ignored.
        const string stored = """{"ISSOUND":false,"isVibration":false,"later":1}""";
        scene.Prefs.SetString("LocalData", stored);
        scene.BuildLoginScene();

        Assert.True(scene.Manager.lgd is { isSound: false, isMusic: true, isVibration: false });
        // Loading does not write the value back. The rewrite comes with UpdateLocalData below,
        // which uses the standard names and drops "later".
        Assert.Equal(stored, scene.Prefs.GetString("LocalData"));

        scene.Manager.lgd.isMusic = false;
        scene.Manager.UpdateLocalData();
        Assert.Equal("""{"isSound":false,"isMusic":false,"isVibration":false}""", scene.Prefs.GetString("LocalData"));
    }

    /// <summary>
    /// The key exists in these cases, unlike on a first start, so an error is logged as well. One
    /// switch of the wrong type discards the whole value, and the JSON text null is treated like
    /// broken text.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[true,true,true]")]
    [InlineData("""{"isSound":"no"}""")]
    [InlineData("null")]
    public void An_unreadable_value_gives_the_defaults_and_is_replaced(string stored)
    {
        using var scene = new DataScene();
        scene.Checks.ErrorLinesExpected = true; // this case is a failure on purpose
        scene.Prefs.SetString("LocalData", stored);
        scene.BuildLoginScene();

        Assert.True(scene.Manager.lgd is { isSound: true, isMusic: true, isVibration: true });
        Assert.Equal("""{"isSound":true,"isMusic":true,"isVibration":true}""", scene.Prefs.GetString("LocalData"));
        Assert.True(scene.Log.Contains(LogLevel.Error, "The stored local data could not be read"));
    }

    [Fact]
    public void An_email_sign_in_keeps_the_password_only_in_protected_storage()
    {
        using var scene = new DataScene().BuildLoginScene();

        scene.Manager.SaveLoginType(LoginType.Email, "ana@example.com", "pa55word");

        Assert.Equal(LoginType.Email, scene.Manager.loginType);
        // The login type is stored as a number: 0 for e-mail here and 1 for Google in the next
        // test.
        Assert.Equal(0, scene.Prefs.GetInt("LoginType"));
        Assert.Equal("ana@example.com", scene.Prefs.GetString("Email"));
        Assert.False(scene.Prefs.HasKey("Password"));
        Assert.Equal("pa55word", scene.Credentials.Get("Password"));
        Assert.Equal("pa55word", scene.Manager.GetStoredPassword());
        // The password must not reach the log at any level, so the search runs over all entries
        // and not just the errors.
        Assert.DoesNotContain(scene.Log.Entries, e => e.Text.Contains("pa55word", StringComparison.Ordinal));
    }

    [Fact]
    public void A_google_sign_in_after_an_email_one_keeps_the_earlier_credentials()
    {
        using var scene = new DataScene().BuildLoginScene();
        scene.Manager.SaveLoginType(LoginType.Email, "ana@example.com", "pa55word");

        // The empty e-mail and password must not overwrite the stored ones; just the login type
        // changes.
        scene.Manager.SaveLoginType(LoginType.Google, "", "");

        Assert.Equal(LoginType.Google, scene.Manager.loginType);
        Assert.Equal(1, scene.Prefs.GetInt("LoginType"));
        Assert.Equal("ana@example.com", scene.Prefs.GetString("Email"));
        Assert.Equal("pa55word", scene.Manager.GetStoredPassword());
    }

    /// <summary>
    /// A value already in protected storage wins and the plain one is dropped as stale. The plain
    /// preference is removed in each case, even when it is empty.
    /// </summary>
    [Theory]
    [InlineData(null, "old-plain", "old-plain")]
    [InlineData("protected", "stale-plain", "protected")]
    [InlineData(null, "", "")]
    public void A_plain_password_preference_is_moved_into_protected_storage(string? protectedValue, string plain, string expected)
    {
        using var scene = new DataScene();
        if (protectedValue is not null)
        {
            scene.Credentials.Set("Password", protectedValue);
        }

        // Has to be written before the manager exists, because the move under test happens while
        // the scene is built.
        scene.Prefs.SetString("Password", plain);
        scene.BuildLoginScene();

        Assert.False(scene.Prefs.HasKey("Password"));
        Assert.Equal(expected, scene.Credentials.Get("Password"));
        Assert.Equal(expected, scene.Manager.GetStoredPassword());
    }

    [Fact]
    public void A_plain_password_left_after_start_is_still_used_and_moved_when_read()
    {
        using var scene = new DataScene().BuildLoginScene();
        // Written after the move at start has already run, so GetStoredPassword has to make the
        // move itself. It returns the value and also leaves it in protected storage.
        scene.Prefs.SetString("Password", "from-plain");

        Assert.Equal("from-plain", scene.Manager.GetStoredPassword());
        Assert.False(scene.Prefs.HasKey("Password"));
        Assert.Equal("from-plain", scene.Credentials.Get("Password"));
    }

    [Fact]
    public void With_nothing_stored_the_password_is_empty()
    {
        using var scene = new DataScene().BuildLoginScene();
        Assert.Equal("", scene.Manager.GetStoredPassword());
    }
}
