namespace Vondari.Shell.Assets;

/// <summary>One loaded bundle in the pool: its object keys, its reference count and when it may go.</summary>
public sealed class Asset
{
    /// <summary>Seconds a bundle stays after its count falls to zero when its hold time is 0.</summary>
    public const int DefaultHoldTime = 30;

    public string physicalPath;
    public readonly List<string> objKeyList = new();
    public int referenceCount;

    /// <summary>Seconds since start-up (engine real time) at which the bundle may be deleted.</summary>
    public float releaseTime;

    public int holdTime;

    /// <summary>Seconds since start-up at which the count last fell to zero (or the bundle was filed).</summary>
    public double zeroSince;

    /// <summary>Bytes of the bundle's objects as stored in the bundle.</summary>
    public long bytes;

    public Asset(string physicalPath, int holdTime)
    {
        this.physicalPath = physicalPath;
        this.holdTime = holdTime;
    }

    /// <summary>Now plus the hold time, a hold time of 0 counting as 30.</summary>
    public float GetReleaseTime()
    {
        if (holdTime == 0) holdTime = DefaultHoldTime;
        return (float)(AssetPool.Now() + holdTime);
    }

    public override string ToString() => $"{physicalPath} ({objKeyList.Count} objects, count {referenceCount})";
}
