/*
 * Adapts a CSSubpackageManager to ISubpackageLink by passing each call straight to the manager
 * given at construction; it keeps no state of its own, so results and exceptions are the
 * manager's.
 */
using Vondari.Shell.Update;

namespace Vondari.Shell.Assets;

/// <summary>The bundle loader's view of the real sub-package downloader.</summary>
public sealed class SubpackageLink(CSSubpackageManager manager) : ISubpackageLink
{
    public bool CheckInSteam(string path) => manager.CheckInSteam(path);

    public bool IsSubpackage => manager.IsSubpackage;

    public bool HaveSubpackagePhysicalFile(string path) => manager.HaveSubpackagePhysicalFile(path);

    /// <summary>
    /// Hands over the caller's own array without copying it here.
    /// </summary>
    public void AddResToWrite(string physicalPath, byte[] content) => manager.AddResToWrite(physicalPath, content);

    public void IncreaseAssetLoadCount() => manager.IncreaseAssetLoadCount();

    public void DecreaseAssetLoadCount() => manager.DecreaseAssetLoadCount();
}
