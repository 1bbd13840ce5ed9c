/*
 * Both public calls go through one private method, which toggles the two forms and repaints both
 * tabs, so forms, tabs and SignUpShown change together. Nothing here runs by itself: until the
 * first call, the forms and tabs stay as built and SignUpShown is false.
 */
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Graphics;
using CoinOrbit.Engine.UI;

namespace CoinOrbit.Login;

/// <summary>Shows one of the login view's two forms and marks its tab.</summary>
public sealed class LoginFormSwitch : Component
{
    public GameObject? signInForm;
    public GameObject? signUpForm;
    public Button? signInTab;
    public Button? signUpTab;
    public Color activeTab = Color.white;
    public Color activeCaption = Color.black;
    public Color idleCaption = Color.white;

    /// <summary>Whether the sign-up form is the one shown.</summary>
    public bool SignUpShown { get; private set; }

    public void ShowSignIn() => Show(signUp: false);

    public void ShowSignUp() => Show(signUp: true);

    private void Show(bool signUp)
    {
        // Set before the forms toggle, so code run by the toggling already reads the new value.
        SignUpShown = signUp;
        signInForm?.SetActive(!signUp);
        signUpForm?.SetActive(signUp);
        MarkTab(signInTab, !signUp);
        MarkTab(signUpTab, signUp);
    }

    private void MarkTab(Button? tab, bool active)
    {
        if (tab is null)
        {
            return;
        }

        if (tab.targetGraphic is { } bg)
        {
            // An idle tab's background turns fully transparent, so only its caption has an idle
            // colour to set.
            bg.color = active ? activeTab : Color.clear;
        }

        if (tab.GetComponentInChildren<Text>() is { } caption)
        {
            caption.color = active ? activeCaption : idleCaption;
        }
    }
}
