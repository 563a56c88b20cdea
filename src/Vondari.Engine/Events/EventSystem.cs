using System.Numerics;
using Vondari.Engine.Core;
using Vondari.Engine.Input;

namespace Vondari.Engine.Events;

/// <summary>
/// Turns the frame's raw pointer events into handler calls on the topmost target: down, up,
/// click, begin drag, drag, end drag, enter and exit. Events are handled one by one in arrival
/// order, so a press and release within one frame still make a click. The first active event
/// system of a world does the work.
/// </summary>
public sealed class EventSystem : Behaviour
{
    private const double DoubleClickTime = 0.3;

    private readonly Dictionary<int, PointerEventData> pointers = new();

    /// <summary>Pixels a pressed pointer must move before a drag begins.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    /// <summary>The object selected last: a pressed selectable widget, or none after a press elsewhere.</summary>
    public GameObject? CurrentSelectedGameObject { get; private set; }

    /// <summary>The event system that does the work in <paramref name="world"/>: its first active one.</summary>
    public static EventSystem? Current(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Objects.All().Select(o => o.GetComponent<EventSystem>()).FirstOrDefault(s => s is { IsActiveAndEnabled: true });
    }

    public void SetSelectedGameObject(GameObject? selected) => CurrentSelectedGameObject = selected;

    /// <summary>Whether the pointer (default: the mouse) is over a UI element.</summary>
    public bool IsPointerOverGameObject(int pointerId = -1) =>
        pointers.TryGetValue(pointerId, out var data) && data.PointerCurrentRaycast is { IsValid: true, IsUi: true };

    protected internal override void Update()
    {
        if (!IsTheActiveOne()) return;
        var mouseMoved = false;
        foreach (var e in World.Input.FrameEvents)
        {
            switch (e.Kind)
            {
                case RawInputKind.PointerDown:
                    Press(Data(e.PointerId), e.Position);
                    break;
                case RawInputKind.PointerUp:
                    Release(Data(e.PointerId), e.Position);
                    break;
                case RawInputKind.PointerMove:
                    mouseMoved |= e.IsMouse;
                    Move(e);
                    break;
            }
        }
        // Things may move under a resting mouse.
        if (!mouseMoved && pointers.TryGetValue(-1, out var mouse)) Hover(mouse, Raycast(mouse.Position));
    }

    protected internal override void OnDisable()
    {
        foreach (var data in pointers.Values) Hover(data, default);
        pointers.Clear();
    }

    private bool IsTheActiveOne() => Current(World) == this;

    private PointerEventData Data(int id)
    {
        if (!pointers.TryGetValue(id, out var data)) pointers[id] = data = new PointerEventData { PointerId = id };
        return data;
    }

    private RaycastResult Raycast(Vector2 at) => EventRaycaster.Raycast(World, at);

    private void Press(PointerEventData data, Vector2 at)
    {
        var hit = Raycast(at);
        data.Delta = at - data.Position;
        data.Position = at;
        Hover(data, hit);
        data.PressPosition = at;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        data.EligibleForClick = true;
        data.RawPointerPress = hit.GameObject;
        var press = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(hit.GameObject, h => h.OnPointerDown(data));
        data.PointerPress = press ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit.GameObject);
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(hit.GameObject);
        var pressed = data.PointerPress;
        CurrentSelectedGameObject = pressed?.GetComponent<UI.Selectable>() is { IsDestroyed: false } ? pressed : null;
    }

    private void Release(PointerEventData data, Vector2 at)
    {
        var hit = Raycast(at);
        data.Delta = at - data.Position;
        data.Position = at;
        data.PointerCurrentRaycast = hit;
        var press = data.PointerPress;
        ExecuteEvents.Execute<IPointerUpHandler>(press, h => h.OnPointerUp(data));
        var clickTarget = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit.GameObject);
        if (press != null && press == clickTarget && data.EligibleForClick)
        {
            var now = World.Time.Time;
            data.ClickCount = data.ClickCount > 0 && now - data.ClickTime < DoubleClickTime ? data.ClickCount + 1 : 1;
            data.ClickTime = now;
            ExecuteEvents.Execute<IPointerClickHandler>(press, h => h.OnPointerClick(data));
        }
        if (data.PointerDrag != null && data.Dragging)
            ExecuteEvents.Execute<IEndDragHandler>(data.PointerDrag, h => h.OnEndDrag(data));
        data.PointerPress = null;
        data.RawPointerPress = null;
        data.PointerDrag = null;
        data.Dragging = false;
        data.EligibleForClick = false;
        if (data.PointerId >= 0)
        {
            // A lifted finger leaves whatever it was over.
            Hover(data, default);
            pointers.Remove(data.PointerId);
        }
        else
        {
            Hover(data, hit);
        }
    }

    private void Move(RawInputEvent e)
    {
        if (e.IsMouse)
        {
            // One mouse: its buttons share the position.
            foreach (var id in new[] { -1, -2, -3 })
            {
                if (id != -1 && !pointers.ContainsKey(id)) continue;
                var data = Data(id);
                data.Delta = e.Position - data.Position;
                data.Position = e.Position;
                if (id == -1) Hover(data, Raycast(e.Position));
                Drag(data);
            }
            return;
        }
        if (!pointers.TryGetValue(e.PointerId, out var touch)) return;
        touch.Delta = e.Position - touch.Position;
        touch.Position = e.Position;
        Hover(touch, Raycast(e.Position));
        Drag(touch);
    }

    private void Drag(PointerEventData data)
    {
        if (data.PointerDrag is not { } target) return;
        if (!data.Dragging)
        {
            if (Vector2.Distance(data.Position, data.PressPosition) < PixelDragThreshold) return;
            ExecuteEvents.Execute<IBeginDragHandler>(target, h => h.OnBeginDrag(data));
            data.Dragging = true;
            if (data.PointerPress != target)
            {
                // Dragging something else ends the press without a click.
                ExecuteEvents.Execute<IPointerUpHandler>(data.PointerPress, h => h.OnPointerUp(data));
                data.EligibleForClick = false;
                data.PointerPress = null;
            }
        }
        ExecuteEvents.Execute<IDragHandler>(target, h => h.OnDrag(data));
    }

    /// <summary>Exits the objects the pointer left and enters the ones it came over, ancestors included.</summary>
    private void Hover(PointerEventData data, RaycastResult hit)
    {
        data.PointerCurrentRaycast = hit;
        var target = hit.GameObject;
        var old = data.PointerEnter;
        if (old == target) return;
        var common = CommonAncestor(old, target);
        for (var t = old?.Transform; t != null && t != common; t = t.Parent)
            ExecuteEvents.Execute<IPointerExitHandler>(t.GameObject, h => h.OnPointerExit(data));
        data.PointerEnter = target;
        for (var t = target?.Transform; t != null && t != common; t = t.Parent)
            ExecuteEvents.Execute<IPointerEnterHandler>(t.GameObject, h => h.OnPointerEnter(data));
    }

    private static Transform? CommonAncestor(GameObject? a, GameObject? b)
    {
        if (a is null || b is null || a.IsDestroyed) return null;
        var ancestors = new HashSet<Transform>();
        for (var t = a.Transform; t != null; t = t.Parent) ancestors.Add(t);
        for (var t = b.Transform; t != null; t = t.Parent)
            if (ancestors.Contains(t)) return t;
        return null;
    }
}
