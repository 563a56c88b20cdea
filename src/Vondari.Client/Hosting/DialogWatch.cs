using Vondari.Engine;
using Vondari.Shell.Startup;
using Vondari.Shell.Update;

namespace Vondari.Client.Hosting;

/// <summary>
/// Watches the start-up dialog at the end of every frame. Each time it comes up its texts go to
/// the log, so a run in a window says what it is asking. A headless run has no one to answer:
/// it confirms the dialog as a player who always says yes would (a retry dialog retries, until
/// the request's attempts are spent); a dialog whose confirmation would do nothing, or would quit
/// the game, ends the run with the dialog's question as the reason.
/// </summary>
public sealed class DialogWatch
{
    private readonly World world;
    private readonly Func<AlertWindow?> dialog;
    private readonly bool answer;
    private bool shown;

    /// <param name="dialog">The dialog, or null while nothing has asked for one yet.</param>
    public DialogWatch(World world, Func<AlertWindow?> dialog, bool answer)
    {
        this.world = world;
        this.dialog = dialog;
        this.answer = answer;
        world.FrameEnded += Check;
    }

    /// <summary>The context's dialog, once something has made it (its object exists from then on).</summary>
    public static Func<AlertWindow?> Of(World world, GameContext context) =>
        () => world.Find(AlertWindow.TemplateName) is null ? null : context.AlertWindow;

    /// <summary>Why the run stopped at a dialog; null while it has not.</summary>
    public string? StoppedAt { get; private set; }

    /// <summary>Dialogs confirmed for a headless run.</summary>
    public int Answered { get; private set; }

    private void Check()
    {
        if (StoppedAt != null || dialog() is not { } alert) return;
        if (!alert.IsShown)
        {
            shown = false;
            return;
        }
        if (shown) return;
        shown = true;
        var text = alert.YellowText.Length == 0 ? alert.TipsText : alert.TipsText + " (" + alert.YellowText + ")";
        world.Log.Log("dialog: " + text);
        if (!answer) return;
        if (alert.OnSumbitClickEvent is null)
        {
            StoppedAt = alert.TipsText;
            return;
        }
        Answered++;
        world.Log.Log("dialog confirmed (headless)");
        alert.OnSubmitButClick();
        // Confirming hides it: showing it again is a new question.
        shown = false;
        // The confirmation ended the game: what the dialog said is why.
        if (world.QuitRequested) StoppedAt = alert.TipsText;
    }
}
