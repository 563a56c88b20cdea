using System.Numerics;
using System.Text.Json;
using Vondari.Engine;
using Vondari.Engine.Rendering;
using Vondari.Engine.UI;

namespace Vondari.Shell.Platform;

/// <summary>
/// The activity's text input on a desktop: a field at the place the scripts asked for, with
/// their text; enter closes it with actionType "0", the back button with "1", and the text goes
/// to the bridge as "OnInputDialogClose".
/// </summary>
internal sealed class InputDialogView : DesktopView
{
    public const string ObjectName = "DesktopInputDialog";
    public const string Done = "0";
    public const string Cancelled = "1";

    /// <summary>Android's input types for numbers and for passwords.</summary>
    public const int NumberKeyboard = 2;
    public const int PasswordKeyboard = 129;

    private readonly int fromId;
    private readonly Action<string> closed;

    public InputDialogView(World world, int fromId, int keyboardType, int x, int y, int fontSize, int width, string text, bool white,
        Action<string> closed)
        : base(world, ObjectName)
    {
        this.fromId = fromId;
        this.closed = closed;
        var size = Math.Clamp(fontSize, 10, 96);
        var height = size * 2f;
        var w = width > 0 ? width : 400;
        // The activity places the field from the top-left corner of the screen, in pixels.
        var centre = new Vector2(x + w / 2f - world.Screen.Width / 2f, world.Screen.Height / 2f - y - height / 2f);
        Field = ViewBuilder.Field(Root, "Field", "", centre, new Vector2(w, height), size,
            keyboardType switch { NumberKeyboard => InputContentType.IntegerNumber, PasswordKeyboard => InputContentType.Password, _ => InputContentType.Standard },
            white ? Color.White : new Color(0.9f, 0.9f, 0.85f));
        Field.Content = text ?? "";
        Field.OnSubmit = _ => Finish(Done);
        Field.Focus();
    }

    public InputField Field { get; }

    public override void Back() => Finish(Cancelled);

    public void Finish(string actionType)
    {
        if (!IsOpen) return;
        Field.TakePending();
        var message = JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["fromId"] = fromId.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["actionType"] = actionType,
            ["text"] = Field.Content,
        });
        Close();
        closed(message);
    }
}
