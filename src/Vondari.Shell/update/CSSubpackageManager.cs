using Vondari.Shell.Startup;

namespace Vondari.Shell.Update;

/// <summary>Downloads the remaining sub-packages in the background while the game runs.</summary>
public sealed class CSSubpackageManager
{
    private static CSSubpackageManager? instance;

    public static CSSubpackageManager GetInstance() => instance ??= new CSSubpackageManager();

    public void Init(Action complete, Dictionary<string, bool> localAssetDict)
    {
        Seam.NotBuilt(nameof(CSSubpackageManager));
        complete();
    }
}
