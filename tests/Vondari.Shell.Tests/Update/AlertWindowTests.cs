/*
 * Checks the update dialog through its own methods: built hidden, shown with or without an action,
 * closed by submit or cancel, and destroyed by release. Each test takes the dialog from the
 * context of its own UpdateWorld and calls the click handlers directly instead of sending pointer
 * input.
 */
using Vondari.Shell.Update;

namespace Vondari.Shell.Tests.Update;

public class AlertWindowTests
{
    [Fact]
    public void The_window_is_built_hidden_under_the_canvas_with_its_parts()
    {
        using var w = new UpdateWorld();
        var alert = w.Context.AlertWindow;
        // Reading the property again must give the same dialog, or a stored action would be lost
        // between two reads.
        Assert.Same(alert, w.Context.AlertWindow);
        Assert.Equal("CanvasContainer", alert.Window!.Transform.Parent?.GameObject.Name);
        Assert.Equal("UpdateAlertWindow", alert.Window.Name);
        Assert.Equal(["CancleButton", "SubmitButton", "TipsTxt", "Text"],
            alert.Window.Transform.Children.Select(c => c.GameObject.Name));
        Assert.False(alert.IsShown);
        alert.SetDefaultYellowTxt();
        Assert.Equal("建议在WIFI网络下载新版本", alert.YellowText);
    }

    [Fact]
    public void Submit_runs_the_stored_action_once_then_hides()
    {
        using var w = new UpdateWorld();
        var alert = w.Context.AlertWindow;
        var runs = 0;
        alert.Show(() => runs++);
        Assert.True(alert.IsShown);
        alert.OnSubmitButClick();
        Assert.False(alert.IsShown);
        // Shown again without an action: the count staying at 1 proves that the first submit
        // dropped the stored one.
        alert.Show();
        alert.OnSubmitButClick();
        Assert.Equal(1, runs);
        Assert.False(w.World.QuitRequested);
    }

    [Fact]
    public void Cancel_hides_and_quits_the_application()
    {
        using var w = new UpdateWorld();
        var alert = w.Context.AlertWindow;
        alert.Show(() => Assert.Fail("cancel must not submit"));
        alert.OnCancelButClick();
        Assert.False(alert.IsShown);
        Assert.True(w.World.QuitRequested);
    }

    [Fact]
    public void Release_clears_the_action_and_destroys_the_window()
    {
        using var w = new UpdateWorld();
        var alert = w.Context.AlertWindow;
        // Held separately because Release sets the property to null, and the destroyed state is
        // read from this reference.
        var window = alert.Window!;
        alert.Show(() => { });
        alert.Release();
        Assert.Null(alert.OnSumbitClickEvent);
        Assert.Null(alert.Window);
        Assert.True(window.IsDestroyed);
    }
}
