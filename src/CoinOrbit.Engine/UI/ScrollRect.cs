/*
 * Moves a content rectangle under a viewport by changing its anchoredPosition. Dragging feeds
 * pointer deltas to Scroll and keeps a smoothed velocity; once the drag ends, LateUpdate carries
 * that velocity on until it fades or Clamp stops it at an edge. The normalised properties take
 * another path, computing a target position and applying it through MoveContent. Both paths
 * measure the content afresh through ContentBounds, so a change of its size needs no notification.
 */
using System.Numerics;
using CoinOrbit.Engine.Core;

namespace CoinOrbit.Engine.UI;

/// <summary>
/// A scroll view: the content moves inside the viewport by dragging and then coasts. Positions
/// are normalised (vertical 1 = top, 0 = bottom) and clamped to the content's range.
/// The viewport clips what is drawn.
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public RectTransform? content;
    public RectTransform? viewport;
    public bool horizontal;
    public bool vertical = true;
    public bool inertia = true;
    public float decelerationRate = 0.135f;
    public Vector2 velocity;
    public EngineEvent<Vector2> onValueChanged = new();

    private bool _dragging;
    private Vector2 _lastDragPos;

    private RectTransform View => viewport ?? gameObject.rectTransform!;

    protected override void Awake()
    {
        // Without a separate viewport this object is the view and needs the mask itself, unless it
        // already has one. An assigned viewport is left as it is.
        if (gameObject.GetComponent<RectMask2D>() == null && viewport == null) gameObject.AddComponent<RectMask2D>();
    }

    /// <summary>Content bounds in the viewport's local space.</summary>
    private (Vector2 min, Vector2 max) ContentBounds()
    {
        var c = content!;
        var r = c.rect;
        var toView = View.GameObject.transform;
        var m = c.GameObject.transform.localToWorld;
        // Goes through world space because the content and the view can have different parents and
        // scales. Min and Max put the corners back in order if a negative scale swaps them.
        var a = toView.InverseTransformPoint(Vector2.Transform(new Vector2(r.X, r.Y), m));
        var b = toView.InverseTransformPoint(Vector2.Transform(new Vector2(r.xMax, r.yMax), m));
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    public float verticalNormalizedPosition
    {
        get
        {
            if (content == null) return 0;
            var (min, max) = ContentBounds();
            var view = View.rect;
            float range = (max.Y - min.Y) - view.Height;
            // Content that fits counts as being at the top, which also keeps the division below
            // away from a zero range.
            if (range <= 0) return 1;
            return (view.Y - min.Y) / range;
        }
        set
        {
            if (content == null) return;
            var (min, max) = ContentBounds();
            var view = View.rect;
            float range = (max.Y - min.Y) - view.Height;
            float n = Math.Clamp(value, 0, 1);
            // Content 300 high in a view of 100 has a range of 200. At n = 1 its bottom lies 200
            // below the view's bottom, so the tops meet; at n = 0 the bottoms meet. Content that
            // fits is aligned to the top.
            float targetMin = range <= 0 ? view.yMax - (max.Y - min.Y) : view.Y - n * range;
            MoveContent(new Vector2(0, targetMin - min.Y));
        }
    }

    public float horizontalNormalizedPosition
    {
        get
        {
            if (content == null) return 0;
            var (min, max) = ContentBounds();
            var view = View.rect;
            float range = (max.X - min.X) - view.Width;
            if (range <= 0) return 0;
            return (view.X - min.X) / range;
        }
        set
        {
            if (content == null) return;
            var (min, max) = ContentBounds();
            var view = View.rect;
            float range = (max.X - min.X) - view.Width;
            float n = Math.Clamp(value, 0, 1);
            // Horizontally 0 is the left edge: raising n moves the content's left side further out
            // of the view. Content that fits stays at the left.
            float targetMin = range <= 0 ? view.X : view.X - n * range;
            MoveContent(new Vector2(targetMin - min.X, 0));
        }
    }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            // The axes are applied one after the other, so a change on both raises onValueChanged
            // twice, the first time with the old vertical position.
            horizontalNormalizedPosition = value.X;
            verticalNormalizedPosition = value.Y;
        }
    }

    private void MoveContent(Vector2 delta)
    {
        // A zero delta returns early, so setting the current position again does not notify
        // listeners.
        if (content == null || delta == Vector2.Zero) return;
        content.anchoredPosition += delta;
        onValueChanged.Invoke(normalizedPosition);
    }

    /// <summary>Moves by a delta, then keeps the content inside its range.</summary>
    private void Scroll(Vector2 delta)
    {
        if (!horizontal) delta.X = 0;
        if (!vertical) delta.Y = 0;
        if (delta == Vector2.Zero) return;
        content!.anchoredPosition += delta;
        // Clamping comes before the event, so listeners read a position that is already within
        // range.
        Clamp();
        onValueChanged.Invoke(normalizedPosition);
    }

    private void Clamp()
    {
        var (min, max) = ContentBounds();
        var view = View.rect;
        var fix = Vector2.Zero;
        if (vertical)
        {
            float h = max.Y - min.Y;
            // Short content is pinned to the top. Otherwise at most one edge can have a gap,
            // because content taller than the view cannot leave space at both ends.
            if (h <= view.Height) fix.Y = view.yMax - max.Y;
            else if (max.Y < view.yMax) fix.Y = view.yMax - max.Y;
            else if (min.Y > view.Y) fix.Y = view.Y - min.Y;
        }
        if (horizontal)
        {
            float w = max.X - min.X;
            if (w <= view.Width) fix.X = view.X - min.X;
            else if (min.X > view.X) fix.X = view.X - min.X;
            else if (max.X < view.xMax) fix.X = view.xMax - max.X;
        }
        if (fix != Vector2.Zero)
        {
            content!.anchoredPosition += fix;
            // Hitting an edge stops the coasting on that axis and leaves the other axis moving.
            if (fix.X != 0) velocity.X = 0;
            if (fix.Y != 0) velocity.Y = 0;
        }
    }

    public void StopMovement() => velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (content == null) return;
        _dragging = true;
        velocity = Vector2.Zero;
        _lastDragPos = e.position;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || content == null) return;
        var delta = e.position - _lastDragPos;
        _lastDragPos = e.position;
        Scroll(delta);
        // The floor avoids dividing by zero in a frame with no elapsed time.
        float dt = Math.Max(World.Time.unscaledDeltaTime, 1e-4f);
        var v = delta / dt;
        // Blending halfway to the newest speed evens out jittery input: from rest, a steady 600
        // gives 300, 450, then 525.
        velocity = Vector2.Lerp(velocity, new Vector2(horizontal ? v.X : 0, vertical ? v.Y : 0), 0.5f);
    }

    public void OnEndDrag(PointerEventData e) => _dragging = false;

    public bool IsDragging => _dragging;

    protected override void LateUpdate()
    {
        if (content == null) return;
        float dt = World.Time.unscaledDeltaTime;
        if (!_dragging && inertia && velocity != Vector2.Zero && dt > 0)
        {
            // The rate is the share of speed left after one second, whatever the frame rate: at
            // 0.135, a speed of 1000 falls to 135. Speeds under 1 are cut to zero so that the
            // coasting ends.
            velocity *= MathF.Pow(decelerationRate, dt);
            if (velocity.Length() < 1) velocity = Vector2.Zero;
            Scroll(velocity * dt);
        }
        else if (!_dragging)
        {
            // At rest the content is still clamped in each frame, since it or the view may have
            // changed size. This correction does not raise onValueChanged.
            Clamp();
        }
    }
}
