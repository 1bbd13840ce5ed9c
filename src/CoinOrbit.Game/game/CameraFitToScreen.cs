using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Graphics;

namespace CoinOrbit.Game;

/// <summary>Sizes the orthographic camera so that a fixed scene width fits every screen shape.</summary>
public sealed class CameraFitToScreen : Component
{
    /// <summary>Scene width in world units; the visible width is 1.04 times this.</summary>
    public float sceneWidth = 10f;

    /// <summary>Half the visible height for a scene width on a screen of the given pixel size.</summary>
    public static float OrthographicSizeFor(float sceneWidth, float screenWidth, float screenHeight) =>
        sceneWidth / screenWidth * 0.52f * screenHeight;

    protected override void Start()
    {
        var cam = GetComponent<Camera>();
        if (cam is null)
        {
            return;
        }

        cam.orthographicSize = OrthographicSizeFor(sceneWidth, World.ScreenWidth, World.ScreenHeight);
    }
}
