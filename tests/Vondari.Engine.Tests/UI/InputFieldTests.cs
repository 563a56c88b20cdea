/*
 * Checks how InputField turns queued input events into content, displayed text and submissions.
 * Make builds a field with a Text on the same object, and Type queues events and runs one frame,
 * so all events of one call are handled in order within that frame. Content is the real value,
 * while the Text shows the placeholder, stars, composition and caret. Submissions made through the
 * default handler collect in submitted.
 */
using Vondari.Engine.Input;
using Vondari.Engine.UI;

namespace Vondari.Engine.Tests.UI;

public sealed class InputFieldTests : IDisposable
{
    private readonly TestWorld w = new();
    private readonly List<string> submitted = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// A limit of 0 means no limit. The frame at the end runs before the field is handed to the
    /// test.
    /// </summary>
    private (InputField Field, Text Shown) Make(InputContentType type = InputContentType.Standard, int limit = 0)
    {
        var o = w.World.CreateObject("field");
        var shown = o.AddComponent<Text>();
        var field = o.AddComponent<InputField>();
        field.ContentType = type;
        field.CharacterLimit = limit;
        field.Placeholder = "账号";
        field.OnSubmit = submitted.Add;
        w.Frame();
        return (field, shown);
    }

    private void Type(params RawInputEvent[] events)
    {
        foreach (var e in events) w.World.Input.Enqueue(e);
        w.Frame();
    }

    private static RawInputEvent Key(KeyCode k) => RawInputEvent.KeyPressed(k);

    [Fact]
    public void Typed_text_goes_into_the_focused_field_and_enter_submits_it()
    {
        var (field, shown) = Make();
        // Without focus the text is dropped, not kept for later: "lost" does not turn up after
        // Focus.
        Type(RawInputEvent.Typed("lost"));
        Assert.Equal(("", "账号"), (field.Content, shown.Content));
        field.Focus();
        // "he" and "ro" make "hero", Backspace leaves "her", and "o<b>" completes "hero<b>" before
        // Return submits it.
        Type(RawInputEvent.Typed("he"), RawInputEvent.Typed("ro"), Key(KeyCode.Backspace), RawInputEvent.Typed("o<b>"), Key(KeyCode.Return));
        Assert.Equal("hero<b>", field.Content);
        Assert.Equal("hero<b>" + InputField.Caret, shown.Content);
        // With rich text off, typed tags appear as the characters they are.
        Assert.False(shown.SupportRichText);
        Assert.Equal(["hero<b>"], submitted);
        field.Blur();
        Assert.Equal("hero<b>", shown.Content);
    }

    [Fact]
    public void An_input_methods_composition_shows_until_committed_and_backspace_leaves_it_to_the_input_method()
    {
        var (field, shown) = Make();
        field.Focus();
        Type(RawInputEvent.Typed("你"), RawInputEvent.Composing("hao"));
        Assert.Equal(("你", "hao", "你hao|"), (field.Content, field.Composition, shown.Content));
        // Backspace arrives while "hao" is still being composed, so it must not delete the
        // committed character before it.
        Type(Key(KeyCode.Backspace), RawInputEvent.Composing("ha"));
        Assert.Equal(("你", "ha"), (field.Content, field.Composition));
        // Typed text commits the composition: it is appended to the content and the composition is
        // cleared.
        Type(RawInputEvent.Typed("好"));
        Assert.Equal(("你好", ""), (field.Content, field.Composition));
    }

    /// <summary>
    /// The emoji is two UTF-16 units and each accented letter is a base plus a combining mark, so
    /// removing a single char would leave a broken half. Empty content stays empty.
    /// </summary>
    [Theory]
    [InlineData("a😀", "a")]
    [InlineData("e\u0301x\u0301", "e\u0301")]
    [InlineData("", "")]
    public void Backspace_removes_one_whole_character(string text, string left)
    {
        var (field, _) = Make();
        field.Content = text;
        field.Focus();
        Type(Key(KeyCode.Backspace));
        Assert.Equal(left, field.Content);
    }

    [Fact]
    public void Passwords_show_stars_numbers_take_digits_and_a_limit_holds()
    {
        var (password, shown) = Make(InputContentType.Password);
        password.Focus();
        Type(RawInputEvent.Typed("秘密1"));
        // One star stands for each character, and the caret follows them.
        Assert.Equal(("秘密1", "***|"), (password.Content, shown.Content));

        var (number, _) = Make(InputContentType.IntegerNumber, limit: 4);
        number.Focus();
        Type(RawInputEvent.Typed("-12a34567\t"));
        // The letter is skipped without using up the limit, but the minus sign counts, so four
        // places hold -123 and later digits are dropped.
        Assert.Equal("-123", number.Content);
    }

    [Fact]
    public void When_enter_moves_the_keyboard_on_the_next_field_takes_only_what_came_after()
    {
        var (first, _) = Make();
        var (second, _) = Make();
        // Focus moves while the frame's events are still being handled, so each event must go to
        // the field focused at that moment, not at the start of the frame.
        first.OnSubmit = _ => second.Focus();
        first.Focus();
        Type(RawInputEvent.Typed("hero"), Key(KeyCode.Return), RawInputEvent.Typed("secret"));
        Assert.Equal(("hero", "secret"), (first.Content, second.Content));
        // Focusing the second field takes the focus from the first without a call to Blur.
        Assert.False(first.IsFocused);
    }
}
