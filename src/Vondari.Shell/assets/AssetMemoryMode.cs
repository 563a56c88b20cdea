namespace Vondari.Shell.Assets;

/// <summary>How long a bundle's objects stay in the pool once nobody holds them.</summary>
public static class AssetMemoryMode
{
    /// <summary>Deleted once the reference count has been zero for the bundle's hold time.</summary>
    public const int RERERENCE = 0;

    /// <summary>Never deleted, whatever the count.</summary>
    public const int PERMANENT = 1;
}

/// <summary>Priorities the load calls accept; requests are served in queue order whatever they say.</summary>
public static class AssetPriority
{
    public const int LOW = 0;
    public const int MEDIUM = 5;
    public const int HIGH = 10;
}
