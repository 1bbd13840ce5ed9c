using System.Globalization;
using System.Numerics;
using CoinOrbit.Engine.Audio;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Physics;
using CoinOrbit.Engine.Services;
using CoinOrbit.Game;
using CoinOrbit.Scenes;
using CoinOrbit.TestHooks;

namespace CoinOrbit.Bench;

/// <summary>
/// Presses at random times against the circle in the real game scene, headless, at 30, 60 and
/// 144 frames a second with each frame's length drawn from 0.7 to 1.3 times the nominal one.
/// Each item gets one press, at a time drawn evenly over its contact span widened by two frames
/// before and half a frame after, at a circle speed drawn evenly from the start speed to the
/// fastest a game reaches (150 to 255°/s). The truth is the contact at the press's own time:
/// the picker's angle then, from its angle and speed at the start of the frame the press falls
/// in, and the two areas' geometry at that angle. A press within one physics step's turn of an
/// item's edge is counted apart ("near an edge"); any other verdict that differs from the truth
/// is misjudged. "Before" presses carry no time (judged at the frame's time, as every press was
/// before the platform stamped them); "after" presses carry their time. The response is the game
/// time from the press to the end of the first frame that shows its result (the item gone or the
/// failure screen), in frames of that run's nominal length.
/// </summary>
public static class PressBench
{
    private static readonly int Presses = int.TryParse(Environment.GetEnvironmentVariable("PRESS_COUNT"), out int n) ? n : 100_000;

    private sealed class Result
    {
        public int Judged, Misjudged, NearEdge, LostFirst, Unjudged, Games;
        public double MaxResponse; // game seconds
        public int MaxResponseFrames;
        public float Slowest = float.MaxValue, Fastest;
    }

    public static void Run()
    {
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "press: {0} presses at random times per run, against the contact at each press's own time (physics step 1/240 s)", Presses));
        int[] rates = [30, 60, 144];
        var results = new Result[rates.Length * 2];
        // each run on a thread of its own: a world and its controller belong to one thread
        var threads = new List<Thread>();
        for (int i = 0; i < results.Length; i++)
        {
            int k = i;
            var t = new Thread(() => results[k] = Play(rates[k / 2], stamped: k % 2 == 1, Presses, seed: 4100 + k / 2));
            threads.Add(t);
            t.Start();
        }

        foreach (var t in threads) t.Join();
        for (int i = 0; i < results.Length; i++)
        {
            var r = results[i];
            int rate = rates[i / 2];
            Console.WriteLine(string.Format(inv,
                "press {0} Hz: misjudged {1} of {2}, near an edge {3}, response max {4} frame{5} ({6:F1} ms)   [{7}; {8} games, {9:F0}..{10:F0}°/s, {11} items lost before their press came, {12} presses the game did not judge]",
                rate, r.Misjudged, r.Judged, r.NearEdge, r.MaxResponseFrames, r.MaxResponseFrames == 1 ? "" : "s", r.MaxResponse * 1000,
                i % 2 == 0 ? "before: presses without their time" : "after: presses with their time", r.Games, r.Slowest, r.Fastest, r.LostFirst, r.Unjudged));
        }

        for (int i = 1; i < results.Length; i += 2)
        {
            var r = results[i];
            Console.WriteLine(string.Format(inv, "  goal at {0} Hz: misjudged 0: {1}; response at most 1 frame: {2}",
                rates[i / 2], r.Misjudged == 0 && r.Unjudged == 0 ? "met" : "NOT met", r.MaxResponseFrames <= 1 ? "met" : "NOT met"));
        }
    }

    private static Result Play(int rate, bool stamped, int presses, int seed)
    {
        var world = new World(new WorldServices
        {
            Log = NullLog.Instance,
            Preferences = new MemoryPreferences(),
            Audio = new HeadlessAudio(recordCues: false),
            Random = new SharedRandom(seed),
        });
        using var entered = world.Enter();
        GameScenes.Register(world);
        LocalTestPlayer.SignIn(world, tickets: 100_000_000);
        world.Scenes.LoadSceneNow(SceneIds.Game);
        var random = new Random(seed);
        float nominal = 1f / rate;
        float NextFrame() => nominal * (0.7f + (0.6f * (float)random.NextDouble()));
        world.Tick(nominal);

        var gm = world.Singles.Find<GameManager>()!;
        var part = gm.circle!.GetChild(0).transform;
        var picker = part.GameObject.GetComponentInChildren<Picker>()!.GetComponent<Collider2D>()!;
        var tap = new Vector2(540, 1000);
        float step = world.Time.fixedDeltaTime;
        var r = new Result();

        while (r.Judged < presses)
        {
            gm.StartGame();
            while (!(gm.isGameStart && !gm.isReverseCircleAtInPosition)) world.Tick(NextFrame());
            r.Games++;
            // a game here ends only on a miss, and the speed is the bench's to draw
            gm.itemsToPick = int.MaxValue / 2;
            gm.speedIncrement = 0;
            bool over = false;
            while (!over && r.Judged < presses)
            {
                float speed = 150f + (105f * (float)random.NextDouble());
                gm.rotationSpeed = speed;
                r.Slowest = Math.Min(r.Slowest, speed);
                r.Fastest = Math.Max(r.Fastest, speed);
                var pressed = gm.item!;
                var itemArea = pressed.GetComponent<Collider2D>()!;
                float dir = gm.isReverseRotation ? 1f : -1f;
                var pivot = new Vector2(part.position.X, part.position.Y);
                var (enter, leave) = ContactSpan(picker, pivot, itemArea, dir);
                double now = world.Time.fixedTime;
                double from = Math.Max(world.Time.time, now + (enter / speed) - (2 * nominal));
                double to = now + (leave / speed) + (nominal / 2);
                double at = from + ((to - from) * random.NextDouble());

                while (true)
                {
                    float dt = NextFrame();
                    double frameStart = world.Time.time;
                    if (at > frameStart + dt)
                    {
                        world.Tick(dt);
                        if (gm.FailedScreen!.activeSelf)
                        {
                            r.LostFirst++;
                            over = true;
                            break;
                        }

                        continue;
                    }

                    at = Math.Max(at, frameStart);
                    // the truth: where the picker stood at the press's time, from the frame's start
                    double fixed0 = world.Time.fixedTime;
                    float turn = dir * speed * (float)(at - fixed0);
                    bool covered = Physics2DWorld.OverlapsTurned(picker, pivot, turn, itemArea);
                    float edge = dir * speed * step;
                    bool nearEdge = Physics2DWorld.OverlapsTurned(picker, pivot, turn - edge, itemArea) != covered
                        || Physics2DWorld.OverlapsTurned(picker, pivot, turn + edge, itemArea) != covered;

                    int picksBefore = gm.totalPicks;
                    if (stamped) world.Input.QueuePointerDown(tap, at);
                    else world.Input.QueuePointerDown(tap);
                    world.Input.QueuePointerUp(tap);
                    world.Tick(dt);
                    int frames = 1;
                    bool picked = gm.totalPicks > picksBefore;
                    bool missed = gm.FailedScreen!.activeSelf;
                    while (!missed && ReferenceEquals(gm.item, pressed) && frames < 10)
                    {
                        world.Tick(NextFrame());
                        frames++;
                        missed = gm.FailedScreen.activeSelf;
                    }

                    r.Judged++;
                    if (!picked && !missed) r.Unjudged++;
                    r.MaxResponse = Math.Max(r.MaxResponse, world.Time.time - at);
                    r.MaxResponseFrames = Math.Max(r.MaxResponseFrames, frames);
                    if (nearEdge) r.NearEdge++;
                    else if (picked != covered) r.Misjudged++;
                    over = missed;
                    break;
                }
            }

            // the last game of a run may still be on: it ends the way a game does, turning back the shorter way
            if (!over) gm.isReverseRotation = gm.RotatingPartQz() >= 0f;
            gm.Home();
            while (gm.isBackRotation) world.Tick(NextFrame());
        }

        world.Shutdown();
        return r;
    }

    /// <summary>How far the picker turns (degrees, in the direction <paramref name="dir"/>) before it first covers the item and before it leaves it.</summary>
    private static (float enter, float leave) ContactSpan(Collider2D picker, Vector2 pivot, Collider2D item, float dir)
    {
        bool Covers(float d) => Physics2DWorld.OverlapsTurned(picker, pivot, dir * d, item);
        const float Scan = 0.5f;
        float d = 0;
        while (d < 360 && !Covers(d)) d += Scan;
        float enter = d == 0 ? 0 : Edge(d - Scan, d, Covers, true);
        while (d < 720 && Covers(d)) d += Scan;
        float leave = Edge(d - Scan, d, Covers, false);
        return (enter, leave);
    }

    /// <summary>The turn between <paramref name="lo"/> and <paramref name="hi"/> where the contact changes, to a ten-thousandth of a degree.</summary>
    private static float Edge(float lo, float hi, Func<float, bool> covers, bool entering)
    {
        while (hi - lo > 1e-4f)
        {
            float mid = (lo + hi) / 2;
            if (covers(mid) == entering) hi = mid;
            else lo = mid;
        }

        return hi;
    }
}
