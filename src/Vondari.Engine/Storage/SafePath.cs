namespace Vondari.Engine.Storage;

/// <summary>
/// The one check for every file name that comes from outside the process (archive entries,
/// manifest paths, download targets, bundle names). A safe name is relative, "/"-separated,
/// made of non-empty segments other than "." and "..", free of control characters, has no drive
/// prefix, and stays inside its root once resolved.
/// </summary>
public static class SafePath
{
    /// <summary>Why <paramref name="name"/> is unsafe, or null when it is a safe relative name.</summary>
    public static string? Problem(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return "the name is empty";
        foreach (var c in name)
        {
            if (char.IsControl(c))
                return "the name contains a control character";
        }
        if (name.Contains('\\'))
            return "the name contains a backslash";
        if (name[0] == '/')
            return "the name is absolute";
        if (name.Length >= 2 && name[1] == ':' && char.IsAsciiLetter(name[0]))
            return "the name starts with a drive";
        foreach (var segment in name.Split('/'))
        {
            if (segment.Length == 0)
                return "the name has an empty segment";
            if (segment is "." or "..")
                return "the name has a '" + segment + "' segment";
        }
        return null;
    }

    public static bool IsSafe(string? name) => Problem(name) is null;

    /// <summary>Throws <see cref="InvalidDataException"/> naming the fault when the name is unsafe.</summary>
    public static string Check(string? name)
    {
        var problem = Problem(name);
        if (problem is not null)
            throw new InvalidDataException($"unsafe path \"{Printable(name)}\": {problem}");
        return name!;
    }

    /// <summary>
    /// Resolves the safe relative <paramref name="name"/> below <paramref name="root"/> and returns
    /// the full path, which is guaranteed to lie inside the root.
    /// </summary>
    public static string Resolve(string root, string? name)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        Check(name);
        var fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        var full = Path.GetFullPath(Path.Combine(fullRoot, name!));
        if (!IsInside(fullRoot, full))
            throw new InvalidDataException($"unsafe path \"{Printable(name)}\": it leaves its root");
        return full;
    }

    private static bool IsInside(string fullRoot, string full)
    {
        var prefix = fullRoot.EndsWith(Path.DirectorySeparatorChar) ? fullRoot : fullRoot + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) && full.Length > prefix.Length;
    }

    /// <summary>The name with control characters shown as escapes, fit for one log line.</summary>
    public static string Printable(string? name)
    {
        if (name is null)
            return "";
        var builder = new System.Text.StringBuilder(Math.Min(name.Length, 200));
        foreach (var c in name.Length > 200 ? name[..200] : name)
            builder.Append(char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString());
        if (name.Length > 200)
            builder.Append('…');
        return builder.ToString();
    }
}
