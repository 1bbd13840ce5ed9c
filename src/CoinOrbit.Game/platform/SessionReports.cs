namespace CoinOrbit.Platform;

/// <summary>
/// What the start-up chain and sign-in tell the player about, as they happen: the data and the
/// accounts report here and know no screen; the login scene's screens listen while they live.
/// One per world (<see cref="GameServices.SessionReports"/>).
/// </summary>
public sealed class SessionReports
{
    /// <summary>Work the player waits for has started (a read, a sign-in): the loading overlay shows.</summary>
    public event Action? Waiting;

    /// <summary>Nothing stored to sign in with, or an automatic sign-in ended: the player signs in by hand.</summary>
    public event Action? LoginNeeded;

    /// <summary>The published version is not this one: the player is asked to update.</summary>
    public event Action? UpdateNeeded;

    /// <summary>Something failed: the message and what the player can do about it (may be empty).</summary>
    public event Action<string, string>? Failed;

    public void ReportWaiting() => Waiting?.Invoke();

    public void ReportLoginNeeded() => LoginNeeded?.Invoke();

    public void ReportUpdateNeeded() => UpdateNeeded?.Invoke();

    public void ReportFailed(string message, string solution) => Failed?.Invoke(message, solution);
}

/// <summary>
/// How a withdrawal request ended: stored, or refused with the reason the player reads. The data
/// reports here; the withdraw screen listens while it lives. One per world
/// (<see cref="GameServices.WithdrawalReports"/>).
/// </summary>
public sealed class WithdrawalReports
{
    public event Action? Stored;

    public event Action<string>? Refused;

    public void ReportStored() => Stored?.Invoke();

    public void ReportRefused(string reason) => Refused?.Invoke(reason);
}

/// <summary>Signs the player in again the way they did last time; the accounts offer it, the data's start-up chain asks.</summary>
public interface IAutoSignIn
{
    /// <summary>A silent Google sign-in with the account chosen before.</summary>
    void OnGoogleSignInSilently();

    /// <summary>An e-mail and password sign-in with the stored ones.</summary>
    void Email_SignIn(string email, string password);
}
