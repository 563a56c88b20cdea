using System.Collections;
using Vondari.Engine.Core;
using Vondari.Engine.Events;
using Vondari.Engine.Routines;
using Vondari.Engine.UI;
using Vondari.Lua;

namespace Vondari.Shell.UI;

/// <summary>
/// A button that reports press, release and press-and-hold. A press held for
/// <see cref="HoldSeconds"/> of game time becomes a hold: it raises <see cref="onHold"/> and the
/// release after it makes no click. Its pointer handlers replace the standard button's, so it
/// shows no pressed tint. A script may call the handlers itself; a missing event record counts
/// as the primary pointer.
/// </summary>
[LuaExport]
public class CustomButton : Button
{
    public const float HoldSeconds = 0.6f;

    private ButtonDownEvent m_OnDown = new();
    private ButtonUpEvent m_OnUp = new();
    private ButtonHoldEvent m_Hold = new();
    private WaitForSeconds? ws;

    /// <summary>The primary pointer is down on the button.</summary>
    internal bool isdown;

    /// <summary>The current press has turned into a hold.</summary>
    internal bool m_holdtrigger;

    /// <summary>Game time of the current press; 0 after a hold. A hold check of an older press sees another value and does nothing.</summary>
    internal float m_stamp;

    public ButtonDownEvent onDown
    {
        get => m_OnDown;
        set => m_OnDown = value ?? throw new ArgumentNullException(nameof(value));
    }

    public ButtonUpEvent onUp
    {
        get => m_OnUp;
        set => m_OnUp = value ?? throw new ArgumentNullException(nameof(value));
    }

    public ButtonHoldEvent onHold
    {
        get => m_Hold;
        set => m_Hold = value ?? throw new ArgumentNullException(nameof(value));
    }

    public override void OnPointerDown(PointerEventData? eventData)
    {
        if (eventData != null && !IsPrimary(eventData)) return;
        isdown = true;
        m_holdtrigger = false;
        m_stamp = (float)World.Time.Time;
        m_OnDown.Invoke();
        World.StartRoutine(begindown(m_stamp), this);
    }

    /// <summary>Any button's release ends the press.</summary>
    public override void OnPointerUp(PointerEventData? eventData)
    {
        isdown = false;
        m_OnUp.Invoke();
    }

    public override void OnPointerClick(PointerEventData? eventData)
    {
        if (m_holdtrigger) return;
        if (eventData is null)
        {
            if (IsInteractable()) onClick.Invoke();
            return;
        }
        base.OnPointerClick(eventData);
    }

    /// <summary>A button hidden while pressed is no longer pressed, so it raises no hold.</summary>
    protected override void OnDisable()
    {
        base.OnDisable();
        isdown = false;
    }

    protected override void OnCloned(Component original)
    {
        base.OnCloned(original);
        m_OnDown = new ButtonDownEvent();
        m_OnUp = new ButtonUpEvent();
        m_Hold = new ButtonHoldEvent();
        isdown = false;
        m_holdtrigger = false;
        m_stamp = 0;
    }

    /// <summary>The hold check of one press: after the wait, the press is a hold if it is still the current one and still down.</summary>
    private IEnumerator begindown(float laststamp)
    {
        yield return ws ??= new WaitForSeconds(HoldSeconds);
        if (m_stamp != laststamp || !isdown) yield break;
        m_holdtrigger = true;
        m_stamp = 0;
        m_Hold.Invoke();
    }
}
