/*
 * Turns pointer callbacks into four replaceable events that carry no pointer data, so listeners
 * learn only that something happened. The event fields are never null: they start filled, the
 * setters refuse null, and cloning refills them. The handlers rely on this and invoke them
 * unchecked.
 */
using Vondari.Engine.Core;
using Vondari.Engine.Events;
using Vondari.Engine.UI;
using Vondari.Lua;

namespace Vondari.Shell.UI;

/// <summary>
/// A button that can be dragged: clicks go to <see cref="onClickCustom"/> (not the standard
/// <see cref="Button.onClick"/>), and drag begin, drag and drag end to their own events.
/// </summary>
[LuaExport]
public class CustomDragButton : Button, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private ButtonClickedEvent m_OnClick = new();
    private ButtonBeginDragEvent m_OnBeginDrag = new();
    private ButtonDragEvent m_OnDrag = new();
    private ButtonEndDragEvent m_OnEndDrag = new();

    public ButtonClickedEvent onClickCustom
    {
        get => m_OnClick;
        // Listeners stay with the replaced event object; they are not carried over to the new one.
        set => m_OnClick = value ?? throw new ArgumentNullException(nameof(value));
    }

    public ButtonBeginDragEvent onBeginDrag
    {
        get => m_OnBeginDrag;
        set => m_OnBeginDrag = value ?? throw new ArgumentNullException(nameof(value));
    }

    public ButtonDragEvent onDrag
    {
        get => m_OnDrag;
        set => m_OnDrag = value ?? throw new ArgumentNullException(nameof(value));
    }

    public ButtonEndDragEvent onEndDrag
    {
        get => m_OnEndDrag;
        set => m_OnEndDrag = value ?? throw new ArgumentNullException(nameof(value));
    }

    public override void OnPointerClick(PointerEventData? eventData)
    {
        // A null record passes as a primary click. The base handler is not called, so onClick is
        // not raised from here.
        if (eventData != null && !IsPrimary(eventData)) return;
        m_OnClick.Invoke();
    }

    /// <summary>
    /// Unlike clicks, drags are not filtered by pointer; the record is never read, so null is
    /// accepted.
    /// </summary>
    public void OnBeginDrag(PointerEventData? eventData) => m_OnBeginDrag.Invoke();

    public void OnDrag(PointerEventData? eventData) => m_OnDrag.Invoke();

    public void OnEndDrag(PointerEventData? eventData) => m_OnEndDrag.Invoke();

    /// <summary>
    /// The clone gets new, empty events, so it starts without the original's listeners.
    /// </summary>
    protected override void OnCloned(Component original)
    {
        base.OnCloned(original);
        m_OnClick = new ButtonClickedEvent();
        m_OnBeginDrag = new ButtonBeginDragEvent();
        m_OnDrag = new ButtonDragEvent();
        m_OnEndDrag = new ButtonEndDragEvent();
    }
}
