using Microsoft.Xna.Framework.Graphics;
using Texture = Vondari.Engine.Rendering.Texture;

namespace Vondari.Engine.Desktop;

/// <summary>GPU copies of engine textures, premultiplied on upload and uploaded again when the pixels change.</summary>
internal sealed class GpuTextures(GraphicsDevice device) : IDisposable
{
    private readonly Dictionary<Texture, (Texture2D Gpu, int Version)> uploaded = new(ReferenceEqualityComparer.Instance);
    private Texture2D? white;

    public Texture2D Get(Texture? texture)
    {
        if (texture is null)
        {
            if (white is null)
            {
                white = new Texture2D(device, 1, 1);
                white.SetData(new byte[] { 255, 255, 255, 255 });
            }
            return white;
        }
        if (uploaded.TryGetValue(texture, out var entry) && entry.Version == texture.Version) return entry.Gpu;
        entry.Gpu?.Dispose();
        var gpu = new Texture2D(device, texture.Width, texture.Height);
        gpu.SetData(texture.GetPremultipliedPixels());
        uploaded[texture] = (gpu, texture.Version);
        return gpu;
    }

    /// <summary>Drops the GPU copy of an unloaded texture; it is uploaded again if it is drawn later.</summary>
    public void Forget(Texture texture)
    {
        if (uploaded.Remove(texture, out var entry)) entry.Gpu.Dispose();
    }

    public void Dispose()
    {
        foreach (var (gpu, _) in uploaded.Values) gpu.Dispose();
        uploaded.Clear();
        white?.Dispose();
    }
}
