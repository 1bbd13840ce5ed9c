using System.Numerics;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.UI;
using CoinOrbit.Game;

namespace CoinOrbit.Menus;

/// <summary>
/// The swipe detector over the prize reel: a release lower than the press asks the reel for a
/// spin. Only a spin that starts ends the swipe tutorial and the reel's dragging; a refused one
/// (too early, one running, too few points) leaves the reel ready for the next swipe.
/// </summary>
public sealed class OnPointerUp2 : Component, IPointerDownHandler, IPointerUpHandler
{
    private Needed<GameManager> _game;

    private Vector2 _startPos;
    public ScrollRect? scrollRect;
    public GameObject? tutorialImage;
    public GameObject? touchPanel;

    public void OnPointerDown(PointerEventData e)
    {
        ArgumentNullException.ThrowIfNull(e);
        _startPos = e.position;
    }

    public void OnPointerUp(PointerEventData e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (e.position.Y - _startPos.Y >= 0f)
        {
            return;
        }

        var reel = _game.Of(this)?.snapController;
        if (reel is null)
        {
            return;
        }

        reel.ForwardButtonPressed();
        if (!reel.IsSpinning)
        {
            return;
        }

        if (scrollRect is not null)
        {
            scrollRect.enabled = false;
        }

        tutorialImage?.SetActive(false);
        touchPanel?.SetActive(false);
    }
}
