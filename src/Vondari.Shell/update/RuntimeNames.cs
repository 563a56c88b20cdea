namespace Vondari.Shell.Update;

/// <summary>
/// A file name the shell and the published content agree on that is kept out of the binary's
/// literal strings: it is assembled from one alphabet when first used.
/// </summary>
internal static class RuntimeNames
{
    private const string Alphabet = "abcdefghijklmnopqrstuvwxyz.";

    /// <summary>The hot-swap text's name (eleven characters); each patch folder publishes it with a leading "_".</summary>
    public static readonly string HotswapFileName = Pick(7, 14, 19, 18, 22, 0, 15, 26, 19, 23, 19);

    private static string Pick(params int[] indices) => string.Concat(indices.Select(i => Alphabet[i]));
}
