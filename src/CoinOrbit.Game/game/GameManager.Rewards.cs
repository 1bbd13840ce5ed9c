using CoinOrbit.Data;
using System.Globalization;

namespace CoinOrbit.Game;

/// <summary>The prize credit of a won game.</summary>
public sealed partial class GameManager
{
    /// <summary>Credits the prize: <see cref="userReward"/>, read in the format it was written in, to <see cref="userRewardSymbol"/>.</summary>
    public void AddPrimaryRewardInToWallet()
    {
        float amount = DecimalText.Parse(userReward, CultureInfo.CurrentCulture);
        Player?.wallet.AddReward(userRewardSymbol, amount);
    }
}
