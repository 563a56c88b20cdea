namespace Vondari.Shell.Platform;

/// <summary>
/// The speech codec's two functions, as a managed library of ours: a 16 kHz mono WAV file in,
/// a voice message (the Opus container of <see cref="VoiceMessageFormat"/>) out, and back.
/// Results: 0 done, 1 unreadable input, 2 the output could not be written.
/// </summary>
public static class BaseApi
{
    public const string LibraryName = "baseapi";
    public const int Ok = 0;
    public const int BadInput = 1;
    public const int WriteFailed = 2;

    public static int baseapi_speex_encode(string infile, string outfile)
    {
        short[] pcm;
        try
        {
            var (samples, rate) = WavFile.ReadMono(File.ReadAllBytes(infile));
            pcm = WavFile.Resample(samples, rate, VoiceMessageFormat.SampleRate);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            return BadInput;
        }
        return Write(outfile, () => VoiceMessageFormat.Encode(pcm));
    }

    public static int baseapi_speex_decode(string infile, string outfile)
    {
        short[] pcm;
        try
        {
            pcm = VoiceMessageFormat.Decode(File.ReadAllBytes(infile));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            return BadInput;
        }
        return Write(outfile, () => WavFile.Encode(pcm, VoiceMessageFormat.SampleRate));
    }

    private static int Write(string outfile, Func<byte[]> bytes)
    {
        try
        {
            if (string.IsNullOrEmpty(outfile)) return WriteFailed;
            if (Path.GetDirectoryName(outfile) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            Vondari.Engine.Storage.AtomicFile.WriteAllBytes(outfile, bytes());
            return Ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return WriteFailed;
        }
    }
}
