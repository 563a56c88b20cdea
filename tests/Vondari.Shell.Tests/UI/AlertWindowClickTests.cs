/*
 * Drives the alert dialog inside a running shell, from queued pointer events to the resulting
 * action or quit request. The tests bring up the loading page, open the dialog, step a frame and
 * only then click, because the click position is read from the button's current rectangle.
 * Outcomes are read from the dialog, the world's quit flag and the disk.
 */
using Vondari.Engine.Core;
using Vondari.Engine.Input;
using Vondari.Engine.UI;

namespace Vondari.Shell.Tests.UI;

/// <summary>The dialog as a player uses it: a real template, clicks through the event system.</summary>
public class AlertWindowClickTests
{
    /// <summary>
    /// Queues a press and a release at the centre of the target, then steps the shell so that they
    /// are processed. Nothing is invoked directly, so a covered or misplaced button would fail the
    /// test.
    /// </summary>
    private static void Click(PageWorld w, GameObject target)
    {
        var centre = target.GetComponent<RectTransform>()!.GetWorldRect().Center;
        w.Shell.World.Input.Enqueue(RawInputEvent.Down(-1, centre));
        w.Shell.World.Input.Enqueue(RawInputEvent.Up(-1, centre));
        w.Shell.Steps(2);
    }

    [Fact]
    public void The_dialog_comes_from_the_built_in_template_centred_over_the_page()
    {
        using var w = new PageWorld().StartUntilBackground();
        var alert = w.Shell.Context.AlertWindow;
        alert.Show();
        w.Shell.Step();
        var window = alert.Window!;
        var rect = window.GetComponent<RectTransform>()!.GetWorldRect();
        // Half of the 1920 by 1080 screen that PageWorld uses by default.
        Assert.Equal((960f, 540f), (rect.Center.X, rect.Center.Y));
        Assert.NotNull(window.GetComponent<Image>()!.Sprite);
        // Drawn after the base canvas, so over the page.
        Assert.True(window.Transform.GetSiblingIndex() > w.Shell.Context.BaseCanvas!.Transform.GetSiblingIndex());
        alert.SetTipsTxt("tip");
        alert.SetYellowTxt("yellow");
        Assert.Equal(("tip", "yellow"), (alert.tipsTxt!.GetComponent<Text>()!.Content, alert.yellowTxt!.GetComponent<Text>()!.Content));
    }

    [Fact]
    public void A_click_on_submit_runs_the_action_once_and_hides_the_dialog()
    {
        using var w = new PageWorld().StartUntilBackground();
        var alert = w.Shell.Context.AlertWindow;
        var runs = 0;
        alert.Show(() => runs++);
        w.Shell.Step();
        Click(w, alert.submitBut!);
        Assert.Equal(1, runs);
        Assert.False(alert.IsShown);
        // Shown again without an action: runs must stay at 1, so the earlier action may not be
        // kept for the next submit.
        alert.Show();
        w.Shell.Step();
        Click(w, alert.submitBut!);
        Assert.Equal(1, runs);
        Assert.False(w.Shell.World.QuitRequested);
    }

    [Fact]
    public void A_click_on_cancel_of_the_repair_dialog_quits_without_touching_the_local_files()
    {
        using var w = new PageWorld().StartUntilBackground();
        // RestoreClient can empty the res directory, so a surviving file there shows that cancel
        // did not take the repair path.
        var marker = Path.Combine(w.Shell.DataDir, "res", "keep.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(marker)!);
        File.WriteAllText(marker, "x");
        w.Page.fixClient("");
        w.Shell.Step();
        Click(w, w.Shell.Context.AlertWindow.cancelBut!);
        Assert.True(w.Shell.World.QuitRequested);
        Assert.True(File.Exists(marker));
    }
}
