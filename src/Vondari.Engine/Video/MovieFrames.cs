using StbImageSharp;
using Vondari.Engine.Bundles;
using Vondari.Engine.Rendering;

namespace Vondari.Engine.Video;

/// <summary>
/// A movie as the desktop plays it: a folder of frame pictures (PNG or JPEG), shown in the order
/// of their file names. Frames are decoded one at a time, when shown.
/// </summary>
internal sealed class MovieFrames
{
    private static readonly string[] Kinds = [".png", ".jpg", ".jpeg"];

    private MovieFrames(string folder, string[] files)
    {
        Folder = folder;
        Files = files;
    }

    public string Folder { get; }

    public string[] Files { get; }

    /// <summary>The frames of a folder; a missing folder, or one without pictures, is an error.</summary>
    public static MovieFrames Open(string folder)
    {
        if (!Directory.Exists(folder)) throw new FileNotFoundException($"no movie folder at {folder}");
        var files = Directory.EnumerateFiles(folder)
            .Where(f => Kinds.Contains(Path.GetExtension(f).ToLowerInvariant()))
            .OrderBy(f => Path.GetFileName(f), StringComparer.Ordinal)
            .ToArray();
        if (files.Length == 0) throw new InvalidDataException($"the movie folder {folder} holds no frame pictures");
        return new MovieFrames(folder, files);
    }

    public Sprite Decode(int index)
    {
        var file = Files[index];
        var bytes = File.ReadAllBytes(file);
        var info = ImageInfo.FromStream(new MemoryStream(bytes)) ?? throw new InvalidDataException($"{file} is not a picture");
        if (info.Width is <= 0 or > BundleObjectDecoding.MaxTextureSide || info.Height is <= 0 or > BundleObjectDecoding.MaxTextureSide)
            throw new InvalidDataException($"{file} is {info.Width}×{info.Height}, over the limit");
        var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        return Sprite.Whole(new Texture(Path.GetFileName(file), image.Width, image.Height, image.Data));
    }
}
