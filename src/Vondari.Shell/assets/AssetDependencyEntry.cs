namespace Vondari.Shell.Assets;

/// <summary>One logical path and the bundles it needs, dependencies first; the last bundle holds the asset itself.</summary>
public sealed class AssetDependencyEntry
{
    public string path = "";

    public string[] physicalPaths = [];
}
