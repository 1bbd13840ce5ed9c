using System.Numerics;

namespace CoinOrbit.Desktop.Rendering;

/// <summary>
/// Fits the reference canvas into the window, keeping its shape, centred with bars.
/// Screen units have their origin bottom-left and y up; window pixels top-left and y down.
/// </summary>
internal readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY, float CanvasWidth, float CanvasHeight)
{
    public static Letterbox Fit(int windowWidth, int windowHeight, float canvasWidth, float canvasHeight)
    {
        float scale = Math.Min(windowWidth / canvasWidth, windowHeight / canvasHeight);
        if (scale <= 0 || float.IsNaN(scale)) scale = 1e-3f;
        return new Letterbox(scale, (windowWidth - canvasWidth * scale) / 2f, (windowHeight - canvasHeight * scale) / 2f, canvasWidth, canvasHeight);
    }

    public Vector2 ToWindow(Vector2 screen) => new(OffsetX + screen.X * Scale, OffsetY + (CanvasHeight - screen.Y) * Scale);

    public Vector2 ToScreen(Vector2 window) => new((window.X - OffsetX) / Scale, CanvasHeight - (window.Y - OffsetY) / Scale);

    public bool ContainsWindowPoint(Vector2 window) =>
        window.X >= OffsetX && window.Y >= OffsetY && window.X <= OffsetX + CanvasWidth * Scale && window.Y <= OffsetY + CanvasHeight * Scale;
}
