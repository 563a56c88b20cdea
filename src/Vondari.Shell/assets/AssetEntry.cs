namespace Vondari.Shell.Assets;

/// <summary>One reference to restore on a created object: the assembler's name and its tokens.</summary>
public sealed class AssetEntry
{
    public string asset = "";
    public string[] tokens = [];

    /// <summary>Appends one token (an editing operation of the content packer).</summary>
    public static void AddToken(AssetEntry entry, string token)
    {
        ArgumentNullException.ThrowIfNull(entry);
        ArgumentNullException.ThrowIfNull(token);
        entry.tokens = [.. entry.tokens, token];
    }
}
