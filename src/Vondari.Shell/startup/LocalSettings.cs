namespace Vondari.Shell.Startup;

/// <summary>
/// The settings files the shell keeps in the resource directory, checked before start-up reads
/// them: a damaged one (empty, torn, hand-edited) is removed with one line saying so, and the
/// package's copy takes its place, as on a first start.
/// </summary>
internal static class LocalSettings
{
    /// <summary>Why the file at <paramref name="path"/> cannot be used, or null when it reads (or is absent).</summary>
    /// <param name="read">Parses the text; throws when it is not a usable file of its kind.</param>
    public static string? Damage(string path, Action<string> read)
    {
        // a directory in the file's place is not content to repair: the copy over it fails and says so
        if (!File.Exists(path)) return null;
        try
        {
            var text = File.ReadAllText(path);
            if (text.Trim().Length == 0) return "it is empty";
            read(text);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or System.Xml.XmlException
                                      or System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return e.Message;
        }
    }

    /// <summary>Removes the damaged file and says so in one line; a file that cannot be removed stops start-up later with its own message.</summary>
    public static void Replace(string path, string damage, string remedy)
    {
        Log.Warn($"the local {Path.GetFileName(path)} is damaged ({damage}); {remedy}");
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"the damaged {path} cannot be removed: {e.Message}");
        }
    }
}
