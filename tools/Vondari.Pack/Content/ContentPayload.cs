using Vondari.Engine.Bundles;
using Vondari.Engine.Rendering;
using Vondari.Shell.Assets;

namespace Vondari.Pack.Content;

/// <summary>
/// The bytes a content file packs as: OBJ meshes become mesh payloads, every other kind is stored
/// as written after it has been read the way the client will read it, so a bad file fails the pack
/// (naming the file) instead of the client.
/// </summary>
internal static class ContentPayload
{
    /// <summary>Kinds whose files are read (and refused when bad) as they are packed.</summary>
    public static bool IsChecked(BundleObjectKind kind) => kind is BundleObjectKind.MaterialRecord or BundleObjectKind.Material
        or BundleObjectKind.Shader or BundleObjectKind.Mesh or BundleObjectKind.AnimationClip or BundleObjectKind.AnimatorController
        or BundleObjectKind.Avatar;

    /// <exception cref="InvalidDataException">The file is not what its name says.</exception>
    public static byte[] Of(string relative, BundleObjectKind kind, byte[] bytes)
    {
        var name = BundlesLayout.ObjectNameOf(relative);
        try
        {
            if (relative.EndsWith(".obj", StringComparison.OrdinalIgnoreCase))
                return MeshFormat.Write(ObjMesh.Read(name, System.Text.Encoding.UTF8.GetString(bytes)));
            var o = new BundleObject(name, kind, bytes);
            if (kind == BundleObjectKind.MaterialRecord) MaterialScriptableObject.Read(o);
            else if (IsChecked(kind)) o.Decode();
            return bytes;
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{relative}: {e.Message}", e);
        }
    }
}
