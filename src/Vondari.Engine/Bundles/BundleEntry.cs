namespace Vondari.Engine.Bundles;

/// <summary>One named object in a bundle's table: where its bytes are and what they must hash to.</summary>
public sealed record BundleEntry(string Name, BundleObjectKind Kind, long Offset, long Size, byte[] Sha256);
