using Vondari.Engine.Core;
using Vondari.Engine.Events;
using Vondari.Lua;

namespace Vondari.Shell.Lua;

/// <summary>
/// Hands drag begin, drag and drag end to callbacks a script assigns (assign-only from Lua),
/// with the engine's pointer-event record unchanged. A callback's error is logged.
/// </summary>
[LuaExport]
public class UIDragBehaviour : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public Action<PointerEventData>? onBeginDrag;
    public Action<PointerEventData>? onDrag;
    public Action<PointerEventData>? onEndDrag;

    public void OnBeginDrag(PointerEventData eventData) => Invoke(onBeginDrag, eventData, nameof(onBeginDrag));

    public void OnDrag(PointerEventData eventData) => Invoke(onDrag, eventData, nameof(onDrag));

    public void OnEndDrag(PointerEventData eventData) => Invoke(onEndDrag, eventData, nameof(onEndDrag));

    private static void Invoke(Action<PointerEventData>? callback, PointerEventData eventData, string name)
    {
        if (callback is null) return;
        try
        {
            callback(eventData);
        }
        catch (Exception e)
        {
            LuaSvrManager.GetInstance().LogException(new InvalidOperationException($"UIDragBehaviour.{name} failed: {e.Message}", e));
        }
    }
}
