using System.Globalization;
using System.Numerics;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Graphics;
using CoinOrbit.Engine.Physics;
using CoinOrbit.Game;
using CoinOrbit.Scenes.Art;
using CoinOrbit.Scenes.Kit;

namespace CoinOrbit.Scenes.GameScene;

/// <summary>What the circle builder made.</summary>
internal sealed record CircleHandle(
    GameObject Circle,
    IReadOnlyList<SpriteRenderer> BigImages,
    IReadOnlyList<SpriteRenderer> SmallImages,
    IReadOnlyList<GameObject> ItemPlaces,
    GameObject ItemTemplate,
    ParticleEffect PickerTrail);

/// <summary>
/// The circle, a world object under the camera: its fixed base and glow, the rotating part (its
/// first child) with the picker, the prize pictures on the centre plate, the item places, the
/// item template and the picker's sparkle trail.
/// </summary>
internal static class CircleBuilder
{
    public static CircleHandle Build(World world, SceneLayout layout, GameObject prefabs, Sprite firstCoinIcon)
    {
        var circle = world.CreateObject("circle");
        circle.transform.localPosition = new Vector3(0, layout.CircleWorldY, 0);

        var rotator = world.CreateObject("RotatingPart", circle);
        rotator.AddComponent<Circulation>();
        Sprite(rotator, GameArt.CircleTrack, 1);

        var picker = world.CreateObject("Picker", rotator);
        picker.transform.localPosition = new Vector3(Polar(GameTuning.PickerAngle) * GameArt.TrackRadius, 0);
        Sprite(picker, GameArt.Picker, 4);
        var pickerArea = picker.AddComponent<PolygonCollider2D>();
        pickerArea.isTrigger = true;
        pickerArea.ShapeFromSprite(GameArt.Picker);
        picker.AddComponent<Picker>();

        var glow = Sprite(world.CreateObject("Glow", circle), GameArt.GlowDot, -1);
        glow.size = new Vector2(9.5f, 9.5f);
        glow.color = Palette.Sky.WithAlpha(0.28f);
        Sprite(world.CreateObject("Base", circle), GameArt.CircleBase, 0);

        // the prize pictures on the centre plate: big picture 1 shows the prize coin
        var big = new List<SpriteRenderer>(2);
        var small = new List<SpriteRenderer>(2);
        for (int i = 0; i < 2; i++)
        {
            var bigObject = world.CreateObject("BigImage" + i, circle);
            bigObject.transform.localPosition = new Vector3(0, 0.3f, 0);
            var sr = Sprite(bigObject, i == 0 ? GameArt.GiftBox : firstCoinIcon, 2);
            sr.size = new Vector2(1.75f, 1.75f);
            big.Add(sr);

            var smallObject = world.CreateObject("SmallImage" + i, circle);
            smallObject.transform.localPosition = new Vector3(i == 0 ? -0.9f : 0.9f, 0.3f, 0);
            var ssr = Sprite(smallObject, GameArt.Sparkle, 2);
            ssr.size = new Vector2(0.5f, 0.5f);
            smallObject.SetActive(false);
            small.Add(ssr);
        }

        var placesRoot = world.CreateObject("ItemPlaces", circle);
        var places = new List<GameObject>(GameTuning.ItemPlaceAngles.Length);
        foreach (float angle in GameTuning.ItemPlaceAngles)
        {
            var place = world.CreateObject("Place" + angle.ToString(CultureInfo.InvariantCulture), placesRoot);
            place.transform.localPosition = new Vector3(Polar(angle) * GameArt.TrackRadius, 0);
            places.Add(place);
        }

        // The item template: its own scale is the one narrow screens use (circle unscaled);
        // wide screens give copies 0.095 and scale the circle by 0.8. Its drawn size makes a
        // copy exactly a coin's width on the track either way.
        var itemTemplate = world.CreateObject("Item", prefabs);
        itemTemplate.tag = Picker.ItemTag;
        itemTemplate.transform.localScale = new Vector3(GameTuning.WideItemScale / GameTuning.WideCircleScale);
        var itemSr = itemTemplate.AddComponent<SpriteRenderer>();
        itemSr.sortingOrder = 3;
        float drawn = GameArt.ItemWorldSize * GameTuning.WideCircleScale / GameTuning.WideItemScale;
        itemSr.size = new Vector2(drawn, drawn);
        itemTemplate.AddComponent<Item>();

        var fx = world.CreateObject("PickerTrail").AddComponent<ParticleEffect>();
        fx.source = picker;
        fx.sprite = GameArt.Sparkle;
        fx.rate = 45f;
        fx.lifetime = 0.6f;
        fx.spread = 0.12f;
        fx.startSize = 0.34f;
        fx.endSize = 0.04f;
        fx.speed = 0.35f;
        fx.startColor = new Color(0.75f, 1f, 0.9f, 0.95f);
        fx.endColor = Palette.Gold.WithAlpha(0f);

        return new CircleHandle(circle, big, small, places, itemTemplate, fx);
    }

    private static SpriteRenderer Sprite(GameObject go, Sprite sprite, int order)
    {
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = sprite;
        sr.sortingOrder = order;
        return sr;
    }

    private static Vector2 Polar(float degrees)
    {
        float r = degrees * MathF.PI / 180f;
        return new Vector2(MathF.Cos(r), MathF.Sin(r));
    }
}
