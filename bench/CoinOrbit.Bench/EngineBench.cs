/*
 * Times the engine's frame loop on a synthetic scene, without opening a window. Run calls Build
 * once, warms the scene up, then measures a longer run of Frame calls and prints the averages; it
 * finishes by timing physics steps alone with the arm held at two angles. The Scene object carries
 * what these methods share. The index passed to Frame must run on from warm-up into measurement,
 * because index 0 presses the pointer and later frames rely on that drag being held. The private
 * components at the end supply motion, trigger counts and sequences.
 */
using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using CoinOrbit.Engine.Animation;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Graphics;
using CoinOrbit.Engine.Physics;
using CoinOrbit.Engine.UI;

namespace CoinOrbit.Bench;

/// <summary>
/// Frame cost of the headless engine on a busy scene: a few hundred UI and world objects, a
/// trigger pair swept past each other by a turning arm, ~50 running tweens, layout, a held drag
/// on a scroll view, timed sequences and a looping animator. Prints ns per frame, ns per fixed
/// step and bytes allocated per steady-state frame (the aim is 0).
/// </summary>
public static class EngineBench
{
    /// <summary>
    /// The heading printed by Run spells this rate out as text, so the two have to change together.
    /// </summary>
    private const float FrameSeconds = 1f / 60;
    /// <summary>
    /// At 60 frames a second this is 20 simulated seconds of warm-up, followed by 200 measured
    /// ones.
    /// </summary>
    private const int WarmupFrames = 1200;
    private const int MeasuredFrames = 12000;

    public static void Run()
    {
        var scene = Build();
        var world = scene.World;

        for (int i = 0; i < WarmupFrames; i++) Frame(scene, i);
        // Drops the steps timed during warm-up; the trigger count is not reset, so its starting
        // value is kept and subtracted when printing.
        scene.Steps.Reset();
        int contactsBefore = scene.Contacts.begins;

        // Covers this thread's allocations only; anything allocated on another thread would not
        // show in the figure.
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        int gcBefore = GC.CollectionCount(0);
        long started = Stopwatch.GetTimestamp();
        for (int i = 0; i < MeasuredFrames; i++) Frame(scene, WarmupFrames + i);
        var elapsed = Stopwatch.GetElapsedTime(started);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        int collections = GC.CollectionCount(0) - gcBefore;

        double nsPerFrame = elapsed.TotalNanoseconds / MeasuredFrames;
        // Ticks is treated as a sum in Stopwatch units: passing it as the end of an interval that
        // starts at 0 converts it to time. With no steps timed the result is 0 instead of a
        // division by zero.
        double nsPerStep = scene.Steps.Count == 0 ? 0 : Stopwatch.GetElapsedTime(0, scene.Steps.Ticks).TotalNanoseconds / scene.Steps.Count;
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine("engine: frame loop (Tick of 1/60 s, fixed step 1/240 s)");
        // The step ratio covers the world's whole life, including warm-up and the first Tick in
        // Build.
        Console.WriteLine(string.Format(inv, "  objects {0}, tweens {1}, sequences {2}, fixed steps per frame {3:F2}",
            scene.ObjectCount, world.Tweens.Count, world.Coroutines.Count, (double)world.Time.fixedStepCount / world.Time.frameCount));
        Console.WriteLine(string.Format(inv, "  ns per frame       {0,12:F0}", nsPerFrame));
        Console.WriteLine(string.Format(inv, "  ns per fixed step  {0,12:F0}  ({1} steps timed)", nsPerStep, scene.Steps.Count));
        Console.WriteLine(string.Format(inv, "  bytes per frame    {0,12:F1}  ({1} bytes over {2} frames, {3} gen-0 collections)",
            (double)allocated / MeasuredFrames, allocated, MeasuredFrames, collections));
        Console.WriteLine(string.Format(inv, "  while measured: {0} trigger begins, scroll dragged {1}, scroll moves seen {2}",
            scene.Contacts.begins - contactsBefore, scene.Scroll.IsDragging ? "yes" : "no", scene.ScrollMoves));

        // what the trigger pair costs a step on its own: apart (bounds test only) and touching (full overlap test)
        var arm = world.FindObject("arm")!;
        int hull = world.FindObject("tip")!.GetComponent<PolygonCollider2D>()!.points.Length;
        foreach (var (label, angle) in new[] { ("apart", 0f), ("touching", 90f) })
        {
            // The tip sits at (2, 0) from the arm, so 0 degrees leaves it there, while 90 turns it
            // to (0, 2), where the post stands.
            arm.transform.localAngle = angle;
            const int Steps = 20000;
            long t0 = Stopwatch.GetTimestamp();
            // Steps the physics directly instead of through Tick, which keeps the rest of the
            // frame's work out of this figure.
            for (int i = 0; i < Steps; i++) world.Physics.Step();
            Console.WriteLine(string.Format(inv, "  physics step alone, pair {0,-8} {1,8:F0} ns  ({2}-corner areas)",
                label, Stopwatch.GetElapsedTime(t0).TotalNanoseconds / Steps, hull));
        }
    }

    private sealed class Scene
    {
        public required World World;
        public required StepTimer Steps;
        public required ContactCounter Contacts;
        public required Vector2 DragStart;
        public required ScrollRect Scroll;
        /// <summary>
        /// Filled from a counter that Build keeps by hand, and used only in the printed summary.
        /// </summary>
        public int ObjectCount;
        public int ScrollMoves;
    }

    /// <summary>One frame of play: the pointer keeps dragging the scroll view up and down.</summary>
    private static void Frame(Scene scene, int index)
    {
        var input = scene.World.Input;
        // Pressed once, during warm-up, and no release is queued, so the drag lasts through the
        // measured frames.
        if (index == 0) input.QueuePointerDown(scene.DragStart);
        // Swings 150 either side of the start, one full cycle about every 126 frames (2π / 0.05).
        // Each position is worked out from DragStart, not from the previous one, so the pointer
        // does not drift.
        float swing = MathF.Sin(index * 0.05f) * 150f;
        input.QueuePointerMove(scene.DragStart + new Vector2(0, swing));
        scene.World.Tick(FrameSeconds);
    }

    private static Scene Build()
    {
        var world = new World();
        // first fixed updater, so the time between its calls inside one frame is one whole step
        var steps = world.CreateObject("step-timer").AddComponent<StepTimer>();
        world.CreateObject("camera").AddComponent<Camera>();
        // Starts at 2 for the step timer and the camera; code that creates more objects has to add
        // to it.
        int objects = 2;

        var disc = Disc(32);
        var square = Solid(16, 16);

        // world sprites under a few parents
        for (int g = 0; g < 4; g++)
        {
            var group = world.CreateObject("sprites" + g);
            // The groups stand at x = -3, -1, 1 and 3, and the 30 sprites in each climb from y =
            // -3 to 2.8.
            group.transform.localPosition = new Vector3(g * 2 - 3, 0, 0);
            objects++;
            for (int i = 0; i < 30; i++)
            {
                var s = world.CreateObject("sprite" + i, group);
                s.transform.localPosition = new Vector3(0, i * 0.2f - 3, 0);
                var r = s.AddComponent<SpriteRenderer>();
                r.sprite = i % 2 == 0 ? disc : square;
                r.sortingOrder = i;
                objects++;
            }
        }

        // the trigger pair: an arm carries the tip past the post every turn
        var arm = world.CreateObject("arm");
        // At 240 degrees per second a turn takes 1.5 s, or 90 frames, so the 12000 measured frames
        // bring the tip past the post about 133 times.
        arm.AddComponent<Spinner>().degreesPerSecond = 240;
        var tip = world.CreateObject("tip", arm);
        tip.transform.localPosition = new Vector3(2, 0, 0);
        tip.AddComponent<SpriteRenderer>().sprite = disc;
        tip.AddComponent<PolygonCollider2D>().ShapeFromSprite(disc);
        var contacts = tip.AddComponent<ContactCounter>();
        var post = world.CreateObject("post");
        post.transform.localPosition = new Vector3(0, 2, 0);
        // ContactCounter on the tip checks for this tag, so the two strings must match.
        post.tag = "Post";
        post.AddComponent<SpriteRenderer>().sprite = disc;
        post.AddComponent<PolygonCollider2D>().ShapeFromSprite(disc);
        post.AddComponent<ContactCounter>();
        objects += 3;

        // UI: a grid of cards (image + label) inside a scroll view, and a header bar
        var canvasObject = world.CreateUiObject("canvas");
        canvasObject.AddComponent<Canvas>();
        var header = Rect(world, canvasObject, "header", 0, 1720, 1080, 200);
        header.AddComponent<Image>();
        var title = Rect(world, header, "title", 40, 40, 700, 120).AddComponent<Text>();
        title.text = "Coins";
        var view = Rect(world, canvasObject, "view", 40, 100, 1000, 1500);
        view.AddComponent<Image>();
        var scroll = view.AddComponent<ScrollRect>();
        scroll.inertia = true;
        var content = world.CreateUiObject("content", view);
        var crt = content.rectTransform!;
        // Stretches the content across the top edge of the view; a sizeDelta of 0 then means the
        // view's full width. Its height of 3000 against the view's 1500 leaves room to scroll.
        crt.anchorMin = new Vector2(0, 1);
        crt.anchorMax = new Vector2(1, 1);
        crt.pivot = new Vector2(0.5f, 1);
        crt.sizeDelta = new Vector2(0, 3000);
        scroll.content = crt;
        var grid = content.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(180, 180);
        grid.spacing = new Vector2(20, 20);
        grid.constraint = GridConstraint.FixedColumnCount;
        // Five columns take 5 × 180 + 4 × 20 = 980 of the view's 1000 width, and 80 cards fill 16
        // rows.
        grid.constraintCount = 5;
        objects += 6;

        var cards = new List<GameObject>();
        for (int i = 0; i < 80; i++)
        {
            var card = world.CreateUiObject("card" + i, content);
            card.AddComponent<Image>().sprite = square;
            var label = world.CreateUiObject("label", card).AddComponent<Text>();
            label.text = "card " + i;
            // Created after the label, which makes it child 1 of the card; the anchor tweens below
            // find it by that index.
            var icon = world.CreateUiObject("icon", card);
            icon.AddComponent<Image>().sprite = disc;
            cards.Add(card);
            objects += 3;
        }

        // ~50 running tweens: long ones, so no frame makes new ones
        const float Long = 1e6f;
        // The ranges do not overlap, so each of the first 50 cards carries one tween, split 20,
        // 15, 10 and 5 by kind; the header's fade makes 51.
        for (int i = 0; i < 20; i++) cards[i].transform.DOScale(2f, Long).SetEase(Ease.InOutSine);
        for (int i = 20; i < 35; i++) cards[i].GetChild(1).rectTransform!.DOAnchorPos(new Vector2(500, 500), Long).SetEase(Ease.OutQuad);
        for (int i = 35; i < 45; i++) cards[i].GetComponent<Image>()!.DOFade(0.2f, Long).SetEase(Ease.Linear);
        for (int i = 45; i < 50; i++) cards[i].AddComponent<CanvasGroup>().DOFade(0.5f, Long).SetEase(Ease.OutSine);
        header.AddComponent<CanvasGroup>().DOFade(0.9f, Long);

        // timed sequences and a looping animator
        var pulse = world.CreateObject("pulse");
        var sequences = pulse.AddComponent<Sequences>();
        var animator = header.AddComponent<Animator>();
        var clip = new AnimationClip("Bob", 1f, loop: true);
        // The track names the header's child "title". The first and last keys are equal, so the
        // loop restarts without a jump.
        clip.Track(AnimatedProperty.Scale, "title").Key(0, 1f).Key(0.5f, 1.1f).Key(1f, 1f);
        animator.AddState(clip);
        var music = pulse.AddComponent<CoinOrbit.Engine.Audio.AudioSource>();
        music.clip = new CoinOrbit.Engine.Audio.AudioClip("theme", "music/theme.ogg", 90f, isMusic: true);
        music.loop = true;
        objects++;

        // The sequences, animator and music are started only after this first frame has run.
        world.Tick(FrameSeconds); // starts everything
        sequences.Begin();
        animator.Play("Bob");
        music.Play();

        // Lies inside the view's rectangle (x 40 to 1040, y 100 to 1600), and the swing of 150
        // keeps the pointer between y 650 and 950.
        var dragStart = new Vector2(540, 800);
        var scene = new Scene { World = world, Steps = steps, Contacts = contacts, DragStart = dragStart, Scroll = scroll, ObjectCount = objects };
        // The listener needs the finished Scene for its counter, so it is added last and misses
        // moves from the first Tick.
        scroll.onValueChanged.AddListener(_ => scene.ScrollMoves++);
        return scene;
    }

    private static GameObject Rect(World world, GameObject parent, string name, float x, float y, float w, float h)
    {
        var go = world.CreateUiObject(name, parent);
        var rt = go.rectTransform!;
        // With both anchors and the pivot in the parent's lower left corner, x and y are the
        // distance from that corner to this rectangle's own, and sizeDelta is its plain size.
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        rt.sizeDelta = new Vector2(w, h);
        rt.anchoredPosition = new Vector2(x, y);
        return go;
    }

    private static Sprite Disc(int radius)
    {
        int size = radius * 2;
        // Four bytes a pixel, starting at zero. Only alpha is written below, so the disc is opaque
        // black on a transparent ground.
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Measured from the pixel's centre. With radius 32, the corner pixel gives 31.5² +
                // 31.5² = 1984.5, above 1024, and stays transparent.
                float dx = x + 0.5f - radius, dy = y + 0.5f - radius;
                if (dx * dx + dy * dy <= radius * radius) rgba[(y * size + x) * 4 + 3] = 255;
            }
        }

        return new Sprite("disc", size, size, rgba, 64f);
    }

    private static Sprite Solid(int w, int h)
    {
        var rgba = new byte[w * h * 4];
        Array.Fill(rgba, (byte)255);
        return new Sprite("square", w, h, rgba, 16f);
    }

    private sealed class Spinner : Component
    {
        public float degreesPerSecond;

        /// <summary>
        /// Scaled by the time passed, so the turning speed does not depend on the step length.
        /// </summary>
        protected override void FixedUpdate() => transform.Rotate(degreesPerSecond * Time.deltaTime);
    }

    private sealed class ContactCounter : Component, ITriggerHandler2D
    {
        public int begins;
        public int ends;

        public void OnTriggerEnter2D(Collider2D other)
        {
            // The tip recognises the post by its tag; the post has no tagged partner and
            // recognises the tip by its ContactCounter. Run reads only the tip's count.
            if (other.gameObject.CompareTag("Post") || other.GetComponent<ContactCounter>() != null) begins++;
        }

        public void OnTriggerExit2D(Collider2D other) => ends++;
    }

    private sealed class Sequences : Component
    {
        /// <summary>
        /// One wait object is reused for every beat, since a new one each time would add to the
        /// bytes per frame being measured.
        /// </summary>
        private readonly WaitForSeconds _shortWait = new(0.1f);
        public int beats;

        public void Begin()
        {
            StartCoroutine(EveryFrame());
            StartCoroutine(EveryTenth());
        }

        private IEnumerator EveryFrame()
        {
            // Neither sequence ends, so both stay scheduled for the whole run. Yielding null
            // resumes this one on the next frame.
            while (true)
            {
                beats++;
                yield return null;
            }
        }

        private IEnumerator EveryTenth()
        {
            while (true)
            {
                beats++;
                yield return _shortWait;
            }
        }
    }
}
