namespace Vondari.Shell.Startup;

/// <summary>Marks a stage of start-up that completes at once because its subsystem is not built yet.</summary>
internal static class Seam
{
    public static void NotBuilt(string stage) => Log.Info(stage + ": not built yet, continuing");
}
