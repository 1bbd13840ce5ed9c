using CoinOrbit.Engine.Services;

namespace CoinOrbit.Tests.Gameplay;

/// <summary>After a game the circle turns back to rest from either side, then the menu music plays.</summary>
public sealed class ReturnToRestTests
{
    [Theory]
    // θ at the end of the game, the rest it must reach, the side it comes from
    [InlineData(100f, 0f, -1)] // q_z ≈ 0.77: back down to 0
    [InlineData(-20f, 0f, 1)] // q_z ≈ -0.17: up to 0
    [InlineData(400f, 720f, 1)] // q_z ≈ -0.34: on to 720, the rest orientation
    [InlineData(700f, 720f, 1)]
    [InlineData(-400f, -720f, -1)]
    [InlineData(359f, 0f, -1)]
    [InlineData(0f, 0f, 0)] // lost before the part turned: q_z exactly 0
    public void The_return_reaches_rest_and_then_plays_the_menu_music(float theta, float rest, int side)
    {
        using var s = new GameplayScene(tickets: 1000);
        var gm = s.Gm;
        s.StartAndWaitPlayable();
        s.Tap(); // a miss ends the game
        Assert.True(gm.FailedScreen!.activeSelf);

        // the game ended at θ: the controller chose the return's side from it
        s.RotatingPart.localAngle = theta;
        gm.isReverseRotation = gm.RotatingPartQz() >= 0f;
        s.Audio.Cues.Clear();
        s.Click("btn_Home");
        Assert.True(gm.isBackRotation);
        s.Until(() => !gm.isBackRotation, 5, "the end of the return");

        float end = s.RotatingPart.localAngle;
        float stepTurn = gm.backRotationSpeed * s.World.Time.fixedDeltaTime;
        if (side == 0)
        {
            Assert.Equal(rest, end);
        }
        else
        {
            // it ends at the first step past rest, coming from its side
            Assert.InRange((end - rest) * side, 0f, stepTurn + 1e-3f);
        }

        Assert.False(gm.isGameStart);
        Assert.False(gm.isReverseRotation);
        Assert.False(gm.isReverseCircleAtInPosition);
        Assert.Equal("play menu music", s.Audio.Cues[^1]);
        Assert.DoesNotContain(s.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void The_return_without_the_music_switch_stays_silent()
    {
        using var s = new GameplayScene(tickets: 1000, music: false);
        var gm = s.Gm;
        s.StartAndWaitPlayable();
        s.Tap();
        s.RotatingPart.localAngle = 100;
        gm.isReverseRotation = true;
        gm.Home();
        s.Until(() => !gm.isBackRotation, 5, "the end of the return");
        Assert.DoesNotContain("play menu music", s.Audio.Cues);
        Assert.DoesNotContain("play game music", s.Audio.Cues);
    }

    [Fact]
    public void The_scene_turns_the_return_by_far_less_than_the_60_degree_band_per_step()
    {
        using var s = new GameplayScene();
        Assert.True(s.Gm.backRotationSpeed * s.World.Time.fixedDeltaTime < 10f);
    }
}
