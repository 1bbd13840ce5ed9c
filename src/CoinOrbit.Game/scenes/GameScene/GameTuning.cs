namespace CoinOrbit.Scenes.GameScene;

/// <summary>
/// The tuning of the game scene: speeds, the physics step and where things sit. A test checks
/// that no item can be passed between two physics steps at the highest speed a game reaches.
/// </summary>
public static class GameTuning
{
    /// <summary>Length of the physics step, seconds: fine enough that the fastest circle cannot skip an item.</summary>
    public const float FixedStep = 1f / 240f;

    /// <summary>Circle speed at the start of a paid game, degrees per second.</summary>
    public const float RotationSpeed = 150f;

    /// <summary>Added at each speed-up (every second good pick), degrees per second.</summary>
    public const float SpeedIncrement = 15f;

    /// <summary>Speed of the return to rest after a game, degrees per second (2° per physics step).</summary>
    public const float BackRotationSpeed = 480f;

    /// <summary>World width the camera fits: the circle (5.6 units after its wide-screen scale) fills 83 % of it.</summary>
    public const float SceneWidth = 6.5f;

    /// <summary>Canvas height of the circle's centre.</summary>
    public const float CircleCanvasY = 950f;

    /// <summary>
    /// Angles of the item places on the circle, counter-clockwise from the right. The picker starts
    /// at 90° (the top), in the middle of the one wide gap, so the first item is always a short ride
    /// away and never under the picker; the other places are 60° apart, more than the angular
    /// width of a contact, so a new item never appears under the picker.
    /// </summary>
    public static readonly float[] ItemPlaceAngles = [150f, 210f, 270f, 330f, 30f];

    /// <summary>Start angle of the picker on the rotating part, degrees.</summary>
    public const float PickerAngle = 90f;

    /// <summary>Scale of the circle on wide screens, as the controller sets it.</summary>
    public const float WideCircleScale = 0.8f;

    /// <summary>Item scale on wide screens, as the controller sets it.</summary>
    public const float WideItemScale = 0.095f;
}
