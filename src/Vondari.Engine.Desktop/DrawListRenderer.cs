/*
 * Turns a list of draw commands into GPU calls. Triangles of quads and meshes pile up in shared
 * arrays until the texture or blend changes, the batch passes 60,000 vertices, or a text, a clear
 * or the end of the list comes; Flush then draws them. Texts go through a TextDrawer session that
 * stays open across neighbouring texts. Only one of the two kinds is pending at a time, since each
 * closes the other before it starts, and that keeps the list order on screen.
 */
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Vondari.Engine.Rendering;
using EngineColor = Vondari.Engine.Rendering.Color;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Vondari.Engine.Desktop;

/// <summary>
/// Draws a frame's draw list: quads and meshes batched as textured triangles (premultiplied
/// alpha), texts through the font system, clears as clears, all in list order.
/// </summary>
internal sealed class DrawListRenderer : IDisposable
{
    /// <summary>
    /// The source is added unscaled because its alpha is already multiplied in: red at half alpha
    /// adds 0.5 to the red channel.
    /// </summary>
    private static readonly BlendState PremultipliedAdditive = new()
    {
        ColorSourceBlend = Blend.One,
        AlphaSourceBlend = Blend.One,
        ColorDestinationBlend = Blend.One,
        AlphaDestinationBlend = Blend.One,
    };

    private readonly GraphicsDevice device;
    private readonly GpuTextures textures;
    private readonly TextDrawer text;
    private readonly BasicEffect effect;
    // Reused from frame to frame, so a batch allocates nothing once they are large enough.
    private VertexPositionColorTexture[] vertices = new VertexPositionColorTexture[4096];
    /// <summary>
    /// Six indices go with four vertices, so 1024 quads fill both starting arrays exactly.
    /// </summary>
    private int[] indices = new int[6144];
    private int vertexCount;
    private int indexCount;
    /// <summary>
    /// Texture and blend belong to the triangles now waiting, so they may change only after those
    /// are flushed.
    /// </summary>
    private Texture2D? batchTexture;
    private Rendering.BlendMode batchBlend;
    private bool textOpen;

    public DrawListRenderer(GraphicsDevice device, Font defaultFont)
    {
        this.device = device;
        textures = new GpuTextures(device);
        text = new TextDrawer(device, defaultFont);
        effect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
    }

    public void Render(IReadOnlyList<DrawCommand> commands, int width, int height)
    {
        // Engine coordinates grow upwards from the bottom-left, as this projection does.
        effect.Projection = Matrix.CreateOrthographicOffCenter(0, width, 0, height, -1, 1);
        effect.View = Matrix.Identity;
        effect.World = Matrix.Identity;
        foreach (var command in commands)
        {
            switch (command)
            {
                case ClearCommand c:
                    // Whatever is pending must reach the device first; drawn after the clear, it
                    // would lie on top instead of being wiped.
                    EndText();
                    Flush();
                    // Alpha is forced to 1 since premultiplying by a lower one would darken the
                    // clear colour.
                    device.Clear(Premultiply(c.Color with { A = 1 }));
                    break;
                case QuadCommand q:
                    Begin(textures.Get(q.Texture), q.Blend);
                    AddQuad(q);
                    break;
                case MeshCommand m:
                    Begin(textures.Get(m.Texture), m.Blend);
                    AddMesh(m);
                    break;
                case TextCommand t:
                    Flush();
                    if (!textOpen) text.Begin();
                    textOpen = true;
                    text.Draw(t, height);
                    break;
            }
        }
        EndText();
        Flush();
    }

    /// <summary>The engine unloaded an object: a texture's GPU copy goes with it.</summary>
    public void Unloaded(object asset)
    {
        if (asset is Rendering.Texture t) textures.Forget(t);
    }

    public void Dispose()
    {
        effect.Dispose();
        textures.Dispose();
        text.Dispose();
    }

    /// <summary>
    /// Clamps each channel to 0..1 and then scales by alpha: (1, 0.5, 0, 0.5) becomes (0.5, 0.25,
    /// 0, 0.5).
    /// </summary>
    internal static XnaColor Premultiply(EngineColor c)
    {
        var a = Math.Clamp(c.A, 0, 1);
        return new XnaColor(Math.Clamp(c.R, 0, 1) * a, Math.Clamp(c.G, 0, 1) * a, Math.Clamp(c.B, 0, 1) * a, a);
    }

    private void Begin(Texture2D texture, Rendering.BlendMode blend)
    {
        EndText();
        // The size is checked before the command is added, so a batch can pass 60,000 vertices by
        // the whole of its last command.
        if (vertexCount > 0 && (texture != batchTexture || blend != batchBlend || vertexCount > 60_000)) Flush();
        batchTexture = texture;
        batchBlend = blend;
    }

    private void AddQuad(QuadCommand q)
    {
        var color = Premultiply(q.Color);
        Reserve(4, 6);
        var start = vertexCount;
        var uv = q.Uv;
        vertices[vertexCount++] = Vertex(q.BottomLeft, uv.X, uv.Y, color);
        vertices[vertexCount++] = Vertex(q.BottomRight, uv.XMax, uv.Y, color);
        vertices[vertexCount++] = Vertex(q.TopRight, uv.XMax, uv.YMax, color);
        vertices[vertexCount++] = Vertex(q.TopLeft, uv.X, uv.YMax, color);
        // Both triangles share the diagonal from bottom-left to top-right. With start at 8 the
        // indices are 8, 9, 10 and 8, 10, 11.
        foreach (var i in (ReadOnlySpan<int>)[0, 1, 2, 0, 2, 3]) indices[indexCount++] = start + i;
    }

    private void AddMesh(MeshCommand m)
    {
        // An opaque shader ignores the colour's alpha, yet the picture's own transparent parts stay
        // cut out: drawn with the texture's alpha they show the scene behind, not black.
        var opaque = m.Blend == Rendering.BlendMode.Opaque;
        var color = Premultiply(opaque ? m.Color with { A = 1 } : m.Color);
        // Vertex colours count only when there is one for each position; otherwise the whole mesh
        // takes the command's colour.
        var tints = m.Colors is { } c && c.Length == m.Positions.Length ? c : null;
        Reserve(m.Positions.Length, m.Triangles.Length);
        var start = vertexCount;
        for (var i = 0; i < m.Positions.Length; i++)
        {
            // Vertices beyond the end of the coordinate list use (0, 0).
            var uv = i < m.Uvs.Length ? m.Uvs[i] : default;
            var tint = tints is null ? color : Premultiply(opaque ? (m.Color * tints[i]) with { A = 1 } : m.Color * tints[i]);
            vertices[vertexCount++] = Vertex(m.Positions[i], uv.X, uv.Y, tint);
        }
        // The mesh numbers its vertices from 0, so each index is moved by the vertices already in
        // the batch.
        foreach (var index in m.Triangles) indices[indexCount++] = start + index;
    }

    /// <summary>
    /// Must run before anything is written. Growing keeps the pending contents and at least doubles
    /// the array: 4094 vertices plus 4 more lead to 8192.
    /// </summary>
    private void Reserve(int moreVertices, int moreIndices)
    {
        if (vertexCount + moreVertices > vertices.Length) Array.Resize(ref vertices, Math.Max(vertices.Length * 2, vertexCount + moreVertices));
        if (indexCount + moreIndices > indices.Length) Array.Resize(ref indices, Math.Max(indices.Length * 2, indexCount + moreIndices));
    }

    /// <summary>The engine's texture coordinates start at the bottom row; the GPU's at the top.</summary>
    private static VertexPositionColorTexture Vertex(System.Numerics.Vector2 p, float u, float v, XnaColor color) =>
        new(new Vector3(p.X, p.Y, 0), color, new XnaVector2(u, 1 - v));

    private void EndText()
    {
        if (!textOpen) return;
        textOpen = false;
        text.End();
    }

    private void Flush()
    {
        if (indexCount == 0 || batchTexture is null)
        {
            // Vertices without triangles are dropped here too, so they don't carry over into the
            // next batch.
            vertexCount = indexCount = 0;
            return;
        }
        // Opaque drawings blend too, so that the transparent parts of their pictures stay transparent.
        device.BlendState = batchBlend == Rendering.BlendMode.Additive ? PremultipliedAdditive : BlendState.AlphaBlend;
        // The states are set on each flush, as text drawn in between may have changed them.
        // Without culling, mirrored shapes stay visible; without depth, the order of drawing
        // decides what is on top.
        device.RasterizerState = RasterizerState.CullNone;
        device.DepthStencilState = DepthStencilState.None;
        device.SamplerStates[0] = SamplerState.LinearClamp;
        effect.Texture = batchTexture;
        foreach (var pass in effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, vertices, 0, vertexCount, indices, 0, indexCount / 3);
        }
        vertexCount = indexCount = 0;
    }
}
