using System.Numerics;
using CoinOrbit.Engine.Physics;
using CoinOrbit.Game;
using CoinOrbit.Scenes.GameScene;

namespace CoinOrbit.Tests.Gameplay;

/// <summary>
/// No item can be passed between two physics steps: at the highest speed a game reaches, one step
/// turns the picker through less than half the angle over which it touches an item, so every
/// contact spans at least two steps. A tuning change that breaks this fails here.
/// </summary>
public sealed class FairnessTests
{
    [Fact]
    public void At_the_fastest_circle_a_physics_step_turns_less_than_half_a_contact()
    {
        using var s = new GameplayScene(tickets: 1000, seed: 99);
        s.StartAndWaitPlayable();
        var gm = s.Gm;
        var item = gm.item!;
        float contact = ContactAngle(s, item.GetComponent<PolygonCollider2D>()!);

        // the longest game the draw allows (8 to 16 picks), played perfectly to its end
        gm.itemsToPick = 16;
        float fastest = gm.rotationSpeed;
        int picks = 0;
        while (gm.isGameStart && picks < 16)
        {
            s.Until(() => gm.isPickerReady || !gm.isGameStart, 10, "the picker reaching the item");
            fastest = Math.Max(fastest, gm.rotationSpeed);
            if (!gm.isGameStart)
            {
                break;
            }

            s.Tap();
            picks++;
            s.Frames(1);
        }

        Assert.True(picks == 16, $"a perfect player lost after {picks} of 16 picks at {gm.rotationSpeed:F1}°/s");
        float perStep = fastest * s.World.Time.fixedDeltaTime;
        Assert.True(perStep * 2 < contact,
            $"fastest {fastest:F1}°/s turns {perStep:F2}° per {s.World.Time.fixedDeltaTime * 1000:F2} ms step; a contact lasts {contact:F2}°");
        Assert.Equal(GameTuning.FixedStep, s.World.Time.fixedDeltaTime);
    }

    /// <summary>The angle of turn over which the picker's outline overlaps the item's, swept round the circle in small steps.</summary>
    private static float ContactAngle(GameplayScene s, PolygonCollider2D itemArea)
    {
        var rotator = s.RotatingPart;
        var pickerArea = rotator.GameObject.GetComponentInChildren<Picker>()!.GetComponent<PolygonCollider2D>()!;
        float saved = rotator.localAngle;
        const float Step = 0.02f;
        int longest = 0, run = 0;
        for (int i = 0; i < (int)(720 / Step); i++) // twice round, so a run across 0° is whole once
        {
            rotator.localAngle = saved + i * Step;
            if (Overlap(pickerArea, itemArea))
            {
                longest = Math.Max(longest, ++run);
            }
            else
            {
                run = 0;
            }
        }

        rotator.localAngle = saved;
        Assert.True(longest > 0, "the picker never touches the item");
        return longest * Step;
    }

    private static bool Overlap(PolygonCollider2D a, PolygonCollider2D b) =>
        ConvexMath.Overlaps(World(a), World(b));

    private static Vector2[] World(PolygonCollider2D area)
    {
        var m = area.transform.localToWorld;
        var local = area.LocalPoints;
        var points = new Vector2[local.Length];
        for (int i = 0; i < local.Length; i++)
        {
            points[i] = Vector2.Transform(local[i] + area.offset, m);
        }

        return points;
    }
}
