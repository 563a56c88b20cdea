using Vondari.Engine.Storage;

namespace Vondari.Pack.Publish;

/// <summary>
/// Where the files of one platform lie in a content-server tree:
/// "P/_base_setting.json", "P_patch/patch_list.json", "P_patch/V/…" and "P_subpatch/V/subpackage.json".
/// </summary>
internal sealed class ServerTree(string root, string platform)
{
    public string Root { get; } = Path.GetFullPath(root);

    public string Platform { get; } = platform;

    /// <summary>The remote base settings, fetched first to learn the newest resource version.</summary>
    public string RemoteBaseSettings => Path.Combine(Root, Platform, BaseSettingsFile.FileName);

    public string PatchRoot => Path.Combine(Root, Platform + "_patch");

    public string PatchList => Path.Combine(PatchRoot, PatchListFile.FileName);

    public string PatchFolder(string version) => Path.Combine(PatchRoot, version);

    public string VersionList(string version) => Path.Combine(PatchFolder(version), VersionListFile.FileName);

    public string Signature(string version) => VersionList(version) + Shell.Update.VersionListSignature.FileSuffix;

    public string PatchBaseSettings(string version) => Path.Combine(PatchFolder(version), BaseSettingsFile.FileName);

    public string PatchBaseSettingsSignature(string version) => PatchBaseSettings(version) + Shell.Update.VersionListSignature.FileSuffix;

    /// <summary>A file of a version: its content lives in the folder of its record's patch version.</summary>
    public string PatchFile(string version, string path) => SafePath.Resolve(PatchFolder(version), path);

    public string SubpackageList(string version) => Path.Combine(Root, Platform + "_subpatch", version, SubpackageSet.FileName);
}
