namespace Vondari.Shell.Platform;

/// <summary>
/// Speech-to-text for the desktop: it knows a few recordings by their pitch (the tones the
/// desktop records without a microphone, or a sound file of one) and answers their text;
/// anything else is not recognised.
/// </summary>
public sealed class ToneRecognizer
{
    public const int NotRecognised = 1001;
    public const int TooQuiet = 1002;

    /// <summary>How far (in Hz) a recording's pitch may be from a known one.</summary>
    public const double Tolerance = 15;

    public static readonly IReadOnlyDictionary<double, string> SampleTable = new Dictionary<double, string>
    {
        [440] = "你好",
        [660] = "收到，马上到",
        [880] = "再见",
    };

    private readonly IReadOnlyDictionary<double, string> known;

    public ToneRecognizer(IReadOnlyDictionary<double, string>? known = null) => this.known = known ?? SampleTable;

    /// <summary>The text, or the error code with null.</summary>
    public (int Code, string? Text) Recognize(ReadOnlySpan<short> pcm, int sampleRate)
    {
        var pitch = Pitch(pcm, sampleRate);
        if (pitch is null) return (TooQuiet, null);
        foreach (var (hz, text) in known)
            if (Math.Abs(hz - pitch.Value) <= Tolerance) return (0, text);
        return (NotRecognised, null);
    }

    /// <summary>The pitch from zero crossings, or null when the recording is too short or too quiet to tell.</summary>
    public static double? Pitch(ReadOnlySpan<short> pcm, int sampleRate)
    {
        if (pcm.Length < sampleRate / 10) return null;
        long energy = 0;
        foreach (var s in pcm) energy += s * s;
        if (energy / pcm.Length < 300 * 300) return null;
        var crossings = 0;
        for (var i = 1; i < pcm.Length; i++)
            if ((pcm[i - 1] < 0) != (pcm[i] < 0)) crossings++;
        return crossings * sampleRate / (2.0 * pcm.Length);
    }
}
