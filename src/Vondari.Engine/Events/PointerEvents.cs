using System.Numerics;
using Vondari.Engine.Core;

namespace Vondari.Engine.Events;

/// <summary>One pointer (mouse button or touch) event as the handlers see it.</summary>
public sealed class PointerEventData
{
    /// <summary>Touch id, or the mouse button: -1 left, -2 right, -3 middle.</summary>
    public int PointerId { get; init; }

    /// <summary>Screen position in pixels, origin bottom left.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Movement since the previous drag event.</summary>
    public Vector2 Delta { get; set; }

    public Vector2 PressPosition { get; set; }

    /// <summary>The object that received the press, if any.</summary>
    public GameObject? PointerPress { get; set; }

    /// <summary>The object being dragged, if any.</summary>
    public GameObject? PointerDrag { get; set; }

    /// <summary>The object under the pointer when the event was raised.</summary>
    public GameObject? PointerEnter { get; set; }

    public bool Dragging { get; set; }

    public int ClickCount { get; set; }

    /// <summary>Game time of the last click.</summary>
    public double ClickTime { get; set; }

    /// <summary>The object first hit by the press, before looking for a handler.</summary>
    public GameObject? RawPointerPress { get; set; }

    /// <summary>A release on the pressed object still makes a click (a drag of another object cancels it).</summary>
    public bool EligibleForClick { get; set; }

    /// <summary>What the pointer is over now: the object and the point hit.</summary>
    public RaycastResult PointerCurrentRaycast { get; set; }

    /// <summary>The left mouse button or a touch.</summary>
    public bool IsPrimary => PointerId is -1 or >= 0;
}

/// <summary>The topmost thing under a screen point: a UI graphic's object, or a collider's with the world point hit.</summary>
public readonly record struct RaycastResult(GameObject? GameObject, Vector3 WorldPosition, bool IsUi)
{
    public bool IsValid => GameObject != null;
}

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}

public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}

public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}

public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}

public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData eventData);
}

public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}
