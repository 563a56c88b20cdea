namespace Vondari.Shell.Update;

/// <summary>A fetched sub-package file on its way to the writer thread.</summary>
public sealed class SubWriteAsset(string targetFile, string target, byte[] content, VersionSortAsset asset)
{
    /// <summary>The full local path, already resolved inside the local resource directory.</summary>
    public readonly string targetFile = targetFile;

    /// <summary>The path relative to the local resource directory.</summary>
    public readonly string target = target;

    /// <summary>The file's bytes; dropped once written.</summary>
    public byte[]? content = content;

    public readonly VersionSortAsset asset = asset;
}
