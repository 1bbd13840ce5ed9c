using System.Numerics;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.UI;

namespace CoinOrbit.Menus;

/// <summary>
/// A horizontally paged panel with one dot per page: it settles on the page nearest the centre
/// and shows Done once page index 2 has been reached.
/// </summary>
public sealed class _Scroller : Component, IBeginDragHandler, IEndDragHandler
{
    public GameObject? btnPrefab;
    public RectTransform? scrollPanel;
    public RectTransform? center;
    public float[] distance = [];
    public Button? btnDone;
    public List<GameObject> images = new();
    public List<GameObject> dots = new();
    private bool _dragging;
    private int _imgDistance;
    private int _minBtnNum;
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

    protected override void Update() => HandleScrolling();

    public void StartDrag() => _dragging = true;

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

        LerpToBtn(-_imgDistance * _minBtnNum);
        HandleActiveDots();
    }

    private void LerpToBtn(int position)
    {
        var panel = scrollPanel!;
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
