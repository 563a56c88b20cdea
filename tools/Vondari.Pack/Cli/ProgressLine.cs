namespace Vondari.Pack.Cli;

/// <summary>
/// Reports long work on the error stream in steps of ten percent, so that a caller reading the
/// output stream sees only results. Short work (below <see cref="Threshold"/>) stays silent.
/// </summary>
internal sealed class ProgressLine(TextWriter output, string label, long total)
{
    public const long Threshold = 4 << 20;

    private int shown = -1;

    public void Report(long done)
    {
        if (total < Threshold || done < 0)
            return;
        var percent = (int)Math.Min(100, done * 100 / total);
        var step = percent / 10 * 10;
        if (step <= shown)
            return;
        shown = step;
        output.WriteLine($"{label}: {step}%");
    }
}
