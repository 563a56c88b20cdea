namespace Vondari.Shell.Assets;

/// <summary>One bundle waiting for a load worker, with the hold time the pool will give it.</summary>
public sealed class LoadAsset(string physicalPath, int holdTime)
{
    public readonly string physicalPath = physicalPath;
    public readonly int holdTime = holdTime;
}

/// <summary>One waiting request: the bundles it needs and whom to call with the main object.</summary>
public sealed class LoadingEntry
{
    public string[] physicalPaths = [];
    public Action<object?>? singleModeCallback;
}
