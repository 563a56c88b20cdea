namespace Vondari.Pack.Publish;

/// <summary>
/// The order in which the client picks a patch: it takes the last listed version that sorts
/// after the installed one and not after the target, comparing as culture-aware text. A version
/// that does not sort after the newest published one would never be picked, so it is refused.
/// </summary>
internal static class VersionOrder
{
    public static int Compare(string a, string b) => string.Compare(a, b, StringComparison.CurrentCulture);
}
