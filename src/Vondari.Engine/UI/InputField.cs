using System.Globalization;
using System.Text;
using Vondari.Engine.Events;
using Vondari.Engine.Input;

namespace Vondari.Engine.UI;

public enum InputContentType
{
    Standard,
    Password,
    IntegerNumber,
}

/// <summary>
/// A one-line text box. A click gives it the keyboard; typed text and an input method's committed
/// text go in at the end, the text being composed shows after it until committed, backspace takes
/// the last character off, enter submits. Its <see cref="TextComponent"/> shows the text, or the
/// placeholder when empty.
/// </summary>
public class InputField : Selectable, IPointerClickHandler
{
    /// <summary>Shown after the text while the field has the keyboard.</summary>
    public const string Caret = "|";

    private readonly StringBuilder text = new();
    private string composition = "";

    /// <summary>Where the text is shown; a text on the same object when not set.</summary>
    public Text? TextComponent { get; set; }

    private string placeholder = "";
    private InputContentType contentType = InputContentType.Standard;

    /// <summary>Shown while the field is empty and without the keyboard.</summary>
    public string Placeholder
    {
        get => placeholder;
        set
        {
            placeholder = value ?? "";
            Refresh();
        }
    }

    public InputContentType ContentType
    {
        get => contentType;
        set
        {
            contentType = value;
            Refresh();
        }
    }

    /// <summary>Most characters the field takes; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>The typed text.</summary>
    public string Content
    {
        get => text.ToString();
        set
        {
            text.Clear().Append(Limit(value ?? ""));
            Refresh();
        }
    }

    /// <summary>The input method's text under composition, not yet part of <see cref="Content"/>.</summary>
    public string Composition => composition;

    public bool IsFocused => !IsDestroyed && Awoken && ReferenceEquals(World.Input.TextFocus, this);

    /// <summary>Raised with the new text after each change.</summary>
    public Action<string>? OnValueChanged { get; set; }

    /// <summary>Raised with the text when enter is pressed.</summary>
    public Action<string>? OnSubmit { get; set; }

    public void Focus()
    {
        World.Input.TextFocus = this;
        Refresh();
    }

    public void Blur()
    {
        if (!IsFocused) return;
        World.Input.TextFocus = null;
        composition = "";
        Refresh();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsPrimary(eventData) && IsInteractable()) Focus();
    }

    /// <summary>Handles one typed event; the field's own update feeds it the frame's events when focused.</summary>
    public void Take(RawInputEvent e)
    {
        switch (e.Kind)
        {
            case RawInputKind.Text when !string.IsNullOrEmpty(e.Text):
                composition = "";
                Insert(e.Text);
                break;
            case RawInputKind.Composition:
                composition = e.Text ?? "";
                Refresh();
                break;
            case RawInputKind.KeyDown when e.Key == KeyCode.Backspace:
                if (composition.Length > 0) break; // the input method edits its own text
                RemoveLast();
                break;
            case RawInputKind.KeyDown when e.Key == KeyCode.Return:
                OnSubmit?.Invoke(Content);
                break;
        }
    }

    protected internal override void Awake()
    {
        base.Awake();
        TextComponent ??= GameObject.GetComponent<Text>();
        // Typed text is shown as typed, never read as colour tags.
        if (TextComponent != null) TextComponent.SupportRichText = false;
        Refresh();
    }

    protected internal override void Update() => TakePending();

    /// <summary>
    /// Takes this frame's typing now, before the field's own update: for code that reads the text
    /// in response to an event of the same frame (a back key closing a dialog).
    /// </summary>
    public void TakePending()
    {
        if (!IsFocused || !IsInteractable()) return;
        var input = World.Input;
        while (input.TextCursor < input.FrameEvents.Count && IsFocused)
        {
            // Taken before handling: a handler may move the keyboard to a field that goes on from here.
            var e = input.FrameEvents[input.TextCursor++];
            Take(e);
        }
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Blur();
    }

    protected internal override void OnDestroy() => Blur();

    private void Insert(string typed)
    {
        foreach (var ch in typed)
            if (!char.IsControl(ch) && Accepts(ch)) text.Append(ch);
        var limited = Limit(text.ToString());
        if (limited.Length != text.Length) text.Clear().Append(limited);
        Changed();
    }

    private void RemoveLast()
    {
        if (text.Length == 0) return;
        // A surrogate pair or a combined character goes as one.
        var s = text.ToString();
        var starts = StringInfo.ParseCombiningCharacters(s);
        text.Length = starts[^1];
        Changed();
    }

    private bool Accepts(char ch) => ContentType != InputContentType.IntegerNumber || char.IsAsciiDigit(ch) || (ch == '-' && text.Length == 0);

    private string Limit(string s)
    {
        if (CharacterLimit <= 0) return s;
        var info = new StringInfo(s);
        return info.LengthInTextElements <= CharacterLimit ? s : info.SubstringByTextElements(0, CharacterLimit);
    }

    private void Changed()
    {
        Refresh();
        OnValueChanged?.Invoke(Content);
    }

    private void Refresh()
    {
        if (TextComponent is not { } shown) return;
        var visible = ContentType == InputContentType.Password ? new string('*', new StringInfo(Content).LengthInTextElements) : Content;
        if (IsFocused) shown.Content = visible + composition + Caret;
        else shown.Content = visible.Length > 0 ? visible : Placeholder;
    }
}
