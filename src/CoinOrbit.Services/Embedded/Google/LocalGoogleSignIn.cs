using System.Security.Cryptography;
using System.Text.Json;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Services;
using CoinOrbit.Platform.Auth;

namespace CoinOrbit.Services.Embedded.Google;

/// <summary>A Google account that was used on this device.</summary>
public sealed class LocalGoogleAccount
{
    public string Subject { get; set; } = "";

    public string Email { get; set; } = "";

    public string GivenName { get; set; } = "";
}

/// <summary>
/// The Google sign-in plugin of the default backend: an account chooser drawn in the game's own
/// window. The accounts used on this device and the last one signed in are kept in protected
/// storage; the identity tokens it hands out are signed so the local accounts can check them.
/// Main thread only.
/// </summary>
public sealed class LocalGoogleSignIn : IGoogleSignIn
{
    public const string AccountsKey = "LocalGoogle.Accounts";
    public const string LastAccountKey = "LocalGoogle.LastAccount";

    /// <summary>Sits over every scene canvas.</summary>
    public const int DialogSortingOrder = 1000;

    private readonly World _world;
    private readonly ICredentialStore _store;
    private readonly LocalGoogleTokens _tokens;
    private readonly Func<string, string?>? _knownSubject;
    private GoogleAccountChooser? _openDialog;

    /// <param name="knownSubject">the subject the accounts already hold for an address, so an
    /// account chosen again after this device's list was lost is the same account.</param>
    public LocalGoogleSignIn(World world, ICredentialStore store, LocalGoogleTokens tokens, Func<string, string?>? knownSubject = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(tokens);
        this._world = world;
        this._store = store;
        this._tokens = tokens;
        this._knownSubject = knownSubject;

        // An account is remembered only once a sign-in accepted it: a chosen account whose
        // sign-in failed is not offered again.
        tokens.SignedIn += subject => world.Dispatcher.Post(() => Confirm(subject));
    }

    private readonly Dictionary<string, LocalGoogleAccount> _pending = new(StringComparer.Ordinal);

    private void Confirm(string subject)
    {
        if (_pending.Remove(subject, out var account))
        {
            Remember(account);
        }
    }

    public GoogleSignInConfiguration? Configuration { get; set; }

    /// <summary>The chooser now on screen, if any.</summary>
    public GoogleAccountChooser? OpenDialog => _openDialog is { IsDestroyed: false } d ? d : null;

    /// <summary>The accounts used on this device, the most recent first.</summary>
    public IReadOnlyList<LocalGoogleAccount> Accounts => LoadAccounts();

    public Task<GoogleSignInUser> SignIn()
    {
        // A new prompt replaces one still open; the old one ends as cancelled.
        OpenDialog?.Close();
        var done = new TaskCompletionSource<GoogleSignInUser>(TaskCreationOptions.RunContinuationsAsynchronously);
        _openDialog = GoogleAccountChooser.Open(_world, LoadAccounts(), account =>
        {
            _openDialog = null;
            if (account is not { } chosen)
            {
                done.TrySetCanceled();
                return;
            }

            var picked = Choose(chosen.Email, chosen.GivenName);
            _pending[picked.Subject] = picked;
            done.TrySetResult(Complete(picked));
        });
        return done.Task;
    }

    public Task<GoogleSignInUser> SignInSilently()
    {
        var last = _store.Get(LastAccountKey);
        var account = last is null ? null : LoadAccounts().FirstOrDefault(a => a.Subject == last);
        if (account is null)
        {
            // What the native layer reports when a prompt is needed first.
            return Task.FromException<GoogleSignInUser>(new GoogleSignInException(
                GoogleSignInStatusCode.InvalidAccount, "No Google account is signed in on this device; sign in with the Google button first."));
        }

        return Task.FromResult(Complete(account));
    }

    public void SignOut() => _store.Delete(LastAccountKey);

    public void Disconnect()
    {
        var last = _store.Get(LastAccountKey);
        SignOut();
        if (last is null)
        {
            return;
        }

        var accounts = LoadAccounts();
        if (accounts.RemoveAll(a => a.Subject == last) > 0)
        {
            SaveAccounts(accounts);
        }
    }

    /// <summary>The account of that address: the listed one (its subject kept), or a new one.</summary>
    private LocalGoogleAccount Choose(string email, string givenName)
    {
        var known = LoadAccounts().FirstOrDefault(a => string.Equals(a.Email, email, StringComparison.OrdinalIgnoreCase));
        return new LocalGoogleAccount
        {
            Subject = known?.Subject ?? _knownSubject?.Invoke(email) ?? NewSubject(),
            Email = known?.Email ?? email,
            GivenName = givenName,
        };
    }

    /// <summary>Puts the account first in the list (adding it when new) and makes it the signed-in one.</summary>
    private void Remember(LocalGoogleAccount account)
    {
        var accounts = LoadAccounts();
        accounts.RemoveAll(a => a.Subject == account.Subject || string.Equals(a.Email, account.Email, StringComparison.OrdinalIgnoreCase));
        accounts.Insert(0, account);
        SaveAccounts(accounts);
        _store.Set(LastAccountKey, account.Subject);
    }

    /// <summary>The signed-in user with what the installed configuration asks for.</summary>
    private GoogleSignInUser Complete(LocalGoogleAccount account)
    {
        var config = Configuration ?? new GoogleSignInConfiguration();
        string? token = config.RequestIdToken ? _tokens.Issue(account.Subject, account.Email, account.GivenName, config.WebClientId) : null;
        string? email = config.RequestEmail ? account.Email : null;
        string? given = config.RequestProfile ? account.GivenName : null;
        return new GoogleSignInUser(account.Subject, token, email, given, given, null);
    }

    private List<LocalGoogleAccount> LoadAccounts()
    {
        var json = _store.Get(AccountsKey);
        if (string.IsNullOrEmpty(json))
        {
            return new List<LocalGoogleAccount>();
        }

        try
        {
            return (JsonSerializer.Deserialize(json, AccountsJson.Default.ListLocalGoogleAccount) ?? new List<LocalGoogleAccount>())
                .Where(a => !string.IsNullOrEmpty(a.Subject) && !string.IsNullOrEmpty(a.Email))
                .ToList();
        }
        catch (JsonException)
        {
            // An unreadable list would fail the same way every time: start a new one.
            return new List<LocalGoogleAccount>();
        }
    }

    private void SaveAccounts(List<LocalGoogleAccount> accounts) => _store.Set(AccountsKey, JsonSerializer.Serialize(accounts, AccountsJson.Default.ListLocalGoogleAccount));

    /// <summary>A 21-digit account number, the form of the hosted accounts' subject ids.</summary>
    private static string NewSubject()
    {
        Span<char> digits = stackalloc char[21];
        digits[0] = (char)('1' + RandomNumberGenerator.GetInt32(9));
        for (int i = 1; i < digits.Length; i++)
        {
            digits[i] = (char)('0' + RandomNumberGenerator.GetInt32(10));
        }

        return new string(digits);
    }
}
