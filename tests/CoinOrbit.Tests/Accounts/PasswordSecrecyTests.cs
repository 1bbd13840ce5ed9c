/*
 * Takes one account through sign-up, sign-out, sign-in and an automatic sign-in, then searches the
 * captured log entries and each file in the data folder for the password. Two apps run one after
 * the other on the same folder, so the second finds the login the first left behind. The file scan
 * comes after both are disposed, so whatever they write while closing is included.
 */
using System.Text;
using CoinOrbit.Engine.Services;

namespace CoinOrbit.Tests.Accounts;

/// <summary>No password, in any form, in the log or in any file of the data folder outside its protected storage.</summary>
public sealed class PasswordSecrecyTests
{
    private const string Email = "secrecy.check@example.com";
    private const string Password = "Qv7#orbit-PASSPHRASE-z93";

    [Fact]
    public void Sign_up_sign_in_auto_login_and_sign_out_leave_the_password_nowhere_but_in_protected_storage()
    {
        using var folder = new TempFolder();
        var lines = new List<LogEntry>();

        using (var app = new LoginApp(folder.Path).AtLoginView())
        {
            app.SignUpWithForm(Email, "Secrecy", Password);
            app.Until(() => app.InGameScene, "the game scene after the sign-up");
            app.Manager.SignOut();
            app.Until(() => app.World.Scenes.ActiveSceneIndex == 0 && app.LoginViewShown, "the login view after the sign-out");
            app.SignInWithForm(Email, Password);
            // This app ends while still signed in, which is what lets the next one sign in by
            // itself.
            app.Until(() => app.InGameScene, "the game scene after the sign-in");
            app.AssertNoFaults();
            lines.AddRange(app.Log.Entries);
        }

        using (var app = new LoginApp(folder.Path))
        {
            app.Until(() => app.InGameScene, "the game scene after the automatic sign-in");
            app.Manager.SignOut();
            app.Until(() => app.World.Scenes.ActiveSceneIndex == 0 && app.LoginViewShown, "the login view after the second sign-out");
            app.AssertNoFaults();
            lines.AddRange(app.Log.Entries);
        }

        Assert.Contains(lines, l => l.Text == "Auto Login --> Email:" + Email);
        Assert.DoesNotContain(lines, l => l.Text.Contains(Password, StringComparison.Ordinal));

        var files = Directory.GetFiles(folder.Path, "*", SearchOption.AllDirectories);
        // The log and the account database must be among the scanned files, or a clean scan would
        // mean little.
        Assert.Contains(files, f => f.EndsWith("coinorbit.log", StringComparison.Ordinal));
        Assert.Contains(files, f => f.EndsWith("accounts.db", StringComparison.Ordinal));
        foreach (var file in files)
        {
            var bytes = File.ReadAllBytes(file);
            Assert.False(Holds(bytes, Password), "the password is in " + file);
        }

        // The same scan finds what is meant to be there: the scan itself works.
        Assert.Contains(files, f => Holds(File.ReadAllBytes(f), Email));

        // The automatic sign-in had the password from the protected storage.
        var store = new ProtectedCredentialStore(Path.Combine(folder.Path, ProtectedCredentialStore.FolderName), new LogCapture());
        // Read after the last sign-out, so signing out must leave this entry in place.
        Assert.Equal(Password, store.Get("Password"));
    }

    /// <summary>
    /// Looks for the text's bytes at any offset in four encodings, since a file may hold it as
    /// UTF-16, where "Q" is 51 00 or 00 51.
    /// </summary>
    private static bool Holds(byte[] haystack, string text) =>
        new[] { Encoding.UTF8, Encoding.Unicode, Encoding.BigEndianUnicode, Encoding.UTF32 }
            .Any(e => haystack.AsSpan().IndexOf(e.GetBytes(text)) >= 0);
}
