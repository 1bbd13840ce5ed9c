/*
 * Checks the contact areas built from sprite alpha and the enter and exit calls they produce. Most
 * tests place discs one unit across in a fresh world, run some frames and read the journal that a
 * handler component keeps on each object. Two such discs touch when their centres are less than
 * about one unit apart, which is the sum behind the positions used. Changes of position,
 * visibility, parent or existence then have to yield exactly one enter or exit per change.
 */
using System.Numerics;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Graphics;
using CoinOrbit.Engine.Physics;
using static CoinOrbit.Tests.Engine.Core.EngineTestKit;

namespace CoinOrbit.Tests.Engine.Core;

public class TriggerTests
{
    private sealed class Flag : Component
    {
        public int value;
    }

    /// <summary>Journals contacts as "enter name" / "exit name", with what it could read off the other.</summary>
    private sealed class Contacts : Component, ITriggerHandler2D
    {
        public readonly List<string> log = new();
        public readonly List<int?> flagsSeen = new();
        public int coinsEntered;

        public void OnTriggerEnter2D(Collider2D other)
        {
            log.Add("enter " + other.gameObject.name);
            // The null-conditional read leaves null in the list when the other object carries no
            // Flag, so each contact still adds one entry.
            flagsSeen.Add(other.GetComponent<Flag>()?.value);
            if (other.gameObject.CompareTag("Coin")) coinsEntered++;
        }

        public void OnTriggerExit2D(Collider2D other)
        {
            log.Add("exit " + other.gameObject.name);
            // Reading the component again on exit shows whether the other object is still usable
            // while it is being hidden or destroyed.
            flagsSeen.Add(other.GetComponent<Flag>()?.value);
        }
    }

    private static readonly Sprite DiscSprite = Disc(radius: 50); // 1 unit across at 100 px per unit

    private static (PolygonCollider2D area, Contacts contacts) Area(World world, string name, Vector2 at, GameObject? parent = null)
    {
        var go = world.CreateObject(name, parent);
        go.transform.localPosition = new Vector3(at, 0);
        go.AddComponent<SpriteRenderer>().sprite = DiscSprite;
        var area = go.AddComponent<PolygonCollider2D>();
        area.ShapeFromSprite(DiscSprite);
        return (area, go.AddComponent<Contacts>());
    }

    /// <summary>
    /// Twice the signed area of triangle o, a, b; positive when the path turns left. For (0, 0),
    /// (1, 0), (1, 1) it gives 1 * 1 - 0 * 1 = 1.
    /// </summary>
    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    [Fact]
    public void The_area_from_a_discs_alpha_is_a_convex_hull_that_fits_the_disc()
    {
        var (world, _) = NewWorld();
        var (area, _) = Area(world, "disc", Vector2.Zero);
        var hull = area.points;
        // 50 pixels at 100 per unit make a radius of 0.5, and one pixel is 0.01. The corner range
        // below is therefore 0.48 to 0.515.
        const float r = 0.5f, pixel = 0.01f;

        Assert.True(hull.Length >= 8, $"only {hull.Length} corners");
        for (int i = 0; i < hull.Length; i++)
        {
            // counter-clockwise, strictly convex
            Assert.True(Cross(hull[i], hull[(i + 1) % hull.Length], hull[(i + 2) % hull.Length]) > 0, $"not convex at corner {i}");
            // no corner sticks out of the disc by more than a pixel's diagonal
            Assert.InRange(hull[i].Length(), r - 2 * pixel, r + 1.5f * pixel);
        }
        // the disc itself is covered: points just inside its rim all round
        for (int k = 0; k < 32; k++)
        {
            // The inner probes lie at radius 0.485 and the outer ones at 0.5335, so the hull's
            // edge must pass between the two in 32 directions.
            float a = k * MathF.Tau / 32;
            var inside = new Vector2(MathF.Cos(a), MathF.Sin(a)) * (r - 1.5f * pixel);
            Assert.True(area.OverlapPoint(inside), $"misses the disc at {inside}");
            Assert.False(area.OverlapPoint(inside * 1.1f), $"reaches past the disc at {inside * 1.1f}");
        }
    }

    [Fact]
    public void A_drawn_size_scales_the_area_and_an_empty_picture_gives_none()
    {
        var (world, _) = NewWorld();
        var (area, _) = Area(world, "disc", Vector2.Zero);
        area.ShapeFromSprite(DiscSprite, drawnSize: new Vector2(4, 2));
        // A hull centred on the origin and drawn 4 by 2 reaches half of that each way: 2 and 1.
        Assert.Equal(2f, area.points.Max(p => p.X), 2);
        Assert.Equal(1f, area.points.Max(p => p.Y), 2);

        // All 64 pixels have alpha 0, so there is nothing to enclose.
        area.ShapeFromSprite(new Sprite("blank", 8, 8, new byte[8 * 8 * 4]));
        Assert.Empty(area.points);
        // Placed right on top of the emptied area, where any remaining shape would cause an enter.
        var (_, other) = Area(world, "other", Vector2.Zero);
        world.Frames(2);
        Assert.Empty(other.log);
    }

    [Fact]
    public void Contact_begins_when_two_areas_start_to_overlap_and_ends_when_they_part()
    {
        var (world, _) = NewWorld();
        var (a, aContacts) = Area(world, "A", Vector2.Zero);
        var (b, bContacts) = Area(world, "B", new Vector2(3, 0));
        world.Frames(2);
        Assert.Empty(aContacts.log);

        b.transform.localPosition = new Vector3(1.1f, 0, 0); // rims 0.1 apart
        world.Frames(2);
        Assert.Empty(aContacts.log);

        // Centres 0.9 apart against radii adding up to 1, so the discs overlap by 0.1.
        b.transform.localPosition = new Vector3(0.9f, 0, 0);
        // Three frames of lasting overlap must still log a single enter.
        world.Frames(3);
        Assert.Equal(["enter B"], aContacts.log);
        Assert.Equal(["enter A"], bContacts.log);
        Assert.True(world.Physics.IsTouching(a, b));

        b.transform.localPosition = new Vector3(3, 0, 0);
        world.Frames(2);
        Assert.Equal(["enter B", "exit B"], aContacts.log);
        Assert.Equal(["enter A", "exit A"], bContacts.log);
        Assert.False(world.Physics.IsTouching(a, b));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Contact_ends_when_the_other_is_hidden_or_destroyed_and_the_handler_can_still_read_it(bool destroy)
    {
        var (world, _) = NewWorld();
        var (_, aContacts) = Area(world, "A", Vector2.Zero);
        var (b, _) = Area(world, "B", new Vector2(0.5f, 0));
        b.gameObject.AddComponent<Flag>().value = 7;
        world.Frames(2);
        Assert.Equal(["enter B"], aContacts.log);

        if (destroy) world.Destroy(b.gameObject);
        else b.gameObject.SetActive(false);
        // One tick serves both cases. Hiding needs none, as the test with the holder shows, since
        // there the exit is already logged when SetActive returns.
        world.Tick(Frame);

        Assert.Equal(["enter B", "exit B"], aContacts.log);
        // The second 7 was read during the exit, after the object had been hidden or destroyed.
        Assert.Equal([7, 7], aContacts.flagsSeen);
        Assert.Equal(0, world.Physics.ContactCount);

        world.Frames(3);
        Assert.Equal(2, aContacts.log.Count);
        // A destroyed object cannot be shown again, so the rest applies to the hidden case.
        if (destroy) return;
        b.gameObject.SetActive(true);
        world.Tick(Frame);
        Assert.Equal(["enter B", "exit B", "enter B"], aContacts.log);
    }

    [Fact]
    public void Hiding_a_parent_ends_the_contacts_of_the_areas_under_it()
    {
        var (world, _) = NewWorld();
        var holder = world.CreateObject("holder");
        var (_, aContacts) = Area(world, "A", Vector2.Zero);
        Area(world, "B", new Vector2(0.5f, 0), holder);
        world.Frames(2);
        holder.SetActive(false);
        // Read with no tick after SetActive, so the exit has to be raised during the call, and for
        // a child whose own active flag was not touched.
        Assert.Equal(["enter B", "exit B"], aContacts.log);
    }

    [Fact]
    public void The_handler_tells_objects_apart_by_tag()
    {
        var (world, _) = NewWorld();
        var (_, player) = Area(world, "player", Vector2.Zero);
        var (coin, _) = Area(world, "coin", new Vector2(0.3f, 0));
        // Set before the first frame, so the tag is in place when the enter arrives.
        coin.gameObject.tag = "Coin";
        Area(world, "rock", new Vector2(-0.3f, 0));
        world.Frames(2);
        // Coin and rock are 0.6 apart and touch each other as well, but that goes to their own
        // journals, not the player's.
        Assert.Equal(2, player.log.Count);
        Assert.Equal(1, player.coinsEntered);
        Assert.True(coin.gameObject.CompareTag("Coin"));
        Assert.Equal("Coin", coin.tag);
    }

    private sealed class Spinner : Component
    {
        public float degreesPerSecond;

        protected override void FixedUpdate() => transform.Rotate(degreesPerSecond * Time.deltaTime);
    }

    [Fact]
    public void An_area_carried_by_a_rotating_parent_past_another_gives_one_begin_and_one_end()
    {
        var (world, _) = NewWorld();
        var arm = world.CreateObject("arm");
        arm.AddComponent<Spinner>().degreesPerSecond = 120;
        var (_, moving) = Area(world, "tip", new Vector2(2, 0), arm);
        var (_, still) = Area(world, "post", new Vector2(0, 2));
        var seen = new List<float>();

        // half a turn: the tip passes the post (at 90 degrees) once
        while (arm.transform.angle < 180)
        {
            world.Tick(Frame);
            // Notes the arm's angle on the tick in which the journal grew, so seen[0] belongs to
            // the enter and seen[1] to the exit.
            if (moving.log.Count > seen.Count) seen.Add(arm.transform.angle);
        }

        Assert.Equal(["enter post", "exit post"], moving.log);
        Assert.Equal(["enter tip", "exit tip"], still.log);
        // Both discs sit 2 from the pivot, so their centres are 1 apart at 2 * asin(0.25), about
        // 29 degrees. The enter is due near 61 and the exit near 119.
        Assert.InRange(seen[0], 50, 90);  // the discs touch some 29 degrees before lining up
        Assert.InRange(seen[1], 90, 130);
    }
}
