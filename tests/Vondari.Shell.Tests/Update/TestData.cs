/*
 * Produces bytes for tests: Mixed builds a repeatable buffer in memory, and Xz pipes its input
 * through the external xz program, which must be installed and on the search path.
 */
using System.Diagnostics;
using System.Text;

namespace Vondari.Shell.Tests.Update;

internal static class TestData
{
    /// <summary>Half text, half pseudo-random bytes: the mix that content files have.</summary>
    public static byte[] Mixed(int length, int seed = 7)
    {
        var data = new byte[length];
        var random = new Random(seed);
        // An odd length gives its extra byte to the random half: length 5 has 2 bytes of text and
        // 3 random ones.
        random.NextBytes(data.AsSpan(length / 2));
        var text = Encoding.UTF8.GetBytes("local hero = Unit.New('knight', 12, 40) -- 勇者\n");
        for (var i = 0; i < length / 2; i++)
            data[i] = text[i % text.Length];
        return data;
    }

    /// <summary>Runs the system's xz tool over <paramref name="input"/> and returns what it wrote.</summary>
    public static byte[] Xz(byte[] input, params string[] arguments)
    {
        var start = new ProcessStartInfo("xz")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        var output = new MemoryStream();
        // Both output pipes are being read before any input is written; otherwise a full pipe
        // could block xz while this side blocks on writing.
        var copy = process.StandardOutput.BaseStream.CopyToAsync(output);
        var error = process.StandardError.ReadToEndAsync();
        process.StandardInput.BaseStream.Write(input);
        // Closing the input marks its end; xz would otherwise wait for more and the copy would not
        // complete.
        process.StandardInput.Close();
        copy.GetAwaiter().GetResult();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, "xz failed: " + error.GetAwaiter().GetResult());
        return output.ToArray();
    }
}
