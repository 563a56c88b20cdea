namespace Vondari.Engine.Bundles;

/// <summary>A bundle file that is damaged, truncated or not a bundle; the message says which and where.</summary>
public sealed class BundleException(string message) : Exception(message);
