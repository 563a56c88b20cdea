using Vondari.Shell.Startup;

namespace Vondari.Shell.UI;

public sealed partial class LoadingPage
{
    /// <summary>Opens the repair dialog: submit wipes the local resources and quits, cancel quits.</summary>
    public void fixClient(string? tips)
    {
        var alert = ctx.AlertWindow;
        alert.OnSumbitClickEvent = RestoreClient;
        alert.SetYellowTxt("");
        alert.SetTipsTxt(string.IsNullOrEmpty(tips) ? RepairTips : tips);
        alert.Show();
    }

    /// <summary>Empties the local resource directory of the current mode and quits; the next start unpacks and downloads again.</summary>
    public void RestoreClient()
    {
        var theone = World.Preferences.GetString(GameContext.TheOneFlagKey) == "1";
        var dir = ctx.LocalPath + (theone ? "/res_theone" : "/res");
        CheckLocalApkVersionProcessor.ClearLocalResources(dir);
        World.Quit();
    }
}
