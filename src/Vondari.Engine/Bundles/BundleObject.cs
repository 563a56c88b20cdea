namespace Vondari.Engine.Bundles;

/// <summary>An object loaded from a bundle: its name, kind and verified bytes. It outlives the bundle it came from.</summary>
public sealed class BundleObject(string name, BundleObjectKind kind, byte[] bytes)
{
    public string Name { get; } = name;

    public BundleObjectKind Kind { get; } = kind;

    public byte[] Bytes { get; } = bytes;

    public string Text => System.Text.Encoding.UTF8.GetString(Bytes);

    public override string ToString() => $"{Kind} {Name}";
}
