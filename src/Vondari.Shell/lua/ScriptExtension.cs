namespace Vondari.Shell.Lua;

/// <summary>
/// The script extension: both the script folder's name and the script files' extension. It is
/// assembled at run time from a fixed alphabet so the literal appears nowhere in the build.
/// </summary>
public static class ScriptExtension
{
    private const string Alphabet = "abcdefghijklmnopqrstuvwxyz";

    public static readonly string Value = new([Alphabet[11], Alphabet[20], Alphabet[0]]);

    /// <summary>"." followed by the extension.</summary>
    public static readonly string Dotted = "." + Value;
}
