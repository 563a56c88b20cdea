using Vondari.Engine.Core;

namespace Vondari.Shell.Assets;

/// <summary>Holds one reference per listed logical path and gives each back when its object is destroyed.</summary>
public sealed class AssetAutoReleaser : IAutoReleaser
{
    public List<string> pathList = new();

    /// <summary>Lists a path; the caller has already taken its reference.</summary>
    public void Add(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        pathList.Add(path);
    }

    public override IEnumerable<string> HeldPaths() => pathList;

    public override void OnClone()
    {
        foreach (var path in pathList) AssetManager.IncreaseReferenceCount(path);
    }

    protected override void OnDestroy()
    {
        foreach (var path in pathList) AssetManager.DecreaseReferenceCount(path);
    }

    protected override void OnCloned(Component original) => pathList = new List<string>(pathList);
}
