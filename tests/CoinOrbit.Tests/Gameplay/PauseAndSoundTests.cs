/*
 * Drives whole games in a scene and checks what a pause holds still, and which sounds start and
 * stop in what order. Pauses go through the world's SetApplicationPause while scene time is still
 * ticked, so anything that moves on in between was not frozen. Sounds are read from the recorded
 * cue list, which tests clear when they want to compare only what follows.
 */
using CoinOrbit.Game;
using CoinOrbit.Wallet;

namespace CoinOrbit.Tests.Gameplay;

/// <summary>Pausing the application, the sound switches and the sounds of a game.</summary>
public sealed class PauseAndSoundTests
{
    [Fact]
    public void Pause_freezes_the_start_sequence_the_rotation_and_the_sound()
    {
        using var s = new GameplayScene(tickets: 1000);
        var gm = s.Gm;
        s.Click("btn_Play");
        s.Until(() => gm.readyTxt!.activeSelf, 2, "the ready caption");

        s.World.SetApplicationPause(true);
        Assert.True(s.Audio.Paused);
        // Longer than the start sequence needs, since play must begin within 2 s of resuming;
        // without the freeze the go caption would have come by now.
        s.Seconds(5);
        Assert.True(gm.readyTxt!.activeSelf);
        Assert.False(gm.goTxt!.activeSelf);
        s.World.SetApplicationPause(false);
        Assert.False(s.Audio.Paused);
        s.Until(() => s.Playable, 2, "play after the pause");

        s.Frames(5);
        float angle = s.RotatingPart.localAngle;
        s.World.SetApplicationPause(true);
        s.Seconds(3);
        // Exact equality: not even one step of rotation may slip through.
        Assert.Equal(angle, s.RotatingPart.localAngle);
        Assert.False(gm.FailedScreen!.activeSelf);
        s.World.SetApplicationPause(false);
        s.Frames(2);
        Assert.NotEqual(angle, s.RotatingPart.localAngle);
    }

    [Fact]
    public void Pause_freezes_the_reward_effect_and_its_lifetime()
    {
        using var s = new GameplayScene(tickets: 1000);
        s.StartAndWaitPlayable();
        s.PickPerfectly();
        var panel = s.World.Singles.Find<UIManager>()!.PanelRecivedReward!.GameObject;
        Assert.Equal(1, panel.ChildCount);
        s.World.SetApplicationPause(true);
        s.Seconds(5);
        Assert.Equal(1, panel.ChildCount);
        s.World.SetApplicationPause(false);
        // The effect still has its full two seconds to live after the pause, so 2.1 s of running
        // time removes it.
        s.Seconds(2.1f);
        Assert.Equal(0, panel.ChildCount);
    }

    [Fact]
    public void A_first_start_stores_both_switches_on_and_plays_the_menu_music()
    {
        // With no switches stored beforehand, the values read below can only come from the scene's
        // own start.
        using var s = new GameplayScene(storeSwitches: false);
        Assert.Equal(1, s.Prefs.GetInt(SoundManager.MusicCountKey));
        Assert.Equal(1, s.Prefs.GetInt(SoundManager.SoundCountKey));
        Assert.Equal(["play menu music"], s.Audio.Cues);
    }

    [Fact]
    public void A_game_plays_its_sounds_in_order_and_the_switches_gate_effects_and_music_apart()
    {
        using var s = new GameplayScene(tickets: 1000);
        var gm = s.Gm;
        // With two items to pick, the second pick wins the game.
        gm.itemsToPick = 2;
        s.Audio.Cues.Clear();
        s.StartAndWaitPlayable();
        Assert.Equal(["stop menu music", "play ready", "play go", "play game music"], s.Audio.Cues);

        s.Prefs.SetInt(SoundManager.SoundCountKey, 0); // effects off: the game music keeps playing
        s.PickPerfectly();
        Assert.Equal(0, s.Count("play good pick"));
        Assert.Equal(0, s.Count("stop game music"));
        s.Prefs.SetInt(SoundManager.SoundCountKey, 1);
        s.PickPerfectly();
        Assert.Equal(1, s.Count("play win"));
        // The music stop must be the last cue, so it comes after the win sound.
        Assert.Equal("stop game music", s.Audio.Cues[^1]);
    }

    [Fact]
    public void Without_the_stored_sound_switch_no_effect_plays()
    {
        using var s = new GameplayScene();
        // Deleted only after the scene is built, because a start stores missing switches as on. A
        // missing key must act as off for effects, while music 8 still starts and stops.
        s.Prefs.DeleteKey(SoundManager.SoundCountKey);
        s.Audio.Cues.Clear();
        s.World.Singles.Find<SoundManager>()!.PlaySound(1);
        s.World.Singles.Find<SoundManager>()!.PlayMusic(8);
        s.World.Singles.Find<SoundManager>()!.StopSound(8);
        Assert.Equal(["play menu music", "stop menu music"], s.Audio.Cues);
    }

    [Fact]
    public void A_second_good_pick_restarts_the_pick_sound()
    {
        using var s = new GameplayScene(tickets: 1000);
        // Ten items keep the second pick from being the winning one, which would play the win
        // sound.
        s.Gm.itemsToPick = 10;
        s.StartAndWaitPlayable();
        var pick = s.World.Singles.Find<SoundManager>()!.allGameSounds[5];
        s.PickPerfectly();
        Assert.True(pick.isPlaying);
        // isPlaying alone cannot tell a restart from a sound still running, so the cue count has
        // to show it.
        s.Audio.Cues.Clear();
        s.PickPerfectly();
        Assert.Equal(1, s.Count("play good pick"));
        Assert.True(pick.isPlaying);
    }
}
