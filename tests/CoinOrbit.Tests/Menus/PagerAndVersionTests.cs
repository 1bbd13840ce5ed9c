/*
 * Exercises the how-to-play pager and the new version notice of the game scene through clicks,
 * keys, wheel steps and drags. OpenPager walks from the info button to the pages and hands back
 * the _Scroller, DotActive reads its page dots, and the pager tests then compare ActivePage, the
 * panel position and the visible controls. The version tests answer the checker's pending request
 * through FakePlatform and read the notice and the log. Each test builds and disposes its own
 * GameplayScene. Queued input and panel moves are followed by Frames or Seconds before the result
 * is read, because the pager reacts as frames run.
 */
using System.Numerics;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Services;
using CoinOrbit.Game;
using CoinOrbit.Menus;
using CoinOrbit.Scenes;
using CoinOrbit.Tests.Gameplay;

namespace CoinOrbit.Tests.Menus;

public sealed class PagerAndVersionTests
{
    /// <summary>
    /// Goes the player's way, info screen first and pages second, so the info screen lies beneath
    /// the pager when a test closes it. The scene must be at its start, with no popup in the way of
    /// the info button.
    /// </summary>
    private static _Scroller OpenPager(GameplayScene s)
    {
        s.Click("btn_Info");
        s.Click("btn_HowToPlay");
        var pager = s.World.FindObject("HowToPlay")!.GetComponent<_Scroller>()!;
        Assert.True(pager.gameObject.activeSelf);
        return pager;
    }

    /// <summary>
    /// A dot holds two children, 0 for the idle look and 1 for the active one. Both are checked, so
    /// a dot showing both or neither does not count as active.
    /// </summary>
    private static bool DotActive(_Scroller pager, int i) => pager.dots[i].GetChild(1).activeSelf && !pager.dots[i].GetChild(0).activeSelf;

    [Fact]
    public void The_pager_settles_on_the_nearest_page_and_keeps_Done_once_the_third_page_was_reached()
    {
        using var s = new GameplayScene();
        var pager = OpenPager(s);
        int pitch = pager.PagePitch;
        // A pitch of 0 would put the three pages at the same position and make the position checks
        // below pass without proving anything.
        Assert.True(pitch > 0);
        Assert.False(pager.btnDone!.gameObject.activeSelf);

        // Pages lie at 0, -pitch and -2 * pitch. At -0.8 pitch the distances are 0.8, 0.2 and 1.2
        // pitches, so page 1 is nearest and the panel glides on to -pitch.
        pager.scrollPanel!.anchoredPosition = new Vector2(-pitch * 0.8f, 0);
        s.Seconds(0.5f);
        Assert.Equal(1, pager.ActivePage);
        Assert.Equal(-pitch, pager.scrollPanel.anchoredPosition.X, 1);
        Assert.True(DotActive(pager, 1));
        Assert.False(DotActive(pager, 0));
        Assert.False(pager.btnDone.gameObject.activeSelf);

        // The distance to page 2 is 0.3 pitch against 0.7 to page 1. Reaching page 2 is what
        // brings up Done for the first time.
        pager.scrollPanel.anchoredPosition = new Vector2(-pitch * 1.7f, 0);
        s.Seconds(0.5f);
        Assert.Equal(2, pager.ActivePage);
        Assert.True(pager.btnDone.gameObject.activeSelf);
        // Going back to the first page must not take Done away again: it depends on the last page
        // having been reached, not on the page now shown.
        pager.scrollPanel.anchoredPosition = Vector2.Zero;
        s.Seconds(0.5f);
        Assert.Equal(0, pager.ActivePage);
        Assert.True(pager.btnDone.gameObject.activeSelf);

        // Done puts the pager back on page 0 and hides it; the info screen stays
        s.Click("btn_Done");
        Assert.False(pager.gameObject.activeSelf);
        Assert.Equal(Vector2.Zero, pager.scrollPanel.anchoredPosition);
        Assert.True(s.Gm.InfoScreen!.activeSelf);
    }

    [Fact]
    public void Equal_distances_make_the_higher_page_active_and_a_drag_leaves_panel_and_dots_alone()
    {
        using var s = new GameplayScene();
        var pager = OpenPager(s);
        int pitch = pager.PagePitch;
        // Dividing by 2f keeps the exact middle for an odd pitch, where integer division would
        // land nearer to page 0. One frame is enough, as only the choice of page is read and not
        // the end of the glide.
        pager.scrollPanel!.anchoredPosition = new Vector2(-pitch / 2f, 0);
        s.Frames(1);
        Assert.Equal(1, pager.ActivePage);

        // Between StartDrag and EndDrag the finger owns the panel. At -1.9 pitches page 2 is
        // nearest, yet there is no pull towards it, dot 1 stays lit and Done stays hidden until
        // EndDrag lets the panel settle.
        pager.StartDrag();
        pager.scrollPanel.anchoredPosition = new Vector2(-pitch * 1.9f, 0);
        s.Seconds(0.3f);
        Assert.Equal(-pitch * 1.9f, pager.scrollPanel.anchoredPosition.X, 3);
        Assert.True(DotActive(pager, 1));
        Assert.False(pager.btnDone!.gameObject.activeSelf);
        pager.EndDrag();
        s.Seconds(0.5f);
        Assert.Equal(-2f * pitch, pager.scrollPanel.anchoredPosition.X, 1);
    }

    public static TheoryData<string> PageTurns => new() { "Next control", "Right key", "wheel down", "third dot" };

    [Theory]
    [MemberData(nameof(PageTurns))]
    public void Next_the_right_key_the_wheel_and_the_dots_turn_the_pages_and_Back_turns_them_back(string how)
    {
        using var s = new GameplayScene();
        var pager = OpenPager(s);
        Assert.False(pager.btnBack!.gameObject.activeSelf); // nothing before the first page
        // Makes one turn in the chosen way and waits for the glide to end, so a second call starts
        // from a resting page.
        void Turn()
        {
            switch (how)
            {
                case "Next control": s.Click("btn_PageNext"); break;
                // Queued keys and wheel steps are taken up by the next frame, so a frame has to
                // run here.
                case "Right key": s.World.Input.QueueKey(CoinOrbit.Engine.Key.Right); s.Frames(1); break;
                case "wheel down": s.World.Input.QueueScroll(-1); s.Frames(1); break;
                // The dot names count from 1 and ActivePage from 0, so Dot 3 leads straight to
                // page 2.
                default: s.Click("Dot 3"); break;
            }

            s.Seconds(0.5f);
        }

        Turn();
        Assert.Equal(how == "third dot" ? 2 : 1, pager.ActivePage);
        Assert.Equal(-pager.ActivePage * pager.PagePitch, pager.scrollPanel!.anchoredPosition.X, 1);
        Assert.True(DotActive(pager, pager.ActivePage));
        // The step by step ways go from page 1 to 2 here. The dot asks for the page already shown,
        // which must change nothing.
        Turn();
        Assert.Equal(2, pager.ActivePage);
        Assert.False(pager.btnNext!.gameObject.activeSelf); // the last page has Done instead
        Assert.True(pager.btnDone!.gameObject.activeSelf);

        s.Click("btn_PageBack");
        s.Seconds(0.5f);
        Assert.Equal(1, pager.ActivePage);
        s.World.Input.QueueKey(CoinOrbit.Engine.Key.Left);
        s.Frames(1);
        // The left key has already led from page 1 back to 0, so this upward wheel step has no
        // page left to turn to and ActivePage must not fall below 0.
        s.World.Input.QueueScroll(3);
        s.Seconds(0.5f);
        Assert.Equal(0, pager.ActivePage);
    }

    [Theory]
    [InlineData("escape")]
    [InlineData("btn_Skip")]
    public void Leaving_the_pages_early_returns_to_the_info_screen_and_Info_then_opens_the_info_screen(string how)
    {
        using var s = new GameplayScene();
        var pager = OpenPager(s);
        s.Click("btn_PageNext");
        s.Seconds(0.5f);
        if (how == "escape") s.Back();
        else s.Click(how);

        Assert.False(pager.gameObject.activeSelf);
        Assert.True(s.Gm.InfoScreen!.activeSelf);
        // The info screen has to be the recorded popup again, otherwise the next back key would
        // not close it.
        Assert.Equal(ScreenIds.Info, s.Gm.previousPopup);

        s.Back();
        Assert.False(s.Gm.InfoScreen.activeSelf);
        s.Click("btn_Info");
        Assert.True(s.Gm.InfoScreen.activeSelf);
        Assert.False(pager.gameObject.activeInHierarchy, "Info opened the pages again");
        s.Click("btn_HowToPlay");
        Assert.Equal(0, pager.ActivePage); // they start again from the first page
    }

    [Fact]
    public void Enter_turns_the_pages_and_on_the_last_one_is_Done()
    {
        using var s = new GameplayScene();
        var pager = OpenPager(s);
        // Two presses lead from page 0 to page 2, and the wait in between lets each turn finish
        // before the next.
        for (int i = 0; i < 2; i++)
        {
            s.World.Input.QueueKey(CoinOrbit.Engine.Key.Enter);
            s.Seconds(0.5f);
        }

        Assert.Equal(2, pager.ActivePage);
        s.World.Input.QueueKey(CoinOrbit.Engine.Key.Enter);
        s.Frames(1);
        Assert.False(pager.gameObject.activeSelf);
        Assert.True(s.Gm.InfoScreen!.activeSelf);
        // Enter is used up by the pager and must not also start a game behind it.
        Assert.False(s.Gm.isGameStart);
    }

    [Fact]
    public void The_pager_is_swiped_through_the_pointer()
    {
        using var s = new GameplayScene();
        var pager = OpenPager(s);
        // The pointer moves 600 units to the left at a constant height, which pulls the next page
        // in. Several steps make it a drag rather than a jump.
        s.Drag(new Vector2(800, 1000), new Vector2(200, 1000), steps: 6);
        s.Seconds(0.5f);
        Assert.Equal(1, pager.ActivePage);
    }

    [Fact]
    public void The_first_visit_of_an_install_shows_the_guide_over_the_info_screen_and_Done_closes_both()
    {
        using var s = new GameplayScene();
        // Without the stored key the reloaded scene behaves as on a new install. The key must go
        // before the load, because the guide decides while the scene starts.
        s.Prefs.DeleteKey(HowToPlayGuide.ShownKey);
        s.World.Scenes.LoadSceneNow(SceneIds.Game);
        s.Frames(2);
        // Looked up after the load, since the reload replaces the scene's objects.
        var pager = s.World.FindObject("HowToPlay")!.GetComponent<_Scroller>()!;
        Assert.True(pager.gameObject.activeInHierarchy);
        Assert.Equal(ScreenIds.Info, s.Gm.previousPopup);
        Assert.False(s.Gm.circle!.activeSelf);
        // Done appears only once the third page is reached, so the panel is put there before the
        // click.
        pager.scrollPanel!.anchoredPosition = new Vector2(-2f * pager.PagePitch, 0);
        s.Seconds(0.3f);
        s.Click("btn_Done");
        Assert.False(s.Gm.InfoScreen!.activeSelf);
        Assert.Equal(ScreenIds.None, s.Gm.previousPopup);
        Assert.True(s.Gm.circle.activeSelf);

        // The key is not deleted this time, so the second load must open neither the guide nor the
        // info screen.
        s.World.Scenes.LoadSceneNow(SceneIds.Game);
        s.Frames(2);
        Assert.False(s.Gm.InfoScreen!.activeSelf);
        Assert.Equal(ScreenIds.None, s.Gm.previousPopup);
    }

    /// <summary>
    /// Rows give the reply, whether the notice shows and the text kept. The comparison is exact, so
    /// "0.1" with a line break counts as different. A failed reply keeps null even when it carries
    /// a body, and the 500 character body is cut to MaxBodyLength.
    /// </summary>
    public static TheoryData<HttpResult, bool, string?> VersionFiles => new()
    {
        { FakePlatform.Ok("0.1"), false, "0.1" },
        { FakePlatform.Ok("0.1\n"), true, "0.1\n" },
        { FakePlatform.Ok("0.2"), true, "0.2" },
        { new HttpResult(false, 404, "0.2", "HTTP 404 Not Found"), false, null },
        { FakePlatform.Failed("Name or service not known"), false, null },
        { FakePlatform.Ok(new string('9', 500)), true, new string('9', VersionChecker.MaxBodyLength) },
    };

    [Theory]
    [MemberData(nameof(VersionFiles))]
    public void The_version_notice_shows_only_for_a_read_version_that_differs(HttpResult file, bool shown, string? latest)
    {
        using var s = new GameplayScene(deployment: new CoinOrbit.Platform.DeploymentSettings { VersionFileUrl = "https://updates.test/version.txt" });
        s.Checks.ErrorLinesExpected = !file.Succeeded; // a failed fetch of a real address is logged as an error
        var fake = (FakePlatform)s.World.Platform;
        var checker = s.World.FindComponent<VersionChecker>()!;
        Assert.Contains(checker.URL, fake.PendingRequests);
        // RequestLimits runs parallel to Requests, so the index of the address in one finds its
        // size limit in the other.
        Assert.Equal(CoinOrbit.Platform.ReplyLimits.VersionPage, fake.RequestLimits[fake.Requests.ToList().IndexOf(checker.URL)]);
        fake.Respond(checker.URL, file);
        s.Frames(2);
        Assert.Equal(latest, checker.latsetVersion);
        Assert.Equal(shown, s.World.FindObject("NewVersionNotice")!.activeSelf);
        Assert.Equal(!file.Succeeded, s.Log.Contains(LogLevel.Error, "error get page"));
        // A null version adds nothing to the text, so after a failed fetch the expected line ends
        // right after "Lastest Version".
        Assert.True(s.Log.ContainsAnywhere("Current Version0.1Lastest Version" + latest));
        if (shown)
        {
            s.Click("NewVersionNotice");
            // The deployment above replaces only the version address, so the store address is
            // still the default one.
            Assert.Equal(CoinOrbit.Platform.DeploymentSettings.Defaults.StoreListingUrl, fake.OpenedUrls[^1]);
        }
    }

    [Fact]
    public void A_failed_fetch_of_the_shipped_placeholder_address_is_one_info_line_not_an_error()
    {
        using var s = new GameplayScene();
        var fake = (FakePlatform)s.World.Platform;
        var checker = s.World.FindComponent<VersionChecker>()!;
        // No deployment is passed, so the checker asks the default address, and a failure there is
        // logged at info level.
        Assert.Equal(CoinOrbit.Platform.DeploymentSettings.Defaults.VersionFileUrl, checker.URL);
        fake.Respond(checker.URL, FakePlatform.Failed("Name or service not known"));
        s.Frames(2);
        Assert.False(s.Log.Contains(LogLevel.Error, "error get page"));
        Assert.Single(s.Log.Infos, l => l.StartsWith("error get page", StringComparison.Ordinal));
        Assert.False(s.World.FindObject("NewVersionNotice")!.activeSelf);
    }

    [Fact]
    public void The_version_notice_moves_out_from_under_the_banner_with_the_top_bar()
    {
        using var s = new GameplayScene();
        var fake = (FakePlatform)s.World.Platform;
        var checker = s.World.FindComponent<VersionChecker>()!;
        fake.Respond(checker.URL, FakePlatform.Ok("0.2"));
        s.Until(() => CoinOrbit.Monetization.ADSController.Instance!.BannerHeight > 0, 10, "the house banner");
        s.Frames(2);
        var notice = s.World.FindObject("NewVersionNotice")!;
        Assert.True(notice.activeSelf);

        // Y grows upwards and the banner hangs from the top edge: on a screen 1920 high, a banner
        // of 150 would have its lower edge at 1770.
        float bannerBottom = s.World.ScreenHeight - CoinOrbit.Monetization.ADSController.Instance!.BannerHeight;
        // One buffer outside the loop serves both lines, as a stackalloc inside it would take new
        // stack space on each pass.
        Span<Vector2> c = stackalloc Vector2[4];
        foreach (var line in new[] { "Text", "Action" })
        {
            // Corner 1 is an upper corner, so its Y is the highest point of the text line.
            notice.Find(line)!.rectTransform!.GetWorldCorners(c);
            Assert.True(c[1].Y <= bannerBottom, $"the notice's {line} line reaches {c[1].Y}, under the banner from {bannerBottom}");
        }
    }
}
