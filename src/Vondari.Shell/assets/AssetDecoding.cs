using Vondari.Engine.Bundles;

namespace Vondari.Shell.Assets;

/// <summary>What the pool files for a bundle object: material records are read here, everything else by the engine.</summary>
internal static class AssetDecoding
{
    /// <exception cref="InvalidDataException">The bytes are not what the kind says.</exception>
    public static object Decode(BundleObject o) =>
        o.Kind == BundleObjectKind.MaterialRecord ? MaterialScriptableObject.Read(o) : o.Decode();
}
