using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.UI;

namespace CoinOrbit.Auth;

/// <summary>The login scene's one way of telling the player about a failure. The back key closes it as its OK button does.</summary>
public sealed class ErrorView : Component
{
    /// <summary>The view's OK button, whose click is also what the back key does.</summary>
    public const string CloseControlName = "btn_ErrorOk";

    public Text? txt_ErrorMessage;
    public Text? txt_ErrorSolution;

    protected override void Awake() => gameObject.AddComponent<BackKeyHandler>().onBack.AddListener(CloseAsItsControlDoes);

    private void CloseAsItsControlDoes()
    {
        foreach (var button in gameObject.GetComponentsInChildren<Button>())
        {
            if (button.gameObject.name == CloseControlName)
            {
                button.onClick.Invoke();
                return;
            }
        }

        gameObject.SetActive(false);
    }

    /// <summary>Shows <paramref name="message"/> over <paramref name="solution"/> and hides the loading overlay.</summary>
    public void ShowError(string message, string solution)
    {
        if (txt_ErrorMessage is not null)
        {
            txt_ErrorMessage.text = message;
        }

        if (txt_ErrorSolution is not null)
        {
            txt_ErrorSolution.text = solution;
        }

        gameObject.SetActive(true);
        UIManager_Auth.Instance?.LoadingView?.SetActive(false);
    }
}
