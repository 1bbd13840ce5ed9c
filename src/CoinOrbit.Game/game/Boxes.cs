/*
 * Each enabling refills the popup from the current game and reel, so the winning index and reward
 * must be set before it is activated; the closing animation's end deactivates the reel's popup
 * object.
 */
using CoinOrbit.Engine.Animation;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.UI;

namespace CoinOrbit.Game;

/// <summary>The prize box reel's reward popup: announces the box the reel stopped on.</summary>
public sealed class Boxes : Component
{
    public Image? box2;
    public Text? text;
    public int index;
    public GameObject? playButton;
    public GameObject? okButton;

    private Needed<GameManager> _game;
    private Needed<SoundManager> _sounds;

    protected override void OnEnable()
    {
        _sounds.Of(this)?.PlaySound(SoundIds.RewardPopup);
        GetComponent<Animator>()?.Play("popupopen");
        var gm = _game.Of(this);
        if (box2 is not null)
        {
            box2.gameObject.SetActive(true);
            if (gm is not null)
            {
                // userRewardIndex must already lie within the spawned sprites; an index outside
                // them throws before the text and buttons are set.
                box2.sprite = gm.allSpawnedBoxesSprites[gm.userRewardIndex];
            }
        }

        var reel = gm?.snapController;
        if (text is not null)
        {
            // Without a game or reel both values are null and join as empty text.
            text.text = "You win reward of " + reel?.CurrentBoxReward + " " + reel?.CurrentBoxSymbol + ". So play game and get your reward.";
        }

        playButton?.SetActive(true);
        okButton?.SetActive(false);
    }

    /// <summary>The end of the popup's closing animation.</summary>
    public void CompleteAnimClose() => _game.Of(this)?.snapController?.RewardPopUp?.SetActive(false);
}
