using System.Numerics;
using CoinOrbit.Engine.Core;

namespace CoinOrbit.Engine.UI;

/// <summary>
/// Routes this frame's pointer and key events to UI objects: the topmost shown graphic under the
/// pointer takes the press; a click goes to the pressed control if released over it; drags go
/// to the nearest drag handler; typing goes to the focused field.
/// </summary>
public sealed class EventSystem : IWorldSystem
{
    private const float DragThreshold = 10f;

    private readonly World _world;
    private readonly List<Canvas> _canvases = new();
    private readonly List<BackKeyHandler> _backHandlers = new();
    private readonly List<DefaultControl> _defaults = new();
    private readonly List<Button> _candidates = new(32), _buttons = new(32); // kept: a d-pad press makes no lists
    private readonly PointerEventData _data = new();
    private GameObject? _downTarget;
    private GameObject? _clickTarget;
    private GameObject? _dragTarget;
    private bool _pressed;

    internal EventSystem(World world) => _world = world;

    /// <summary>Canvases in drawing order (lowest sorting order first, then creation order).</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    public InputField? Focused { get; private set; }

    /// <summary>The control the d-pad moved to (drawn with a focus ring); null once the pointer is used.</summary>
    public Button? FocusedControl { get; private set; }

    /// <summary>The object the last press landed on (null when it hit nothing).</summary>
    public GameObject? LastPressTarget { get; private set; }

    internal void RegisterCanvas(Canvas c)
    {
        _canvases.Add(c);
        SortCanvases();
    }

    internal void UnregisterCanvas(Canvas c) => _canvases.Remove(c);

    public void SortCanvases()
    {
        // insertion sort keeps equal orders stable and allocates nothing
        for (int i = 1; i < _canvases.Count; i++)
        {
            var x = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].sortingOrder > x.sortingOrder) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = x;
        }
    }

    void IWorldSystem.FrameInput() => Process();

    void IWorldSystem.ObjectHidden(GameObject hidden) => OnObjectHidden(hidden);

    internal void Process()
    {
        SortCanvases();
        var events = _world.Input.FrameEvents;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            switch (e.Kind)
            {
                case InputEventKind.PointerDown: FocusedControl = null; PointerDown(e.Position); break;
                case InputEventKind.PointerMove: PointerMove(e.Position); break;
                case InputEventKind.PointerUp: PointerUp(e.Position); break;
                case InputEventKind.Key: KeyPressed(e.Key, e.Shift); break;
                case InputEventKind.GamepadButton: KeyPressed(InputState.KeyOf((PadButton)e.Char), false); break;
                case InputEventKind.Char: Focused?.TypeChar(e.Char); break;
            }
        }
    }

    /// <summary>The topmost shown graphic that takes the pointer at a screen point.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        SortCanvases();
        Graphic? best = null;
        foreach (var canvas in _canvases)
        {
            if (!canvas.isActiveAndEnabled) continue;
            Walk(canvas.gameObject, screen, ref best);
        }
        return best;
    }

    private static void Walk(GameObject go, Vector2 p, ref Graphic? best)
    {
        if (!go.activeSelf || go.IsDestroyed) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is CanvasGroup { blocksRaycasts: false }) return;
            if (c is RectMask2D && go.rectTransform is { } mrt && !mrt.ContainsScreenPoint(p)) return;
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic { raycastTarget: true } g && g.enabled && go.rectTransform is { } rt && rt.ContainsScreenPoint(p))
                best = g;
        }
        var children = go.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], p, ref best);
    }

    private static GameObject? FindUp<T>(GameObject? from) where T : class
    {
        for (var o = from; o != null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].isActiveAndEnabled) return o;
        }
        return null;
    }

    // The event data goes in as an argument so the calls are static lambdas: a drag sends
    // every frame and must not allocate a closure each time. They are made with the system,
    // not at the first press (static fields would be made at their first use, the first press).
    private readonly Action<IPointerDownHandler, PointerEventData> _down = static (h, d) => h.OnPointerDown(d);
    private readonly Action<IBeginDragHandler, PointerEventData> _beginDrag = static (h, d) => h.OnBeginDrag(d);
    private readonly Action<IDragHandler, PointerEventData> _drag = static (h, d) => h.OnDrag(d);
    private readonly Action<IPointerUpHandler, PointerEventData> _up = static (h, d) => h.OnPointerUp(d);
    private readonly Action<IEndDragHandler, PointerEventData> _endDrag = static (h, d) => h.OnEndDrag(d);
    private readonly Action<IPointerClickHandler, PointerEventData> _click = static (h, d) => h.OnPointerClick(d);

    private void Send<T>(GameObject? target, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        if (target == null || !target.activeInHierarchy) return;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || !comps[i].isActiveAndEnabled) continue;
            try { call(h, data); }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                _world.Faults.Report($"{comps[i].GetType().Name} on '{target.name}' (pointer event)", ex);
            }
        }
    }

    private void PointerDown(Vector2 p)
    {
        _pressed = true;
        var hit = Raycast(p)?.gameObject;
        LastPressTarget = hit;
        _data.position = _data.pressPosition = p;
        _data.delta = Vector2.Zero;
        _data.dragging = false;
        _downTarget = FindUp<IPointerDownHandler>(hit) ?? FindUp<IPointerUpHandler>(hit);
        _clickTarget = FindUp<IPointerClickHandler>(hit);
        _dragTarget = FindUp<IDragHandler>(hit);
        _data.pointerPress = _clickTarget;
        var field = FindUp<InputField>(hit)?.GetComponent<InputField>();
        if (field != Focused) Unfocus(Focused);
        Send<IPointerDownHandler>(_downTarget, _data, _down);
    }

    private void PointerMove(Vector2 p)
    {
        _data.delta = p - _data.position;
        _data.position = p;
        if (!_pressed || _dragTarget == null) return;
        if (!_data.dragging && Vector2.Distance(p, _data.pressPosition) >= DragThreshold)
        {
            _data.dragging = true;
            Send<IBeginDragHandler>(_dragTarget, _data, _beginDrag);
        }
        if (_data.dragging) Send<IDragHandler>(_dragTarget, _data, _drag);
    }

    private void PointerUp(Vector2 p)
    {
        if (!_pressed) return;
        if (p != _data.position) PointerMove(p);
        _pressed = false;
        _data.position = p;
        Send<IPointerUpHandler>(_downTarget, _data, _up);
        if (_data.dragging) Send<IEndDragHandler>(_dragTarget, _data, _endDrag);
        else if (_clickTarget != null && FindUp<IPointerClickHandler>(Raycast(p)?.gameObject) == _clickTarget)
            Send<IPointerClickHandler>(_clickTarget, _data, _click);
        _downTarget = _clickTarget = _dragTarget = null;
        _data.dragging = false;
    }

    /// <summary>The shown overlay that takes the back key now, if any: the last one shown.</summary>
    public BackKeyHandler? BackKeyOwner
    {
        get
        {
            for (int i = _backHandlers.Count - 1; i >= 0; i--)
                if (_backHandlers[i].isActiveAndEnabled) return _backHandlers[i];
            return null;
        }
    }

    internal void AddBackHandler(BackKeyHandler h)
    {
        _backHandlers.Remove(h);
        _backHandlers.Add(h);
    }

    internal void RemoveBackHandler(BackKeyHandler h) => _backHandlers.Remove(h);

    internal void AddDefaultControl(DefaultControl d)
    {
        _defaults.Remove(d);
        _defaults.Add(d);
    }

    internal void RemoveDefaultControl(DefaultControl d) => _defaults.Remove(d);

    /// <summary>The control Enter clicks now: the top overlay's default, else the last shown dialog's.</summary>
    public Button? DefaultButton
    {
        get
        {
            if (BackKeyOwner is { } owner) return owner.defaultControl;
            for (int i = _defaults.Count - 1; i >= 0; i--)
                if (_defaults[i].isActiveAndEnabled) return _defaults[i].button;
            return null;
        }
    }

    private static bool Clickable(Button? b) => b is not null && b.isActiveAndEnabled && b.IsInteractable();

    private void KeyPressed(Key key, bool shift)
    {
        if (key == Key.Escape && BackKeyOwner is { } owner)
        {
            _world.Input.ConsumeKeyDown(Key.Escape);
            owner.HandleBack();
            return;
        }
        if (FocusedControl is { } f && !Clickable(f)) FocusedControl = null;
        if (key is Key.NavLeft or Key.NavRight or Key.NavUp or Key.NavDown)
        {
            MoveControlFocus(key);
            return;
        }
        if (key == Key.Confirm && FocusedControl is { } focused)
        {
            _world.Input.ConsumeKeyDown(Key.Confirm);
            focused.onClick.Invoke();
            return;
        }
        if ((key == Key.Confirm || (key == Key.Enter && Focused == null)) && (BackKeyOwner != null || DefaultButton != null))
        {
            // a dialog's default control; an overlay without one still keeps the key from the scene
            _world.Input.ConsumeKeyDown(key);
            if (DefaultButton is { } b && Clickable(b)) b.onClick.Invoke();
            return;
        }
        if (Focused == null) return;
        if (key == Key.Tab) { FocusNext(Focused, shift ? -1 : 1); return; }
        Focused.HandleKey(key, shift);
    }

    /// <summary>
    /// Moves the control focus to the nearest shown, interactable button in the d-pad's direction:
    /// only buttons the pointer could press at their centre count (none under a backdrop), and
    /// under an overlay only the overlay's own. The first press focuses the default control, or
    /// the button nearest the top.
    /// </summary>
    public void MoveControlFocus(Key direction)
    {
        var found = _candidates;
        found.Clear();
        var owner = BackKeyOwner?.gameObject;
        SortCanvases();
        for (int ci = 0; ci < _canvases.Count; ci++) // by index: the raycasts below sort the list again
        {
            var canvas = _canvases[ci];
            if (!canvas.isActiveAndEnabled) continue;
            canvas.gameObject.GetComponentsInChildren(false, _buttons);
            foreach (var b in _buttons)
            {
                if (!Clickable(b) || b.gameObject.rectTransform is not { } rt) continue;
                if (owner != null && !IsUnder(b.gameObject, owner)) continue;
                var hit = Raycast(Centre(rt))?.gameObject;
                if (FindUp<IPointerClickHandler>(hit) != b.gameObject) continue;
                found.Add(b);
            }
        }
        _buttons.Clear();
        Button? next = null;
        if (FocusedControl is not { } from || !found.Contains(from))
        {
            next = DefaultButton is { } d && found.Contains(d) ? d : null;
            float best = float.MinValue;
            if (next == null)
            {
                foreach (var b in found)
                {
                    var c = Centre(b.gameObject.rectTransform!);
                    float score = c.Y - c.X * 0.01f; // the top, then the left
                    if (score > best) { best = score; next = b; }
                }
            }
        }
        else
        {
            var at = Centre(from.gameObject.rectTransform!);
            var dir = direction switch
            {
                Key.NavLeft => new Vector2(-1, 0),
                Key.NavRight => new Vector2(1, 0),
                Key.NavUp => new Vector2(0, 1),
                _ => new Vector2(0, -1),
            };
            float best = float.MaxValue;
            foreach (var b in found)
            {
                if (b == from) continue;
                var d = Centre(b.gameObject.rectTransform!) - at;
                float along = Vector2.Dot(d, dir);
                if (along <= 1f) continue;
                float across = MathF.Abs(dir.X * d.Y - dir.Y * d.X);
                float cost = along + 2f * across;
                if (cost < best) { best = cost; next = b; }
            }
        }
        found.Clear();
        if (next != null) FocusedControl = next;
    }

    private static Vector2 Centre(RectTransform rt)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        rt.GetWorldCorners(corners);
        return (corners[0] + corners[2]) / 2;
    }

    private static bool IsUnder(GameObject? o, GameObject root)
    {
        for (var x = o; x != null; x = x.Parent) if (x == root) return true;
        return false;
    }

    internal void Focus(InputField field)
    {
        if (Focused == field) return;
        Unfocus(Focused);
        Focused = field;
        field.OnFocused();
    }

    internal void Unfocus(InputField? field)
    {
        if (field == null || Focused != field) return;
        Focused = null;
        field.OnUnfocused();
    }

    private readonly List<InputField> _tabOrder = new(8), _found = new(8); // kept: Tab makes no lists

    /// <summary>Moves focus to the next shown, interactable field in drawing order.</summary>
    public void FocusNext(InputField from, int direction)
    {
        var fields = _tabOrder;
        fields.Clear();
        foreach (var canvas in _canvases)
        {
            if (canvas.isActiveAndEnabled)
            {
                canvas.gameObject.GetComponentsInChildren(false, _found);
                foreach (var f in _found)
                    if (f.isActiveAndEnabled && f.IsInteractable()) fields.Add(f);
            }
        }
        _found.Clear();
        if (fields.Count == 0) return;
        int i = -1; // found by hand: the list's IndexOf makes an equality comparer at its first use
        for (int k = 0; k < fields.Count && i < 0; k++)
            if (ReferenceEquals(fields[k], from)) i = k;
        int next = i < 0 ? 0 : ((i + direction) % fields.Count + fields.Count) % fields.Count;
        var to = fields[next];
        fields.Clear(); // holds no field past the move
        Focus(to);
    }

    internal void OnObjectHidden(GameObject go)
    {
        static bool Under(GameObject? o, GameObject root)
        {
            for (var x = o; x != null; x = x.Parent) if (x == root) return true;
            return false;
        }
        if (Under(_downTarget, go)) _downTarget = null;
        if (Under(_clickTarget, go)) _clickTarget = null;
        if (Under(_dragTarget, go)) _dragTarget = null;
        if (Focused != null && Under(Focused.gameObject, go)) Unfocus(Focused);
        if (FocusedControl != null && Under(FocusedControl.gameObject, go)) FocusedControl = null;
    }
}

public static class WorldEvents
{
    extension(World world)
    {
        /// <summary>The world's pointer and key routing, made at the first canvas, back handler or ask.</summary>
        public EventSystem Events => world.GetSystem<EventSystem>() ?? world.AddSystem(new EventSystem(world));
    }
}
