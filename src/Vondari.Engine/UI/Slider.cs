/*
 * Keeps a float within a range and converts it both ways: into horizontal anchors for a fill and a
 * handle, and from a pointer position back into the float. A press or drag goes through
 * SetFromPointer and NormalizedValue into Set, where property writes and loaded properties also
 * end. Set stores the value and redraws before it raises the event. ApplyProperties only records
 * the names of the fill and handle; Start, which must run later, looks them up.
 */
using System.Numerics;
using Vondari.Engine.Core;
using Vondari.Engine.Events;

namespace Vondari.Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, shown by stretching the fill
/// rectangle from the left; the primary pointer sets it by pressing or dragging along the slider.
/// </summary>
public class Slider : Selectable, IDragHandler
{
    public sealed class SliderEvent : EngineEvent<float>;

    private float value;
    private float minValue;
    private float maxValue = 1f;

    public SliderEvent onValueChanged { get; set; } = new();

    /// <summary>Stretched from the left to the value's share of the slider.</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>Moved to the value's share of the slider.</summary>
    public RectTransform? HandleRect { get; set; }

    public bool WholeNumbers { get; set; }

    public float MinValue
    {
        get => minValue;
        set
        {
            // Moving a bound clamps the current value again, so this can raise onValueChanged:
            // with a value of 0.2, a new minimum of 0.5 makes it 0.5.
            minValue = value;
            Set(this.value);
        }
    }

    public float MaxValue
    {
        get => maxValue;
        set
        {
            maxValue = value;
            Set(this.value);
        }
    }

    public float Value
    {
        get => value;
        set => Set(value);
    }

    /// <summary>The value as 0..1 of the range.</summary>
    public float NormalizedValue
    {
        // An empty range gives 0 instead of dividing by zero.
        get => maxValue == minValue ? 0 : (value - minValue) / (maxValue - minValue);
        set => Set(minValue + (maxValue - minValue) * value);
    }

    /// <summary>Sets the value without raising <see cref="onValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsPrimary(eventData) && IsInteractable()) SetFromPointer(eventData.Position);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (IsPrimary(eventData) && IsInteractable()) SetFromPointer(eventData.Position);
    }

    protected internal override void Awake()
    {
        base.Awake();
        UpdateVisuals();
    }

    protected internal override void ApplyProperties(ComponentProperties p)
    {
        base.ApplyProperties(p);
        minValue = p.GetFloat("minValue", minValue);
        maxValue = p.GetFloat("maxValue", maxValue);
        WholeNumbers = p.GetBool("wholeNumbers", WholeNumbers);
        // Fields are written directly so that the value isn't clamped against a half-loaded range;
        // the silent Set below then applies the final bounds.
        value = p.GetFloat("value", value);
        fillName = p.GetString("fillRect");
        handleName = p.GetString("handleRect");
        Set(value, notify: false);
    }

    protected internal override void Start()
    {
        // Scene files name the fill and handle objects by their path below the slider.
        if (fillName != null) FillRect ??= Transform.Find(fillName)?.GameObject.GetComponent<RectTransform>();
        if (handleName != null) HandleRect ??= Transform.Find(handleName)?.GameObject.GetComponent<RectTransform>();
        UpdateVisuals();
    }

    /// <summary>
    /// A fresh event keeps listeners registered on the original from being called by the clone.
    /// </summary>
    protected override void OnCloned(Component original) => onValueChanged = new SliderEvent();

    private string? fillName;
    private string? handleName;

    private void Set(float v, bool notify = true)
    {
        // Ordering the bounds lets a slider run backwards, since Math.Clamp throws when its
        // minimum exceeds its maximum.
        var lo = Math.Min(minValue, maxValue);
        var hi = Math.Max(minValue, maxValue);
        v = Math.Clamp(float.IsNaN(v) ? lo : v, lo, hi);
        // Halves round to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
        if (WholeNumbers) v = MathF.Round(v);
        var changed = v != value;
        value = v;
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    private void SetFromPointer(Vector2 screen)
    {
        if (GameObject.GetComponent<RectTransform>() is not { } rt) return;
        var r = rt.GetWorldRect();
        if (r.Width <= 0) return;
        // With a left edge at 100 and a width of 200, a pointer at 150 gives 0.25; beyond either
        // edge the nearer end is used.
        NormalizedValue = Math.Clamp((screen.X - r.X) / r.Width, 0, 1);
    }

    private void UpdateVisuals()
    {
        var n = Math.Clamp(NormalizedValue, 0, 1);
        if (FillRect is { } fill)
        {
            fill.AnchorMin = fill.AnchorMin with { X = 0 };
            fill.AnchorMax = fill.AnchorMax with { X = n };
        }
        if (HandleRect is { } handle)
        {
            // Equal X anchors leave the handle's width to its SizeDelta, so it moves without
            // stretching.
            handle.AnchorMin = handle.AnchorMin with { X = n };
            handle.AnchorMax = handle.AnchorMax with { X = n };
        }
    }
}
