using System.Numerics;
using CoinOrbit.Engine;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.UI;

namespace CoinOrbit.Menus;

/// <summary>
/// A horizontally paged panel with one dot per page: it settles on the page nearest the centre
/// and shows Done once page index 2 has been reached. Besides a drag, Next and Back, the arrow
/// keys, the mouse wheel and a click on a dot turn the pages.
/// </summary>
public sealed class _Scroller : Component, IBeginDragHandler, IEndDragHandler
{
    public GameObject? btnPrefab;
    public RectTransform? scrollPanel;
    public RectTransform? center;
    public float[] distance = [];
    public Button? btnDone;
    public Button? btnNext;
    public Button? btnBack;
    public BackKeyHandler? keys;
    public List<GameObject> images = new();
    public List<GameObject> dots = new();
    private bool _dragging;
    private int _imgDistance;
    private int _minBtnNum;
    // the page Next, Back, a key, the wheel or a dot asked for; -1 while the nearest page rules
    private int _target = -1;
#pragma warning disable CS0414 // kept with the pager's data; nothing reads it
    private int _mapAmount;
#pragma warning restore CS0414

    /// <summary>The scene's pager; empty when none lives (a destroyed one of an earlier load counts as none).</summary>
    public static _Scroller? instance => World.Current?.Singles.Find<_Scroller>();

    /// <summary>The page nearest the centre.</summary>
    public int ActivePage => _minBtnNum;

    public int PagePitch => _imgDistance;

    protected override void Start()
    {
        _mapAmount = 4;
        CreateInstance();
        InitializeItems();
    }

    protected override void OnDestroy()
    {
        World.Singles.Release(this);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Right) || Input.scrollDelta < 0)
        {
            OnClick_Next();
        }
        else if (Input.GetKeyDown(Key.Left) || Input.scrollDelta > 0)
        {
            OnClick_Back();
        }

        HandleScrolling();
    }

    /// <summary>Turns to page <paramref name="page"/> (held to the pages there are).</summary>
    public void GoToPage(int page)
    {
        if (images.Count == 0)
        {
            return;
        }

        _target = Math.Clamp(page, 0, images.Count - 1);
    }

    public void OnClick_Next() => GoToPage((_target >= 0 ? _target : _minBtnNum) + 1);

    public void OnClick_Back() => GoToPage((_target >= 0 ? _target : _minBtnNum) - 1);

    public void StartDrag()
    {
        _dragging = true;
        _target = -1;
    }

    public void EndDrag() => _dragging = false;

    public void OnBeginDrag(PointerEventData e) => StartDrag();

    public void OnEndDrag(PointerEventData e) => EndDrag();

    /// <summary>The close control: back to page 0, and the pager hides.</summary>
    public void OnCloseBtnClick()
    {
        if (scrollPanel is not null)
        {
            scrollPanel.anchoredPosition = Vector2.Zero;
        }

        _target = -1;

        gameObject.SetActive(false);
    }

    private void CreateInstance()
    {
        World.Singles.Claim(this);
    }

    private void InitializeItems()
    {
        distance = new float[images.Count];
        if (images.Count > 1 && images[0].rectTransform is { } first && images[1].rectTransform is { } second)
        {
            // Taken from the first two pages only, so pages must be evenly spaced; the fraction is
            // dropped. With fewer than two pages it stays 0.
            _imgDistance = (int)MathF.Abs(second.anchoredPosition.X - first.anchoredPosition.X);
        }
    }

    private void HandleScrolling()
    {
        if (center is null || scrollPanel is null || distance.Length != images.Count)
        {
            return;
        }

        float centreX = WorldX(center);
        float m = float.MaxValue;
        for (int i = 0; i < images.Count; i++)
        {
            distance[i] = images[i].rectTransform is { } page ? MathF.Abs(centreX - WorldX(page)) : float.MaxValue;
            m = MathF.Min(m, distance[i]);
        }

        for (int i = 0; i < distance.Length; i++)
        {
            if (distance[i] == m)
            {
                _minBtnNum = i;
            }
        }

        if (_dragging)
        {
            return;
        }

        int goal = _target >= 0 ? _target : _minBtnNum;
        LerpToBtn(-_imgDistance * goal);
        if (_target >= 0 && MathF.Abs(scrollPanel.anchoredPosition.X + _imgDistance * goal) < 1f)
        {
            _target = -1; // arrived: the nearest page is the asked one
        }

        HandleActiveDots();
        bool last = _minBtnNum >= images.Count - 1;
        btnBack?.gameObject.SetActive(_minBtnNum > 0);
        btnNext?.gameObject.SetActive(!last);
        if (keys is not null)
        {
            keys.defaultControl = last ? btnDone : btnNext; // Enter turns the page, and on the last one is Done
        }
    }

    private void LerpToBtn(int position)
    {
        var panel = scrollPanel!;
        // Share of the remaining gap covered this frame: 0.5 at 1/60 s. The clamp stops a slow
        // frame from overshooting.
        float f = Math.Clamp(30f * Time.deltaTime, 0f, 1f);
        var p = panel.anchoredPosition;
        panel.anchoredPosition = new Vector2(p.X + f * (position - p.X), p.Y);
    }

    private void HandleActiveDots()
    {
        for (int i = 0; i < dots.Count; i++)
        {
            var dot = dots[i];
            if (dot.ChildCount < 2)
            {
                continue;
            }

            bool active = i == _minBtnNum;
            dot.GetChild(0).SetActive(!active);
            dot.GetChild(1).SetActive(active);
            // Nothing here hides Done again when the player pages back.
            if (active && i == 2)
            {
                btnDone?.gameObject.SetActive(true);
            }
        }
    }

    private static float WorldX(RectTransform rt)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        rt.GetWorldCorners(corners);
        return (corners[0].X + corners[2].X) * 0.5f;
    }
}
