using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.UI;

namespace CoinOrbit.Wallet;

/// <summary>The withdraw screen; shows the outcome of a withdrawal request.</summary>
public sealed class WithdrawView : Component
{
    /// <summary>The chosen coin's index in the wallet and the coin table; −1 when none.</summary>
    public int selectedCrypto = -1;

    public GameObject? popup_withdrawSuccess;
    public GameObject? popup_withdrawFailed;
    public Text? txt_withdrawFailReason;

    public void WithdrawFailed(string reason)
    {
        if (txt_withdrawFailReason is not null)
        {
            txt_withdrawFailReason.text = "Withdrawal Failed!! \n" + reason;
        }

        popup_withdrawFailed?.SetActive(true);
        Log.Info("Withdraw Failed : " + reason);
    }

    public void WithdrawSuccess()
    {
        popup_withdrawSuccess?.SetActive(true);
        Log.Info("Withdraw Success ::::: ");
    }
}
