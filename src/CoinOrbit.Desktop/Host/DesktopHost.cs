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
            ExitStatus.Say(stderr, $"the data folder '{options.DataDir ?? paths.Root}' cannot be used: {e.Message}");
            return ExitStatus.UsageError;
        }

        if (folderLock is null)
        {
            // Two games on one folder would sign in to one account and overwrite each other's saves.
            ExitStatus.Say(stderr, $"CoinOrbit is already running on the data folder '{options.DataDir ?? paths.Root}'; close it first.");
            return ExitStatus.AlreadyRunning;
        }

        using (folderLock)
        {
            return RunWindow(options, paths);
        }
    }

    private static int RunWindow(HostOptions options, DataPaths paths)
    {
        X11Display.EnableThreads();
        string assets = Path.Combine(AppContext.BaseDirectory, "assets");
        StartupJit.Start(paths.Root);
        CastCacheWarmup.Start();
        RaylibTrace.Install();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // hidden until it has its size and place; the pictures carry their own smoothing, and multisampling doubles the fill cost
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow | (options.Multisampling ? ConfigFlags.Msaa4xHint : 0));
        IDisposable? audioToDispose = null;
        // The stores, the accounts and the audio device open while the window does.
        var creating = Task.Run(() => GameApp.Create(new GameAppOptions
        {
            DataDir = paths.Root,
            Backend = options.Backend,
            Window = $"{WindowWidth}x{WindowHeight}",
            KeyVault = KeyVaults.ForThisSystem,
            Audio = log =>
            {
                var backend = RaylibAudio.Create(assets, log);
                audioToDispose = backend as IDisposable;
                return backend;
            },
        }));
        bool opened = X11Display.Reachable();
        if (opened) Raylib.InitWindow(WindowWidth, WindowHeight, Title);
        if (!opened || !Raylib.IsWindowReady())
        {
            // nothing half-made stays behind: the stores close before the message
            creating.GetAwaiter().GetResult().Dispose();
            audioToDispose?.Dispose();
            RaylibTrace.Flush(Console.Error);
            Console.Error.WriteLine("coinorbit: the window could not be opened (is a display available?).");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
        WindowIcon.Set();
        Raylib.SetTargetFPS(60);

        var app = creating.GetAwaiter().GetResult();
        RaylibTrace.Attach(app.Log);
        // pictures painted by an earlier run are read back instead of painted again
        Scenes.Art.GameArt.UseCacheFolder(Path.Combine(app.Paths.Root, "cache", "art"));
        var world = app.World;
        var window = WindowKeeper.Open(world.Preferences);
        app.Log.Info($"Window {window.Placed.Width}x{window.Placed.Height} at {window.Placed.X},{window.Placed.Y}.");
        world.Services.Set<CoinOrbit.Platform.IClipboard>(new RaylibClipboard());
        var fonts = new FontSet(Path.Combine(assets, "fonts"), app.Log.Error, app.Log.Info);
        var renderer = new WorldRenderer(fonts);
        var input = new RaylibInput(Title, app.Log.Info);
        app.Start();

        int frame = 0;
        bool paused = false;
        // A scripted run reports what its frames cost when it ends.
        var stats = options.Frames != null ? new FrameStats() : null;
        if (stats != null && Environment.GetEnvironmentVariable(FrameStats.TraceVariable) == "1") world.AllocationWatch = stats;
        int loads = -1;
        int uploaded = 0;
        using var state = RunStateFile.FromEnvironment();
        long lastFeed = System.Diagnostics.Stopwatch.GetTimestamp();
        var still = new StillScreen();
        int drawn = 0;
        while (!Raylib.WindowShouldClose() && !world.QuitRequested && (options.Frames is not int max || frame < max))
        {
            bool minimized = Raylib.IsWindowMinimized();
            if (minimized != paused)
            {
                paused = minimized;
                world.SetApplicationPause(paused);
            }
            stats?.BeginFrame(world.Scenes.ActiveSceneIndex);
            var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), world.ScreenWidth, world.ScreenHeight);
            // A run with a frame count is a scripted run: every frame is exactly 1/60 s of game time.
            long now = System.Diagnostics.Stopwatch.GetTimestamp();
            float dt = options.Frames != null ? 1f / 60f : (float)System.Diagnostics.Stopwatch.GetElapsedTime(lastFeed, now).TotalSeconds;
            // presses made since the last frame are placed on the stretch of game time this tick runs
            var time = world.Time;
            input.Clock.Frame(lastFeed, now, time.time, time.time + Math.Clamp(dt, 0f, time.maximumDeltaTime) * time.timeScale);
            lastFeed = now;
            input.Feed(world.Input, box);
            world.Tick(dt);
            if (world.Scenes.LoadCount != loads)
            {
                // a new scene: its pictures go up before its first frame, not during it
                loads = world.Scenes.LoadCount;
                renderer.Prepare(world);
                foreach (var sprite in Scenes.Art.GameArt.Painted) renderer.Prepare(sprite);
                if (renderer.UploadedPictures > uploaded)
                {
                    // a scene built for the first time: its building garbage goes back now, while it loads
                    uploaded = renderer.UploadedPictures;
                    GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                }
            }
            stats?.MarkDraw();
            // a frame whose picture would be the last one's again is not drawn: the window keeps it
            bool draw = renderer.Plan(world, box) | input.TakeExposed();
            if (draw)
            {
                Raylib.BeginDrawing();
                renderer.Draw();
                Raylib.EndDrawing();
            }
            else
            {
                // A kept frame waits out its time; once the screen has been still a while, a longer
                // one (input cuts it short, and timers and records are seen within it). Events are
                // taken after the wait, as raylib does after its own, so the next frame's press
                // finds the pointer where it was pressed.
                bool slow = options.Frames == null && still.StillFrames >= StillScreen.SlowAfterFrames;
                input.WaitForInput((slow ? StillScreen.SlowFrame : FrameLength) - System.Diagnostics.Stopwatch.GetElapsedTime(lastFeed));
                Raylib.PollInputEvents();
            }
            stats?.EndFrame(world.Scenes.ActiveSceneIndex, draw ? renderer.LastOverdraw : 0);
            if (still.Frame(draw, System.Diagnostics.Stopwatch.GetTimestamp()) is { } stillLine) app.Log.Info(stillLine);
            if (draw) drawn++;
            window.Track();
            if (frame == 0) StartupJit.Stop();
            frame++;
            state?.Write(frame, world);
        }
        window.Remember();

        if (options.Screenshot != null) WriteScreenshot(renderer, world, options.Screenshot, app.Log);
        app.Log.Info($"Window closed after {frame} frames ({drawn} drawn, the others kept as they were).");
        if (stats != null)
        {
            foreach (var line in stats.Report()) app.Log.Info(line);
            app.Log.Info($"Backdrop painted {renderer.BackdropPaints} times.");
            var (glyphs, total, worst, pages) = fonts.Growth;
            app.Log.Info(FormattableString.Invariant($"Glyphs made during the run: {glyphs}, {total.TotalMilliseconds:F1} ms in all, the longest {worst.TotalMilliseconds:F2} ms; {pages} atlas pages."));
        }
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

    private static readonly TimeSpan FrameLength = TimeSpan.FromSeconds(1.0 / 60);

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
