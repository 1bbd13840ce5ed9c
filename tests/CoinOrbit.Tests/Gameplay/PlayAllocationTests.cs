using System.Numerics;
using CoinOrbit.Engine.Audio;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Services;
using CoinOrbit.Game;
using CoinOrbit.Scenes;
using CoinOrbit.TestHooks;

namespace CoinOrbit.Tests.Gameplay;

/// <summary>
/// Play makes no garbage: once a game has been played, the frames of the next games, those of
/// a pick (a new item, a reward effect shown and later put away, the record saved, a new ticket
/// count shown) included, allocate nothing on the main thread, so the collector hardly ever has
/// to stop the game while the circle turns.
/// </summary>
public sealed class PlayAllocationTests
{
    private const float Frame = 1f / 60;

    [Fact]
    public void After_one_game_the_frames_of_play_allocate_nothing_picks_included()
    {
        var world = new World(new WorldServices
        {
            Log = NullLog.Instance,
            Preferences = new MemoryPreferences(),
            Audio = new HeadlessAudio(recordCues: false),
            Random = new SharedRandom(2024),
        });
        try
        {
            GameScenes.Register(world);
            LocalTestPlayer.SignIn(world, tickets: 100_000);
            world.Scenes.LoadSceneNow(SceneIds.Game);
            world.Tick(Frame);
            var gm = GameManager.instance!;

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
