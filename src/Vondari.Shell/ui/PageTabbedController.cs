using Vondari.Engine.Core;
using Vondari.Engine.Events;
using Vondari.Lua;

namespace Vondari.Shell.UI;

/// <summary>
/// Reports a tab page's pointer events to scripts: press, release, and the end of a drag (which
/// reaches it when it sits beside the component being dragged, such as the page's scroller).
/// </summary>
[LuaExport]
public class PageTabbedController : Behaviour, IEndDragHandler, IPointerDownHandler, IPointerUpHandler
{
    private OnTabbedEndDragEvent m_onEndDragEvent = new();
    private OnTabbedEndDragEvent m_onDownEvent = new();
    private OnTabbedEndDragEvent m_onUpEvent = new();

    public OnTabbedEndDragEvent onEndDragEvent
    {
        get => m_onEndDragEvent;
        set => m_onEndDragEvent = value ?? throw new ArgumentNullException(nameof(value));
    }

    public OnTabbedEndDragEvent onDownEvent
    {
        get => m_onDownEvent;
        set => m_onDownEvent = value ?? throw new ArgumentNullException(nameof(value));
    }

    public OnTabbedEndDragEvent onUpEvent
    {
        get => m_onUpEvent;
        set => m_onUpEvent = value ?? throw new ArgumentNullException(nameof(value));
    }

    public void OnEndDrag(PointerEventData? eventData) => m_onEndDragEvent.Invoke();

    public void OnPointerDown(PointerEventData? eventData) => m_onDownEvent.Invoke();

    public void OnPointerUp(PointerEventData? eventData) => m_onUpEvent.Invoke();

    protected override void OnCloned(Component original)
    {
        m_onEndDragEvent = new OnTabbedEndDragEvent();
        m_onDownEvent = new OnTabbedEndDragEvent();
        m_onUpEvent = new OnTabbedEndDragEvent();
    }
}
