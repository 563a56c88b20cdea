using Vondari.Shell.Startup;

namespace Vondari.Shell.Update;

/// <summary>
/// The files the shell keeps at the root of the resource directory for itself: settings, lists,
/// signatures, flags and the key. A list entry (or sub-package target) of one of these names would
/// let content overwrite what vouches for the content, so every list that names one is refused,
/// as the packer refuses to publish one.
/// </summary>
public static class ShellFileNames
{
    private static readonly HashSet<string> Reserved = new(StringComparer.OrdinalIgnoreCase)
    {
        XmlVersionProcessor.FileName,
        BaseSetting.FileName,
        BaseSetting.FileName + VersionListSignature.FileSuffix,
        AssetUpdater.VersionFile,
        AssetUpdater.VersionFile + VersionListSignature.FileSuffix,
        PatchCompareWithXmlProcessor.LastVersionFile,
        "patch_list.json",
        CSSubpackageManager.ListFileName,
        "files.text",
        AssetUpdater.FirstSetupTag,
        AssetUpdater.FirstSetupAllTag,
        CSSubpackageManager.FlagFileName,
        UpdateOptions.PublicKeyFileName,
    };

    /// <summary>True for a path (relative, "/"-separated) that names one of the shell's own files.</summary>
    public static bool IsReserved(string path) => !path.Contains('/') && Reserved.Contains(path);
}
