namespace Vondari.Engine.Bundles;

/// <summary>A text file packed into a bundle: its name, its bytes and those bytes read as UTF-8.</summary>
public sealed class TextAsset(string name, byte[] bytes)
{
    public string Name { get; } = name;

    public byte[] Bytes { get; } = bytes;

    public string Text => System.Text.Encoding.UTF8.GetString(Bytes);

    public override string ToString() => $"TextAsset {Name}";
}
