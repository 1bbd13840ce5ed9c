using CoinOrbit.Engine.Core;
using CoinOrbit.Game;
using CoinOrbit.Platform;
using CoinOrbit.Platform.Database;

namespace CoinOrbit.Menus;

/// <summary>
/// Tells the player when the database keeps their progress on this device because it could not
/// save it where it should (the server refused it, the disk is full). One notice at a time, on the
/// notification panel, shown once no game is being played and no other screen is open, so a
/// round in progress is never covered; the game goes on.
/// </summary>
public sealed class KeptWritesNotice : Component
{
    public const string Title = "Progress kept";

    private Needed<GameManager> _game;
    private IUnsavedWriteReports? _reports;

    /// <summary>A report came and its notice is not shown yet.</summary>
    public bool Waiting { get; private set; }

    protected override void OnEnable()
    {
        _reports = World.UnsavedWriteReports();
        if (_reports is not null)
        {
            _reports.WritesKept += OnWritesKept;
        }
    }

    protected override void OnDisable()
    {
        if (_reports is not null)
        {
            _reports.WritesKept -= OnWritesKept;
            _reports = null;
        }
    }

    protected override void Update()
    {
        if (!Waiting)
        {
            return;
        }

        var gm = _game.Of(this);
        if (gm is null || !Idle(gm) || gm.notificationPanel is { activeSelf: true })
        {
            return;
        }

        Waiting = false;
        gm.showNotificationMessage(Title, UnsavedWritesEventArgs.PlayerNotice);
        gm.previousPopup = ScreenIds.Notification;
    }

    // The home screen with nothing open, or a round's end screen: never over a round being played.
    private static bool Idle(GameManager gm) => gm.previousPopup switch
    {
        ScreenIds.None => !gm.isGameStart,
        ScreenIds.Playing => !gm.isGameStart && (gm.FailedScreen is { activeSelf: true } || gm.WinScreen is { activeSelf: true }),
        _ => false,
    };

    private void OnWritesKept(object? sender, UnsavedWritesEventArgs e) => Waiting = true;
}
