namespace Vondari.Shell.Update;

/// <summary>Where the sub-package downloader stands: not started (or waiting after a failure), running, paused.</summary>
public enum SubpackageStatus
{
    Init = 0,
    Loading = 1,
    Pause = 2,
}
