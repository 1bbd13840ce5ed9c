using CoinOrbit.Auth;
using System.Text.RegularExpressions;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Graphics;
using CoinOrbit.Engine.UI;

namespace CoinOrbit.Login;

/// <summary>
/// The login view: the sign-up form, the sign-in form and the Google button. Checks what the
/// player typed, marks every rejected field with <see cref="Col_InvalidInput"/> and calls the
/// authentication manager only with input that passed.
/// </summary>
public sealed partial class LoginView : Component
{
    /// <summary>The background of a field the player has just selected.</summary>
    public static readonly Color ValidInput = new(1, 1, 1, 1);

    // Wired in the scene (the scene builders live in this assembly).
    internal InputField? IF_SignUp_Email;
    internal InputField? IF_SignUp_Name;
    internal InputField? IF_SignUp_Password;
    internal InputField? IF_SignIn_Email;
    internal InputField? IF_SignIn_Password;

    /// <summary>The background colour that marks a rejected field; set in the scene.</summary>
    public Color Col_InvalidInput = new(1, 0.6f, 0.6f, 1);

    private Needed<AuthManager> _auth;
    private Needed<UIManager_Auth> _hub;

    public void OnClick_SignUp()
    {
        ShowLoading(true);
        VerifySignUpInputs();
    }

    public void OnClick_SignIn()
    {
        ShowLoading(true);
        VerifySignInInputs();
    }

    public void OnClick_GoogleLogin()
    {
        ShowLoading(true);
        _auth.Of(this)?.OnGoogleSignIn();
    }

    /// <summary>Clears a rejection mark when the player comes back to the field.</summary>
    public void OnInputFieldSelect(InputField inf)
    {
        ArgumentNullException.ThrowIfNull(inf);
        SetBackground(inf, ValidInput);
        inf.GetComponent<FieldProblem>()?.Hide();
    }

    private void VerifySignUpInputs()
    {
        bool valid = true;
        string email = IF_SignUp_Email?.text ?? string.Empty;
        string password = IF_SignUp_Password?.text ?? string.Empty;
        string name = IF_SignUp_Name?.text ?? string.Empty;

        valid &= CheckEmail(IF_SignUp_Email, email);
        valid &= CheckPassword(IF_SignUp_Password, password);

        if (!ValidateName(name))
        {
            Reject(IF_SignUp_Name);
            Log.Info("Name is invalid");
        }
        else
        {
            Log.Info("Name is valid");
            if (valid)
            {
                // The overlay stays up until the authentication manager's flow ends.
                _auth.Of(this)?.Email_SignUp(email, password, name);
                return;
            }
        }

        ShowLoading(false);
    }

    private void VerifySignInInputs()
    {
        bool valid = CheckEmail(IF_SignIn_Email, IF_SignIn_Email?.text ?? string.Empty);
        string password = IF_SignIn_Password?.text ?? string.Empty;
        if (ValidatePassword(password))
        {
            Log.Info("Password is valid");
            if (valid)
            {
                _auth.Of(this)?.Email_SignIn(IF_SignIn_Email?.text ?? string.Empty, password);
                return;
            }
        }
        else
        {
            Reject(IF_SignIn_Password);
            Log.Info("Password is invalid");
        }

        ShowLoading(false);
    }

    private bool CheckEmail(InputField? field, string email)
    {
        if (ValidateEmail(email))
        {
            Log.Info("Email is valid");
            return true;
        }

        Reject(field);
        Log.Info("Email is invalid");
        return false;
    }

    private bool CheckPassword(InputField? field, string password)
    {
        if (ValidatePassword(password))
        {
            Log.Info("Password is valid");
            return true;
        }

        Reject(field);
        Log.Info("Password is invalid");
        return false;
    }

    private bool ValidateEmail(string? email)
    {
        Log.Info("Validating  email : " + email);
        if (string.IsNullOrWhiteSpace(email))
        {
            return false;
        }

        try
        {
            return EmailPattern().IsMatch(email);
        }
        catch (RegexMatchTimeoutException)
        {
            return false;
        }
    }

    private bool ValidatePassword(string? password)
    {
        // The password itself never reaches the log.
        Log.Info("Validating  password : ");
        return !string.IsNullOrWhiteSpace(password) && password.Length > 5;
    }

    private static bool ValidateName(string? name) => !string.IsNullOrWhiteSpace(name);

    private void Reject(InputField? field)
    {
        if (field is not null)
        {
            SetBackground(field, Col_InvalidInput);
            field.GetComponent<FieldProblem>()?.Show();
        }
    }

    private static void SetBackground(InputField field, Color color)
    {
        var background = field.GetComponent<Image>() ?? field.targetGraphic;
        if (background is not null)
        {
            background.color = color;
        }
    }

    private void ShowLoading(bool shown) => _hub.Of(this)?.LoadingView?.SetActive(shown);

    [GeneratedRegex(@"^[^@\s]+@[^@\s]+\.[^@\s]+$")]
    private static partial Regex EmailPattern();
}
