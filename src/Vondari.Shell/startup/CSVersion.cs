namespace Vondari.Shell.Startup;

/// <summary>Build identity, fixed at build time; scripts may read and write each value.</summary>
public sealed class CSVersion
{
    public static string Version = "1.2.238";

    /// <summary>On iOS the value "jailbreak" selects the second form of the installer dialog.</summary>
    public static string platform = "android";

    public static string gameName = "qorn_official";

    /// <summary>Whole-package mode: the first start unpacks every resource.</summary>
    public static bool loadAllRes = true;

    public static bool isSubpackage = true;

    public static DateTime openTime = new(2017, 10, 12, 0, 0, 0);

    public static int loadingIndex = 1001;

    /// <summary>Number of loading-screen figures.</summary>
    public static int loadingModelCount = 0;

    /// <summary>First-run unpack from packed archives instead of the version list.</summary>
    public static bool useZip = false;
}
