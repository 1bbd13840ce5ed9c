using CoinOrbit.Desktop.Audio;
using CoinOrbit.Desktop.Input;
using CoinOrbit.Desktop.Rendering;
using CoinOrbit.Engine.Services;
using CoinOrbit.Services.Composition;
using Raylib_cs;

namespace CoinOrbit.Desktop.Host;

/// <summary>Opens the window, feeds raw input to the engine, ticks it and draws what it holds.</summary>
internal static class DesktopHost
{
    public const int WindowWidth = 540;
    public const int WindowHeight = 960;
    public const string Title = "CoinOrbit";

    /// <summary>Exit status of a second start on a data folder that a running game holds.</summary>
    public const int AlreadyRunning = 3;

    public static int Run(HostOptions options, TextWriter stderr)
    {
        var paths = DataPaths.Locate(options.DataDir);
        DataFolderLock? folderLock;
        try
        {
            paths.EnsureCreated();
            folderLock = DataFolderLock.TryAcquire(paths);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Cli.CommandLine.Say(stderr, $"the data folder '{options.DataDir ?? paths.Root}' cannot be used: {e.Message}");
            return Cli.CommandLine.UsageError;
        }

        if (folderLock is null)
        {
            // Two games on one folder would sign in to one account and overwrite each other's saves.
            Cli.CommandLine.Say(stderr, $"CoinOrbit is already running on the data folder '{options.DataDir ?? paths.Root}'; close it first.");
            return AlreadyRunning;
        }

        using (folderLock)
        {
            return RunWindow(options, paths);
        }
    }

    private static int RunWindow(HostOptions options, DataPaths paths)
    {
        string assets = Path.Combine(AppContext.BaseDirectory, "assets");
        RaylibTrace.Install();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(WindowWidth, WindowHeight, Title);
        if (!Raylib.IsWindowReady())
        {
            RaylibTrace.Flush(Console.Error);
            Console.Error.WriteLine("coinorbit: the window could not be opened (is a display available?).");
            return 1;
        }
        Raylib.SetWindowMinSize(WindowWidth / 2, WindowHeight / 2);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
        Raylib.SetTargetFPS(60);

        IDisposable? audioToDispose = null;
        var app = GameApp.Create(new GameAppOptions
        {
            DataDir = paths.Root,
            Backend = options.Backend,
            Window = $"{Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}",
            KeyVault = () => new SecretServiceKeyVault(),
            Audio = log =>
            {
                var backend = RaylibAudio.Create(assets, log);
                audioToDispose = backend as IDisposable;
                return backend;
            },
        });
        RaylibTrace.Attach(app.Log);
        var world = app.World;
        var fonts = new FontSet(Path.Combine(assets, "fonts"), app.Log.Error);
        var renderer = new WorldRenderer(fonts);
        var input = new RaylibInput(app.Log.Info);
        app.Start();

        int frame = 0;
        bool paused = false;
        while (!Raylib.WindowShouldClose() && !world.QuitRequested && (options.Frames is not int max || frame < max))
        {
            bool minimized = Raylib.IsWindowMinimized();
            if (minimized != paused)
            {
                paused = minimized;
                world.SetApplicationPause(paused);
            }
            var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), world.ScreenWidth, world.ScreenHeight);
            input.Feed(world.Input, box);
            // A run with a frame count is a scripted run: every frame is exactly 1/60 s of game time.
            float dt = options.Frames != null ? 1f / 60f : Raylib.GetFrameTime();
            world.Tick(dt);
            Raylib.BeginDrawing();
            renderer.Draw(world, box);
            Raylib.EndDrawing();
            frame++;
        }

        if (options.Screenshot != null) WriteScreenshot(renderer, world, options.Screenshot, app.Log);
        app.Log.Info($"Window closed after {frame} frames.");
        // The window goes first, so the player sees the game end at once; the saves drain after.
        input.Dispose();
        renderer.Dispose();
        fonts.Dispose();
        Raylib.CloseWindow();
        RaylibTrace.Detach();
        app.Dispose();
        audioToDispose?.Dispose();
        return 0;
    }

    /// <summary>Draws the last state once more and reads it back before the frame is shown.</summary>
    private static void WriteScreenshot(WorldRenderer renderer, Engine.Core.World world, string path, Engine.Services.ILog log)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), world.ScreenWidth, world.ScreenHeight);
        Raylib.BeginDrawing();
        renderer.Draw(world, box);
        Rlgl.DrawRenderBatchActive(); // without it the read-back holds only the clear colour
        var shot = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(shot, full);
        Raylib.UnloadImage(shot);
        Raylib.EndDrawing();
        if (ok) log.Info($"Screenshot written to {full}");
        else log.Error($"Screenshot could not be written to {full}");
    }
}
