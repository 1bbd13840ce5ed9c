/*
 * Defines the pointer state handed to UI handlers and a separate interface for each pointer phase,
 * so a component implements just the phases it needs; ScrollRect, for instance, takes the three
 * drag phases and leaves out clicks.
 */
using System.Numerics;
using CoinOrbit.Engine.Core;

namespace CoinOrbit.Engine.UI;

/// <summary>What a pointer handler learns about the pointer.</summary>
public sealed class PointerEventData
{
    public Vector2 position;
    public Vector2 pressPosition;
    public Vector2 delta;
    public GameObject? pointerPress;
    public bool dragging;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
