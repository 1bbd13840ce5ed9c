/*
 * Runs one world tick per queued input and compares the thread's allocated-byte count on either
 * side of that tick. TapOn, Type and Press queue their input before the measured span and then
 * call Tick, which gathers nonzero results in faults for one assertion at the end. The field texts
 * are checked first, so a run whose input never arrived can't pass as free of garbage.
 */
using CoinOrbit.Engine;

namespace CoinOrbit.Tests.Accounts;

/// <summary>
/// Filling in the login form makes no garbage: tapping a field, typing into it, editing, and
/// Tab to the next field, frame after frame, in the login scene as the desktop host runs it.
/// </summary>
[Collection(ByteCounting.Alone)]
public sealed class LoginTypingAllocationTests
{
    [Fact]
    public void Tapping_typing_editing_and_tabbing_through_the_login_form_allocate_nothing()
    {
        ByteCounting.Prepare();
        using var folder = new TempFolder();
        using var app = new LoginApp(folder.Path).AtLoginView();
        var faults = new List<string>();

        void Tick(string what)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            app.World.Tick(LoginApp.Frame);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // The message is built after the second reading, so its own strings are not counted in
            // this tick.
            if (bytes > 0 && faults.Count < 10) faults.Add($"{what}: {bytes} B");
        }

        void TapOn(string field)
        {
            Span<System.Numerics.Vector2> corners = stackalloc System.Numerics.Vector2[4];
            app.Find(field).rectTransform!.GetWorldCorners(corners);
            app.World.Input.QueueTap((corners[0] + corners[2]) / 2);
            Tick("tap on " + field);
        }

        void Type(string text)
        {
            foreach (var r in text.EnumerateRunes())
            {
                app.World.Input.QueueChar(r.Value);
                Tick($"typing '{r}'");
            }
        }

        void Press(Key key)
        {
            app.World.Input.QueueKey(key);
            Tick(key.ToString());
        }

        app.Frames(30);
        TapOn("IF_SignIn_Email");
        Type("player@example.com");
        Press(Key.Backspace);
        Press(Key.Left);
        Press(Key.Tab);
        Type("secret-päss");
        Press(Key.Backspace);
        Press(Key.Tab);
        TapOn("IF_SignIn_Password");
        Type("x");
        app.Frames(30);

        // Backspace took the final "m"; in the password it took the last "s", and the "x" typed
        // after the second tap landed at the end.
        Assert.Equal("player@example.co", app.Field("IF_SignIn_Email").text);
        Assert.Equal("secret-päsx", app.Field("IF_SignIn_Password").text);
        Assert.True(faults.Count == 0, string.Join("; ", faults));
    }
}
