/*
 * Adds enter and leave events to the inherited press, release and hold handling, which it leaves
 * unchanged.
 */
using Vondari.Engine.Core;
using Vondari.Engine.Events;
using Vondari.Lua;

namespace Vondari.Shell.UI;

/// <summary>A <see cref="CustomButton"/> that also reports the pointer coming over it and leaving it.</summary>
[LuaExport]
public class CustomEnterExsitButton : CustomButton
{
    private ButtonEnterEvent m_OnEnter = new();
    private ButtonExsitDragEvent m_OnExsit = new();

    public ButtonEnterEvent onEnter
    {
        get => m_OnEnter;
        set => m_OnEnter = value ?? throw new ArgumentNullException(nameof(value));
    }

    public ButtonExsitDragEvent onExsit
    {
        get => m_OnExsit;
        set => m_OnExsit = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// Raised for any pointer, null record included; the inherited handler is not called, so its
    /// own response to entering does not happen.
    /// </summary>
    public override void OnPointerEnter(PointerEventData? eventData) => m_OnEnter.Invoke();

    public override void OnPointerExit(PointerEventData? eventData) => m_OnExsit.Invoke();

    protected override void OnCloned(Component original)
    {
        // The base call renews the press events and clears the press state; the two events added
        // here must be renewed separately.
        base.OnCloned(original);
        m_OnEnter = new ButtonEnterEvent();
        m_OnExsit = new ButtonExsitDragEvent();
    }
}
