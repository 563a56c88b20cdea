namespace Vondari.Shell.Update;

/// <summary>Whether downloaded or copied bytes are the content that a version record vouches for.</summary>
public static class ContentCheck
{
    /// <summary>Why <paramref name="body"/> is not the content of <paramref name="record"/>, or null when it is.</summary>
    public static string? Problem(VersionAsset record, ReadOnlySpan<byte> body)
    {
        using var digest = new ContentDigest(record);
        digest.Append(body);
        return digest.Problem(body.Length);
    }
}
