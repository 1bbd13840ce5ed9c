using System.Numerics;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Graphics;
using CoinOrbit.Engine.Services;
using CoinOrbit.Engine.UI;

namespace CoinOrbit.Tests.Engine.Core;

internal static class EngineTestKit
{
    public const float Frame = 1f / 60;

    /// <summary>A headless world whose log lines the test can read.</summary>
    public static (World world, LogCapture log) NewWorld()
    {
        var log = new LogCapture();
        return (new World(new WorldServices { Log = log }), log);
    }

    public static void Frames(this World world, int count)
    {
        for (int i = 0; i < count; i++) world.Tick(Frame);
    }

    /// <summary>An opaque disc of the given radius on a transparent square, pivot in the middle.</summary>
    public static Sprite Disc(int radius, float pixelsPerUnit = 100f)
    {
        int size = radius * 2;
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - radius, dy = y + 0.5f - radius;
                if (dx * dx + dy * dy > radius * radius) continue;
                int i = (y * size + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                rgba[i + 3] = 255;
            }
        }
        return new Sprite("disc", size, size, rgba, pixelsPerUnit);
    }

    /// <summary>A root canvas on the reference screen.</summary>
    public static Canvas NewCanvas(this World world, string name = "Canvas", int sortingOrder = 0)
    {
        var go = world.CreateUiObject(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>A UI rectangle with its bottom-left corner at (x, y) in its parent's rectangle.</summary>
    public static GameObject Rect(this World world, GameObject parent, string name, float x, float y, float w, float h)
    {
        var go = world.CreateUiObject(name, parent);
        var rt = go.rectTransform!;
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        rt.sizeDelta = new Vector2(w, h);
        rt.anchoredPosition = new Vector2(x, y);
        return go;
    }

    /// <summary>A rectangle with an image, so it takes the pointer.</summary>
    public static GameObject Panel(this World world, GameObject parent, string name, float x, float y, float w, float h)
    {
        var go = world.Rect(parent, name, x, y, w, h);
        go.AddComponent<Image>();
        return go;
    }

    public static Button NewButton(this World world, GameObject parent, string name, float x, float y, float w, float h)
    {
        var go = world.Panel(parent, name, x, y, w, h);
        return go.AddComponent<Button>();
    }

    public static void Tap(this World world, float x, float y)
    {
        world.Input.QueueTap(new Vector2(x, y));
        world.Tick(Frame);
    }
}

/// <summary>
/// Writes every lifecycle call as "object:Hook" to the journal of its world, so even Awake,
/// which runs inside AddComponent, is seen.
/// </summary>
internal class Probe : Component
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, List<string>> Journals = new();

    public static List<string> JournalOf(World world) => Journals.GetValue(world, static _ => new List<string>());

    private void Note(string hook) => JournalOf(World).Add(name + ":" + hook);

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() => Note("Update");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void FixedUpdate() => Note("FixedUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
    protected override void OnApplicationPause(bool paused) => Note(paused ? "Pause" : "Resume");
}
