using Vondari.Engine.Events;

namespace Vondari.Engine.UI;

/// <summary>A control that raises <see cref="onClick"/> when the primary pointer clicks it.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public sealed class ButtonClickedEvent : EngineEvent;

    public ButtonClickedEvent onClick { get; set; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsPrimary(eventData) || !IsInteractable()) return;
        onClick.Invoke();
    }

    protected override void OnCloned(Core.Component original) => onClick = new ButtonClickedEvent();
}
