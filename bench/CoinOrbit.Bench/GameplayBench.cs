using CoinOrbit.TestHooks;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using CoinOrbit.Engine.Audio;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Services;
using CoinOrbit.Game;
using CoinOrbit.Scenes;
using CoinOrbit.Wallet;

namespace CoinOrbit.Bench;

/// <summary>
/// A perfect-timing bot plays whole games in the real game scene, headless: it taps in the
/// frame after the one in which the picker has begun to cover the item, and goes home after
/// each win for a new prize, so every count of picks from 8 to 16, and so every speed-up a game
/// can reach, is played. A game counts as won only through the win screen; a loss, or an item
/// the picker passed without a contact (the game would wait for ever), counts against it.
///
/// First 10,000 games at 60 frames a second (four physics steps a frame), timed: the win rate,
/// the fastest circle seen, ns per frame and per physics step, and the bytes the frame
/// allocates during play (the aim is 0). A pick creates and destroys objects (the next item,
/// the reward effect that lives 2 s), so those frames are counted apart from the steady frames
/// of play in between. Then 2,000 games with frames of random length (1/120 s to 1/30 s), so the
/// physics steps fall at ever different places against the circle: a pick must not depend on it.
/// </summary>
public static class GameplayBench
{
    private const float Frame = 1f / 60;

    public static void Run() => Run(Games, 2_000);

    private static readonly int Games = int.TryParse(Environment.GetEnvironmentVariable("GAMEPLAY_GAMES"), out int n) ? n : 10_000;

    public static void Run(int games, int jitteredGames)
    {
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine("gameplay: perfect-timing bot, whole games in the game scene (physics step 1/240 s)");

        var steady = new Session(seed: 20251223);
        var r = steady.Play(games, () => Frame, measure: true);
        Console.WriteLine(string.Format(inv, "  {0} games at 60 frames/s: won {1}, lost {2}, item passed unseen {3}; win rate {4:P2}",
            games, r.Won, r.Lost, r.Stuck, games == 0 ? 0 : (double)r.Won / games));
        Console.WriteLine(string.Format(inv, "  wins by picks needed 8..16: {0}", string.Join(" ", r.WinsByPicks.Skip(8))));
        Console.WriteLine(string.Format(inv, "  fastest circle {0:F1}°/s = {1:F2}° per physics step (a test checks this stays under a contact's width)",
            r.Fastest, r.Fastest * steady.World.Time.fixedDeltaTime));
        Console.WriteLine(string.Format(inv, "  frames {0}, physics steps {1}, game time {2:F0} s, wall time {3:F1} s",
            r.Frames, r.PhysicsSteps, r.GameSeconds, r.Wall.TotalSeconds));
        Console.WriteLine(string.Format(inv, "  ns per frame           {0,9:F0}  (the whole tick: its physics steps and the frame)",
            r.Wall.TotalNanoseconds / Math.Max(1, r.Frames)));
        Console.WriteLine(string.Format(inv, "  ns per physics step    {0,9:F0}  ({1} steps timed)", r.NsPerStep, r.StepsTimed));
        Console.WriteLine(string.Format(inv, "  bytes per frame of play {0,8:F1}  over all {1} frames of play (goal 0)",
            r.PlayFrames == 0 ? 0 : (double)r.PlayBytes / r.PlayFrames, r.PlayFrames));
        Console.WriteLine(string.Format(inv, "    steady frames         {0,8:F4}  ({1} frames, {2} bytes in all; goal 0)",
            r.SteadyFrames == 0 ? 0 : (double)r.SteadyBytes / r.SteadyFrames, r.SteadyFrames, r.SteadyBytes));
        Console.WriteLine(string.Format(inv, "    pick frames           {0,8:F0}  ({1} frames: a pick, the new item's first step, an effect's end; goal 0)",
            r.ChurnFrames == 0 ? 0 : (double)r.ChurnBytes / r.ChurnFrames, r.ChurnFrames));
        Console.WriteLine(string.Format(inv, "      of them without a new ticket count {0,4:F1}  ({1} frames; the others write the new count into its label)",
            r.ChurnSameCountFrames == 0 ? 0 : (double)r.ChurnSameCountBytes / r.ChurnSameCountFrames, r.ChurnSameCountFrames));
        Console.WriteLine(string.Format(inv, "  bytes per game start    {0,8:F0}  (Play to the first playable frame: the charge, the new ticket count, the start sequence; goal 0)",
            r.Starts == 0 ? 0 : (double)r.StartBytes / r.Starts));
        Console.WriteLine(string.Format(inv, "  bytes per game end      {0,8:F0}  (the winning pick: the win screen, its text and log line, the credit; goal 0)",
            r.Ends == 0 ? 0 : (double)r.EndBytes / r.Ends));
        steady.Dispose();

        var jittered = new Session(seed: 77);
        var random = new Random(77);
        var j = jittered.Play(jitteredGames, () => (float)(1.0 / 120 + random.NextDouble() * (1.0 / 30 - 1.0 / 120)), measure: false);
        Console.WriteLine(string.Format(inv, "  {0} games with frames of 1/120 s to 1/30 s: won {1}, lost {2}, item passed unseen {3}; win rate {4:P2}",
            jitteredGames, j.Won, j.Lost, j.Stuck, jitteredGames == 0 ? 0 : (double)j.Won / jitteredGames));
        jittered.Dispose();
    }

    private sealed class Result
    {
        public int Won, Lost, Stuck;
        public long Frames, PlayFrames, SteadyFrames, ChurnFrames, PlayBytes, SteadyBytes, ChurnBytes, PhysicsSteps;
        public long StartBytes, Starts, EndBytes, Ends, ChurnSameCountFrames, ChurnSameCountBytes;
        public float Fastest;
        public double GameSeconds, NsPerStep;
        public int StepsTimed;
        public TimeSpan Wall;
        public int[] WinsByPicks = new int[17];
    }

    /// <summary>The game scene for a test player with tickets enough for every game.</summary>
    private sealed class Session : IDisposable
    {
        private readonly StepTimer _steps;

        public Session(int seed)
        {
            World = new World(new WorldServices
            {
                Log = NullLog.Instance,
                Preferences = new MemoryPreferences(),
                Audio = new HeadlessAudio(recordCues: false),
                Random = new SharedRandom(seed),
            });
            GameScenes.Register(World);
            LocalTestPlayer.SignIn(World, tickets: 10_000_000);
            World.Scenes.LoadSceneNow(SceneIds.Game);
            _steps = World.CreateObject("StepTimer").AddComponent<StepTimer>();
            World.Tick(Frame);
        }

        public World World { get; }

        public Result Play(int games, Func<float> frameLength, bool measure)
        {
            var world = World;
            var gm = world.Singles.Find<GameManager>()!;
            var effects = world.Singles.Find<UIManager>()!.PanelRecivedReward!.GameObject;
            var tap = new Vector2(540, 1000);
            var r = new Result();
            long steps0 = world.Time.fixedStepCount;
            double time0 = world.Time.time;
            _steps.Reset();
            var started = Stopwatch.GetTimestamp();

            for (int game = 0; game < games; game++)
            {
                int picks = gm.itemsToPick;
                long startBytes = measure ? GC.GetAllocatedBytesForCurrentThread() : 0;
                bool starting = true;
                gm.StartGame();
                double lastProgress = world.Time.time;
                int lastPicks = -1;
                Item? itemBefore = gm.item;
                bool itemChangedLastFrame = false;
                while (true)
                {
                    bool playable = gm.isGameStart && !gm.isReverseCircleAtInPosition;
                    bool tapping = playable && gm.isPickerReady;
                    if (tapping)
                    {
                        world.Input.QueueTap(tap);
                    }

                    int effectsBefore = effects.ChildCount;
                    long before = measure ? GC.GetAllocatedBytesForCurrentThread() : 0;
                    if (starting && playable)
                    {
                        // from Play to the first playable frame: the start sequence
                        starting = false;
                        r.StartBytes += before - startBytes;
                        r.Starts++;
                    }

                    int ticketsShown = gm.totalTicketTxt?.Version ?? 0; // read without making its text
                    world.Tick(frameLength());
                    long allocated = measure ? GC.GetAllocatedBytesForCurrentThread() - before : 0;
                    bool newCount = ticketsShown != (gm.totalTicketTxt?.Version ?? 0);
                    r.Frames++;
                    bool itemChanged = !ReferenceEquals(itemBefore, gm.item);
                    itemBefore = gm.item;
                    if (playable && !gm.isGameStart)
                    {
                        // the winning (or losing) pick shows the end screen's texts: the game's end
                        r.EndBytes += allocated;
                    }
                    else if (playable)
                    {
                        r.PlayFrames++;
                        r.PlayBytes += allocated;
                        // a pick, the new item's first step, or an effect's end
                        if (tapping || itemChanged || itemChangedLastFrame || effects.ChildCount != effectsBefore)
                        {
                            r.ChurnFrames++;
                            r.ChurnBytes += allocated;
                            if (!newCount)
                            {
                                r.ChurnSameCountFrames++;
                                r.ChurnSameCountBytes += allocated;
                            }
                        }
                        else
                        {
                            r.SteadyFrames++;
                            r.SteadyBytes += allocated;
                        }
                    }

                    itemChangedLastFrame = itemChanged;
                    r.Fastest = Math.Max(r.Fastest, gm.rotationSpeed);
                    if (gm.totalPicks != lastPicks)
                    {
                        lastPicks = gm.totalPicks;
                        lastProgress = world.Time.time;
                    }

                    if (gm.WinScreen!.activeSelf)
                    {
                        r.Won++;
                        r.WinsByPicks[picks]++;
                        break;
                    }

                    if (gm.FailedScreen!.activeSelf)
                    {
                        r.Lost++;
                        break;
                    }

                    // Three full turns without a pick: the picker passed the item unseen.
                    if (playable && world.Time.time - lastProgress > 3 * 360 / gm.rotationSpeed + 2)
                    {
                        r.Stuck++;
                        break;
                    }
                }

                // from the frame that ends the game to the home screen, settled
                long endBytes = measure ? GC.GetAllocatedBytesForCurrentThread() : 0;
                gm.Home();
                while (gm.isBackRotation)
                {
                    world.Tick(frameLength());
                    r.Frames++;
                }

                if (measure)
                {
                    r.EndBytes += GC.GetAllocatedBytesForCurrentThread() - endBytes;
                    r.Ends++;
                }
            }

            r.Wall = Stopwatch.GetElapsedTime(started);
            r.PhysicsSteps = world.Time.fixedStepCount - steps0;
            r.GameSeconds = world.Time.time - time0;
            r.StepsTimed = _steps.Count;
            r.NsPerStep = _steps.Count == 0 ? 0 : Stopwatch.GetElapsedTime(0, _steps.Ticks).TotalNanoseconds / _steps.Count;
            return r;
        }

        public void Dispose() => World.Shutdown();
    }
}
