using CoinOrbit.TestHooks;
using System.Diagnostics;
using System.Globalization;
using CoinOrbit.Engine.Audio;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Services;
using CoinOrbit.Game;
using CoinOrbit.Menus;
using CoinOrbit.Scenes;

namespace CoinOrbit.Bench;

/// <summary>
/// The prize box reel in the real game scene, headless: 500 spins at 60 frames a second, each
/// paid for and then settled (the won box's popup closed, its free game given up) so the next can
/// start. The frames of a spin's glide are timed and their allocations counted (the aim is 0);
/// the first frame (the points text is written after the charge) and the frame a spin ends in
/// (the popup writes its texts) are counted apart.
/// </summary>
public static class ReelBench
{
    private const float Frame = 1f / 60;

    public static void Run()
    {
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine("reel: the prize box reel spinning in the game scene");
        var world = new World(new WorldServices
        {
            Log = NullLog.Instance,
            Preferences = new MemoryPreferences(),
            Audio = new HeadlessAudio(recordCues: false),
            Random = new SharedRandom(9),
        });
        GameScenes.Register(world);
        var manager = LocalTestPlayer.SignIn(world);
        world.Scenes.LoadSceneNow(SceneIds.Game);
        world.Tick(Frame);
        var gm = world.Singles.Find<GameManager>()!;
        gm.HomeScreen!.GetComponent<HomeMenu>()!.OnClick_Open(ScreenIds.Playing);
        world.Tick(Frame);
        var reel = (ScrollRectSnapController)gm.snapController!;

        const int spins = 500;
        long glideFrames = 0, glideBytes = 0, endFrames = 0, endBytes = 0, firstBytes = 0;
        var wall = Stopwatch.StartNew();
        for (int i = 0; i < spins; i++)
        {
            manager.playerData!.balance = 1_000_000;
            gm.isScrollComplete = false;
            reel.rewardPopUp!.SetActive(false);
            reel.SpawnedAllBoxes();
            world.Tick(Frame);
            reel.ForwardButtonPressed();
            bool first = true;
            while (reel.IsSpinning)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                world.Tick(Frame);
                long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                if (first)
                {
                    // the screen writes the points balance the spin has just lowered
                    first = false;
                    firstBytes += allocated;
                }
                else if (reel.IsSpinning)
                {
                    glideFrames++;
                    glideBytes += allocated;
                }
                else
                {
                    endFrames++;
                    endBytes += allocated;
                }
            }
        }

        wall.Stop();
        Console.WriteLine(string.Format(inv, "  {0} spins, {1} glide frames ({2:F1} per spin), wall {3:F1} s, ns per frame {4:F0}",
            spins, glideFrames, (double)glideFrames / spins, wall.Elapsed.TotalSeconds, wall.Elapsed.TotalNanoseconds / Math.Max(1, glideFrames + endFrames)));
        Console.WriteLine(string.Format(inv, "  bytes per glide frame  {0,8:F4}  ({1} bytes in all)", glideFrames == 0 ? 0 : (double)glideBytes / glideFrames, glideBytes));
        Console.WriteLine(string.Format(inv, "  bytes per first frame  {0,8:F0}  (the points text after the charge)", (double)firstBytes / spins));
        Console.WriteLine(string.Format(inv, "  bytes per end frame    {0,8:F0}  (the won box's popup writes its texts)", endFrames == 0 ? 0 : (double)endBytes / endFrames));
        world.Shutdown();
    }
}
