using System.Globalization;

namespace Vondari.Shell.Update;

/// <summary>
/// Download sizes as the update texts show them: megabytes in single precision, each product
/// rounded to single precision before the next, truncated to two decimals.
/// </summary>
public static class SizeText
{
    private const float PerKilo = 0.0009765625f;

    public static float Megabytes(long bytes)
    {
        var kb = (float)((float)bytes * PerKilo);
        return (float)(kb * PerKilo);
    }

    /// <summary>The size in MB truncated to two decimals, optionally shown at 70% before truncation.</summary>
    public static float Shown(long bytes, bool seventyPercent)
    {
        var mb = Megabytes(bytes);
        if (seventyPercent) mb = (float)(mb * 0.7f);
        return (int)(float)(mb * 100f) / 100f;
    }

    /// <summary>The confirmation dialog's figure: truncated to two decimals first, then 70% of that.</summary>
    public static float Confirmed(long bytes, bool seventyPercent)
    {
        var hundredths = (int)(float)(Megabytes(bytes) * 100f);
        var value = seventyPercent ? (float)(hundredths * 0.7f) : hundredths;
        return value / 100f;
    }

    public static string Format(float value) => value.ToString(CultureInfo.InvariantCulture);
}
