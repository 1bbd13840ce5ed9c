using CoinOrbit.Data;
using System.Globalization;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Graphics;
using CoinOrbit.Engine.UI;
using CoinOrbit.Game;

namespace CoinOrbit.Wallet;

/// <summary>
/// One reward history row: amount and coin, processing status, the coin's withdrawal limit and
/// a withdraw button that is enabled only when the amount reaches the limit.
/// </summary>
#pragma warning disable CA1707, IDE1006 // the row keeps its scene name
public sealed class rewardUser : Component
#pragma warning restore CA1707, IDE1006
{
    // the coin icons, where the world's game scene has them
    private List<Sprite>? CoinIcons => World.Singles.Find<GameManager>()?.allSpawnedBoxesSprites;

    public const string Done = "done";
    public const string Processing = "processing";

    public Text? nameTxt;
    public Text? statusTxt;
    public Text? rewardLimitTxt;
    public Image? allImages;
    public Image? allImages2;
    public string rewardAmount = "";
    public string rewardSymbol = "";
    public string rewardStatus = "";
    public string rewardType = "";
    public string rewardLimit = "";
    public Button? button;

    /// <summary>
    /// The coin type that is credited to the player in the game itself and so is paid out as soon
    /// as it is won: the ticket coin, entry 0 of this coin table. Its rows read "Completed".
    /// </summary>
    public int paidInGameType;

    /// <summary>
    /// Statuses a request can end in without being paid: shown as they are, never with an
    /// enabled button.
    /// </summary>
    public static readonly IReadOnlyList<string> Refused = ["Rejected", "Blocked"];

    /// <summary>Turns the row's values into what it shows. Values that are not numbers stop it with an error line.</summary>
    public void RewardInit()
    {
        if (!int.TryParse(rewardType, NumberStyles.Integer, CultureInfo.InvariantCulture, out var k))
        {
            Log.Error("Reward row: the coin type '" + rewardType + "' is not a number.");
            return;
        }

        var icons = CoinIcons;
        if (icons is null || k < 0 || k >= icons.Count)
        {
            Log.Error("Reward row: there is no icon for coin type " + k.ToString(CultureInfo.InvariantCulture) + ".");
            return;
        }

        var small = k <= 1;
        allImages?.gameObject.SetActive(small);
        allImages2?.gameObject.SetActive(!small);
        var icon = small ? allImages : allImages2;
        if (icon is not null)
        {
            icon.sprite = icons[k];
        }

        if (!float.TryParse(rewardAmount, NumberStyles.Float, CultureInfo.InvariantCulture, out var amount))
        {
            Log.Error("Reward row: the amount '" + rewardAmount + "' is not a number.");
            return;
        }

        // written from the stored text, not the float read from it: "1.4" reads 1.40000000
        Set(nameTxt, DecimalText.Fixed(rewardAmount, 8) + " " + rewardSymbol);

        if (k == paidInGameType)
        {
            if (button is not null)
            {
                button.interactable = false;
                if (button.targetGraphic is { } graphic)
                {
                    graphic.color = graphic.color.WithAlpha(0);
                }

                if (button.gameObject.children.FirstOrDefault()?.GetComponent<Text>() is { } caption)
                {
                    // Nothing is left to withdraw: the caption says why instead of offering it.
                    caption.text = "Credited";
                    caption.fontSize = 28;
                    caption.color = new Color(0, 1, 0, 1);
                }
            }

            Set(statusTxt, "Completed");
            rewardLimitTxt?.gameObject.SetActive(false);
            return;
        }

        rewardLimitTxt?.gameObject.SetActive(true);
        if (rewardStatus is Processing or Done || Refused.Contains(rewardStatus))
        {
            SetInteractable(false);
            Set(statusTxt, rewardStatus switch
            {
                Processing => "Processing",
                Done => "Completed",
                _ => rewardStatus,
            });
            Set(rewardLimitTxt, "Limits: " + rewardLimit + " " + rewardSymbol);
            return;
        }

        if (!float.TryParse(rewardLimit, NumberStyles.Float, CultureInfo.InvariantCulture, out var limit))
        {
            Log.Error("Reward row: the limit '" + rewardLimit + "' is not a number.");
            return;
        }

        var ready = amount >= limit;
        SetInteractable(ready);
        Set(statusTxt, ready ? "WITHDRAW READY" : "Not Ready");
        Set(rewardLimitTxt, "Limits: " + DecimalText.Fixed(rewardLimit, 8) + " " + rewardSymbol);
    }

    private void SetInteractable(bool on)
    {
        if (button is not null)
        {
            button.interactable = on;
        }
    }

    private static void Set(Text? label, string text)
    {
        if (label is not null)
        {
            label.text = text;
        }
    }
}
