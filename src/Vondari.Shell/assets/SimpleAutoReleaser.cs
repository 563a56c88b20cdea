namespace Vondari.Shell.Assets;

/// <summary>Gives back one reference on <see cref="path"/> when its object is destroyed; setting the path takes none.</summary>
public class SimpleAutoReleaser : IAutoReleaser
{
    public string path = "";

    public override IEnumerable<string> HeldPaths() => string.IsNullOrEmpty(path) ? [] : [path];

    public override void OnClone()
    {
        if (!string.IsNullOrEmpty(path)) AssetManager.IncreaseReferenceCount(path);
    }

    protected override void OnDestroy()
    {
        if (!string.IsNullOrEmpty(path)) AssetManager.DecreaseReferenceCount(path);
    }
}

/// <summary>The releaser scripts attach to icons; it behaves exactly as <see cref="SimpleAutoReleaser"/>.</summary>
public sealed class IconAutoReleaser : SimpleAutoReleaser;
