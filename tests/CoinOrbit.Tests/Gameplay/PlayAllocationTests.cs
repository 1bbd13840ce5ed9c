using System.Numerics;
using CoinOrbit.Engine.Audio;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Services;
using CoinOrbit.Engine.UI;
using CoinOrbit.Game;
using CoinOrbit.Platform;
using CoinOrbit.Platform.Ads;
using CoinOrbit.Services.Embedded.Ads;
using CoinOrbit.Scenes;
using CoinOrbit.TestHooks;

namespace CoinOrbit.Tests.Gameplay;

/// <summary>
/// Play makes no garbage: once a game has been played, the frames of the next games, those of
/// a pick (a new item, a reward effect shown and later put away, the record saved, a new ticket
/// count shown) included, allocate nothing on the main thread, so the collector hardly ever has
/// to stop the game while the circle turns.
/// </summary>
[Collection(ByteCounting.Alone)]
public sealed class PlayAllocationTests
{
    private const float Frame = 1f / 60;

    /// <summary>A headless world that logs and plays nothing, with a fixed random seed.</summary>
    private static World SilentWorld(int seed) => new(new WorldServices
    {
        Log = NullLog.Instance,
        Preferences = new MemoryPreferences(),
        Audio = new HeadlessAudio(recordCues: false),
        Random = new SharedRandom(seed),
    });

    [Fact]
    public void After_one_game_the_frames_of_play_allocate_nothing_picks_included()
    {
        ByteCounting.Prepare();
        var world = SilentWorld(seed: 2024);
        try
        {
            GameScenes.Register(world);
            LocalTestPlayer.SignIn(world, tickets: 100_000);
            world.Scenes.LoadSceneNow(SceneIds.Game);
            world.Tick(Frame);
            var gm = world.Singles.Find<GameManager>()!;

            Play(world, gm, out _); // the first game makes what play needs once
            var allocating = new List<string>();
            int picks = 0, frames = 0;
            for (int game = 0; game < 3; game++)
            {
                picks += Play(world, gm, out var seen, allocating);
                frames += seen;
            }

            Assert.True(picks >= 24, $"only {picks} picks were played");
            Assert.True(allocating.Count == 0, $"{allocating.Count} of {frames} frames of play allocated: {string.Join("; ", allocating.Take(10))}");
        }
        finally
        {
            world.Shutdown();
        }
    }

    /// <summary>
    /// The whole scene as the window runs it, from its first frames: the house ads start and load
    /// their banner and video, and three games are played through the player's controls, each
    /// with its start sequence, its picks, its win screen and the return home, the first game
    /// included. Labels write their new texts into their own buffers, so no frame allocates.
    /// </summary>
    [Fact]
    public void From_its_first_frames_the_game_scene_allocates_nothing_ads_and_whole_games_included()
    {
        ByteCounting.Prepare();
        var world = SilentWorld(seed: 7);
        var deployment = new DeploymentSettings();
        world.Services.Set(deployment);
        world.Services.Set<IMobileAds>(new HouseAds(world, deployment));
        try
        {
            GameScenes.Register(world);
            LocalTestPlayer.SignIn(world, tickets: 100_000);
            world.Scenes.LoadSceneNow(SceneIds.Game);
            world.Tick(Frame); // the scene's components start
            world.Tick(Frame);
            var gm = world.Singles.Find<GameManager>()!;
            var faults = new List<string>();
            int wins = 0;

            void Tick()
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                world.Tick(Frame);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                if (bytes > 0 && faults.Count < 10)
                {
                    faults.Add($"frame {world.Time.frameCount} (t = {world.Time.time:F2} s): {bytes} B");
                }
            }

            void Seconds(float seconds)
            {
                for (int i = 0; i < seconds * 60; i++) Tick();
            }

            Assert.True(world.Time.unscaledTime < 0.1, "the ads start after the first frames measured");
            for (int game = 0; game < 3; game++)
            {
                Seconds(0.8f);
                Press(world, world.FindObject("btn_Play")!);
                for (int guard = 0; guard < 20_000 && !gm.WinScreen!.activeSelf; guard++)
                {
                    if (gm.isGameStart && !gm.isReverseCircleAtInPosition && gm.isPickerReady)
                    {
                        world.Input.QueueTap(new Vector2(540, 1000));
                    }

                    Tick();
                }

                wins += gm.WinScreen!.activeSelf ? 1 : 0;
                Seconds(1.2f);
                Press(world, gm.WinScreen.Find("Card/btn_Home")!);
                Tick();
                for (int guard = 0; guard < 2_000 && gm.isBackRotation; guard++) Tick();
            }

            Assert.Equal(3, wins);
            Assert.False(gm.WinScreen!.activeSelf);
            Assert.True(world.Singles.Find<CoinOrbit.Monetization.ADSController>()!.IsRewardedVideoLoaded, "the house video did not load");
            Assert.True(world.Singles.Find<CoinOrbit.Monetization.ADSController>()!.BannerHeight > 0, "the house banner did not show");
            Assert.True(faults.Count == 0, string.Join("; ", faults));
        }
        finally
        {
            world.Shutdown();
        }
    }

    /// <summary>A press and release in the middle of a control, as the player's click.</summary>
    private static void Press(World world, GameObject control)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        control.rectTransform!.GetWorldCorners(corners);
        var middle = (corners[0] + corners[2]) / 2;
        world.Input.QueuePointerMove(middle);
        world.Input.QueueTap(middle);
    }

    /// <summary>Plays one game perfectly to its win and goes home; returns the picks, counts the frames of play.</summary>
    private static int Play(World world, GameManager gm, out int framesOfPlay, List<string>? allocating = null)
    {
        var tap = new Vector2(540, 1000);
        int picks = 0;
        framesOfPlay = 0;
        gm.StartGame();
        for (int guard = 0; guard < 20_000 && !gm.WinScreen!.activeSelf; guard++)
        {
            bool playable = gm.isGameStart && !gm.isReverseCircleAtInPosition;
            bool tapping = playable && gm.isPickerReady;
            if (tapping)
            {
                world.Input.QueueTap(tap);
                picks++;
            }

            int ticketsShown = gm.totalTicketTxt!.Version;
            long before = GC.GetAllocatedBytesForCurrentThread();
            world.Tick(Frame);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            bool newCount = ticketsShown != gm.totalTicketTxt.Version; // a ticket pick writes the new count into its label
            // the winning pick shows the prize's texts: the end of the game, not play
            if (playable && gm.isGameStart)
            {
                framesOfPlay++;
                if (bytes > 0)
                {
                    allocating?.Add($"{bytes} B in frame {world.Time.frameCount}{(tapping ? " (a pick)" : "")}{(newCount ? " (a new ticket count)" : "")}");
                }
            }
        }

        Assert.True(gm.WinScreen!.activeSelf, "a perfect player did not win");
        gm.Home();
        for (int guard = 0; guard < 2_000 && gm.isBackRotation; guard++)
        {
            world.Tick(Frame);
        }

        return picks;
    }
}
