/*
 * Writes pooled objects into the components of one game object, one assembler per kind of slot.
 * ComponentAssembler.Parse picks the assembler by name from a static table, so a single instance
 * serves all objects and must keep no state between calls. When the wanted component or the first
 * token is missing, an assembler does nothing. A slot or count that is not a whole number throws
 * FormatException, which Parse logs before going on to the next entry.
 */
using Vondari.Engine.Core;
using Vondari.Engine.Rendering;

namespace Vondari.Shell.Assets;

internal sealed class MeshFilterAssembler : ComponentAssembler
{
    public override void Assemble(GameObject go, string[] tokens)
    {
        // Exact gives null for a missing key or another type, and that null is still assigned,
        // clearing the mesh.
        if (go.GetComponent<MeshFilter>() is { } filter && tokens.Length > 0) filter.Mesh = Exact<Mesh>(tokens[0]);
    }
}

internal sealed class SkinnedMeshRendererMeshAssembler : ComponentAssembler
{
    public override void Assemble(GameObject go, string[] tokens)
    {
        if (go.GetComponent<SkinnedMeshRenderer>() is { } renderer && tokens.Length > 0) renderer.SharedMesh = Exact<Mesh>(tokens[0]);
    }
}

internal sealed class TextMeshFontAssembler : ComponentAssembler
{
    public override void Assemble(GameObject go, string[] tokens)
    {
        if (go.GetComponent<TextMesh>() is { } text && tokens.Length > 0) text.Font = Exact<Font>(tokens[0]);
    }
}

/// <summary>[0] sprite or texture key: a texture is drawn whole.</summary>
internal sealed class SpriteRendererSpriteAssembler : ComponentAssembler
{
    public override void Assemble(GameObject go, string[] tokens)
    {
        if (go.GetComponent<SpriteRenderer>() is not { } renderer || tokens.Length == 0) return;
        // Plain Lookup is used because two types are welcome here, which Exact would not allow.
        renderer.Sprite = AsSprite(Lookup(tokens[0]));
    }

    internal static Sprite? AsSprite(object? obj) => obj switch
    {
        Sprite s => s,
        Texture t => Sprite.Whole(t),
        _ => null,
    };
}

/// <summary>[0] renderer type name, then pairs (slot, material key) into the per-object materials.</summary>
internal sealed class RendererMaterialAssembler : ComponentAssembler
{
    public override void Assemble(GameObject go, string[] tokens)
    {
        if (tokens.Length == 0 || RendererNamed(go, tokens[0]) is not { } renderer) return;
        var materials = renderer.Materials;
        // Pairs start after the type name; a last token without a partner is ignored.
        for (var i = 1; i + 1 < tokens.Length; i += 2)
        {
            var slot = Integer(tokens[i]);
            if (slot < 0) continue;
            // Slot 3 on a renderer with one material grows the array to four, leaving slots 1 and
            // 2 null.
            if (slot >= materials.Length) Array.Resize(ref materials, slot + 1);
            materials[slot] = Lookup(tokens[i + 1]) as Material;
        }
        renderer.Materials = materials;
    }

    /// <summary>
    /// Compares the runtime type's short name, so a base class name does not match; a first match
    /// that is no renderer gives null.
    /// </summary>
    internal static Renderer? RendererNamed(GameObject go, string typeName) =>
        go.GetComponents<Component>().FirstOrDefault(c => c.GetType().Name == typeName) as Renderer;
}

/// <summary>
/// [0] renderer type name, then groups: slot, count, and count texture entries (property, key),
/// each but the last followed by two skipped tokens.
/// </summary>
internal sealed class RendererMaterialTextureAssembler : ComponentAssembler
{
    public override void Assemble(GameObject go, string[] tokens)
    {
        if (tokens.Length == 0 || RendererMaterialAssembler.RendererNamed(go, tokens[0]) is not { } renderer) return;
        var materials = renderer.SharedMaterials;
        var i = 1;
        while (i + 1 < tokens.Length)
        {
            var slot = Integer(tokens[i]);
            var count = Integer(tokens[i + 1]);
            i += 2;
            // A slot out of range gives no material, yet its tokens are still stepped over so that
            // the next group is read from the right place.
            var material = slot >= 0 && slot < materials.Length ? materials[slot] : null;
            for (var n = 0; n < count && i + 1 < tokens.Length; n++)
            {
                material?.SetTexture(tokens[i], Lookup(tokens[i + 1]) as Texture);
                // With count 2 and the group's slot at index 1, entries start at 3 and 7 and the
                // next group at 9.
                i += n == count - 1 ? 2 : 4;
            }
        }
        renderer.SharedMaterials = materials;
    }
}
