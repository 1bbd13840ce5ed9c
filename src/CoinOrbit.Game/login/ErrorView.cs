using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.UI;

namespace CoinOrbit.Login;

/// <summary>The login scene's one way of telling the player about a failure. The back key closes it as its OK and close controls do; Enter presses OK.</summary>
public sealed class ErrorView : Component
{
    public Text? txt_ErrorMessage;
    public Text? txt_ErrorSolution;

    /// <summary>The control Enter presses: the view's OK.</summary>
    public Button? okControl;

    private Needed<UIManager_Auth> _hub;
    private BackKeyHandler? _keys;

    protected override void Awake()
    {
        _keys = gameObject.AddComponent<BackKeyHandler>();
        _keys.onBack.AddListener(Dismiss);
    }

    protected override void OnEnable()
    {
        if (_keys is not null)
        {
            _keys.defaultControl = okControl;
        }
    }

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
