using Raylib_cs;

namespace CoinOrbit.Desktop.Host;

/// <summary>The window's icon (title bar, task bar, switcher), painted by the game's art code at start.</summary>
internal static unsafe class WindowIcon
{
    public const int Size = 64;

    public static void Set()
    {
        byte[] rgba = Scenes.Art.AppIconArt.Rgba(Size);
        fixed (byte* pixels = rgba)
        {
            // raylib copies the pixels into the window system's own icon
            var image = new Image { Data = pixels, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetWindowIcon(image);
        }
    }
}
