namespace Vondari.Shell.Assets;

/// <summary>
/// What the bundle loader asks of the sub-package downloader: whether the package or the server
/// supplies a bundle, the hand-over of a bundle it fetched itself, and holding the downloader back
/// while a repair download runs.
/// </summary>
public interface ISubpackageLink
{
    /// <summary>True when the installed package can supply the file.</summary>
    bool CheckInSteam(string path);

    bool IsSubpackage { get; }

    /// <summary>True while the downloader still has this bundle to fetch.</summary>
    bool HaveSubpackagePhysicalFile(string path);

    void AddResToWrite(string physicalPath, byte[] content);

    void IncreaseAssetLoadCount();

    void DecreaseAssetLoadCount();
}

/// <summary>An installation without sub-packages: the package supplies everything it has.</summary>
public sealed class NoSubpackage : ISubpackageLink
{
    public bool CheckInSteam(string path) => true;

    public bool IsSubpackage => false;

    public bool HaveSubpackagePhysicalFile(string path) => false;

    public void AddResToWrite(string physicalPath, byte[] content)
    {
    }

    public void IncreaseAssetLoadCount()
    {
    }

    public void DecreaseAssetLoadCount()
    {
    }
}
