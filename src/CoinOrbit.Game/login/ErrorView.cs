using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.UI;

namespace CoinOrbit.Login;

/// <summary>The login scene's one way of telling the player about a failure. The back key closes it as its OK and close controls do.</summary>
public sealed class ErrorView : Component
{
    public Text? txt_ErrorMessage;
    public Text? txt_ErrorSolution;

    private Needed<UIManager_Auth> _hub;

    protected override void Awake() => gameObject.AddComponent<BackKeyHandler>().onBack.AddListener(Dismiss);

    private void Dismiss()
    {
        if (GetComponent<ErrorDismissal>() is { } dismissal)
        {
            dismissal.Close();
        }
        else
        {
            gameObject.SetActive(false);
        }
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
            txt_ErrorSolution.gameObject.SetActive(!string.IsNullOrEmpty(solution));
        }

        GetComponent<ErrorCardFit>()?.Fit(withRow: !string.IsNullOrEmpty(solution));

        gameObject.SetActive(true);
        _hub.Of(this)?.LoadingView?.SetActive(false);
    }
}
