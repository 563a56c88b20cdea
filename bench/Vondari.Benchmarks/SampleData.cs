namespace Vondari.Benchmarks;

/// <summary>Deterministic inputs: the same seed gives the same bytes on every run and machine.</summary>
internal static class SampleData
{
    private static readonly string[] Words =
    [
        "the", "player", "opens", "a", "bundle", "of", "textures", "and", "scripts", "while", "server",
        "sends", "version", "list", "with", "every", "file", "size", "digest", "patch", "folder", "local",
        "directory", "keeps", "copy", "game", "scene", "loads", "frame", "after", "next", "update",
    ];

    /// <summary>The first half random bytes, the second half words and numbers in lines.</summary>
    public static byte[] HalfRandomHalfText(int length, int seed = 45)
    {
        var data = new byte[length];
        var random = new Random(seed);
        var half = length / 2;
        random.NextBytes(data.AsSpan(0, half));
        var at = half;
        var line = 0;
        while (at < length)
        {
            var word = line % 7 == 0 ? random.Next(100_000).ToString() : Words[random.Next(Words.Length)];
            for (var i = 0; i < word.Length && at < length; i++) data[at++] = (byte)word[i];
            if (at < length) data[at++] = (byte)(++line % 12 == 0 ? '\n' : ' ');
        }
        return data;
    }

    /// <summary>A directory under the temporary folder that survives runs, so slow-to-make inputs are made once.</summary>
    public static string CacheDir(string name)
    {
        var dir = Path.Combine(Path.GetTempPath(), "vondari-bench-" + name);
        Directory.CreateDirectory(dir);
        return dir;
    }
}
