using CoinOrbit.Data;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Graphics;
using CoinOrbit.Engine.UI;
using CoinOrbit.Game;

namespace CoinOrbit.Menus;

/// <summary>
/// The settings screen: the player's nick name and the music and sound switches. The switches
/// live in the device preferences (1 on, 0 off); the screen reads them each time it is shown.
/// </summary>
public sealed class Settings : Component
{
    private Needed<FirebaseDatabaseManager> _data;
    private Needed<SoundManager> _sounds;

    public const string NickNamePrefix = "Nick Name : ";

    public Text? TxtNickName;
    public GameObject? musicOnBtn;
    public GameObject? musicOffBtn;
    public GameObject? soundOnBtn;
    public GameObject? soundOffBtn;
    public Image? ImgBGBMG;
    public Image? ImgBGEffect;
    public Sprite? S_BGOn;
    public Sprite? S_BGOff;

    protected override void OnEnable()
    {
        if (TxtNickName is not null)
        {
            TxtNickName.text = NickNamePrefix + _data.Of(this)?.playerData?.personelInfo.Name;
        }

        var prefs = World.Preferences;
        ShowSwitch(prefs.GetInt(SoundManager.MusicCountKey, 0) == 1, musicOnBtn, musicOffBtn, ImgBGBMG);
        ShowSwitch(prefs.GetInt(SoundManager.SoundCountKey, 0) == 1, soundOnBtn, soundOffBtn, ImgBGEffect);
    }

    /// <summary>The music switch: stores the new value first, so the sound manager's own check already sees it.</summary>
    public void MusicOn()
    {
        var prefs = World.Preferences;
        if (prefs.GetInt(SoundManager.MusicCountKey, 0) != 0)
        {
            prefs.SetInt(SoundManager.MusicCountKey, 0);
            ShowSwitch(false, musicOnBtn, musicOffBtn, ImgBGBMG);
            _sounds.Of(this)?.StopSound(SoundIds.MenuMusic);
        }
        else
        {
            prefs.SetInt(SoundManager.MusicCountKey, 1);
            ShowSwitch(true, musicOnBtn, musicOffBtn, ImgBGBMG);
            _sounds.Of(this)?.PlayMusic(SoundIds.MenuMusic);
        }
    }

    /// <summary>The sound switch; effects check the stored value each time they play.</summary>
    public void SoundOn()
    {
        var prefs = World.Preferences;
        int value = prefs.GetInt(SoundManager.SoundCountKey, 0) == 0 ? 1 : 0;
        prefs.SetInt(SoundManager.SoundCountKey, value);
        ShowSwitch(value == 1, soundOnBtn, soundOffBtn, ImgBGEffect);
    }

    public void Quit() => World.Quit();

    private void ShowSwitch(bool on, GameObject? onFace, GameObject? offFace, Image? background)
    {
        onFace?.SetActive(on);
        offFace?.SetActive(!on);
        if (background is not null)
        {
            background.sprite = on ? S_BGOn : S_BGOff;
        }
    }
}
