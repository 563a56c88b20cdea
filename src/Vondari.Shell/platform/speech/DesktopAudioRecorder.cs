using Vondari.Engine;
using Vondari.Shell.Startup;

namespace Vondari.Shell.Platform;

/// <summary>
/// The app's recorder on a desktop: records from <see cref="VoiceInput"/> and, when stopped,
/// writes a 16-bit mono WAV at the rate given to <see cref="init"/> to the file given there.
/// The volume is the recording's gain, in percent (raw: 0 to 255).
/// </summary>
public sealed class DesktopAudioRecorder : IAudioRecorder
{
    public const int MaxRawVolume = 255;

    private readonly Func<World?> findWorld;
    private readonly Func<GameContext> context;
    private VoiceInput? input;
    private World? inputWorld;
    private int sampleRate;
    private string? filePath;
    private int volume = 100;

    public DesktopAudioRecorder(Func<World?> findWorld, Func<GameContext> context)
    {
        this.findWorld = findWorld;
        this.context = context;
    }

    public bool init(int sampleRate, string filePath)
    {
        if (sampleRate is < 8000 or > 48000 || string.IsNullOrEmpty(filePath)) return false;
        this.sampleRate = sampleRate;
        this.filePath = filePath;
        return true;
    }

    /// <summary>False when not set up, already recording, or no sound can be had.</summary>
    public bool start()
    {
        if (filePath is null || isRecording()) return false;
        try
        {
            Input().Start();
            return true;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or InvalidOperationException or UnauthorizedAccessException)
        {
            Log.Error("recording could not start: " + e.Message);
            return false;
        }
    }

    public void stop()
    {
        if (input is not { IsRunning: true } running || filePath is null) return;
        var pcm = WavFile.Resample(running.Stop(), VoiceInput.SampleRate, sampleRate);
        Gain(pcm, volume);
        WavFile.Write(filePath, pcm, sampleRate);
    }

    public bool isRecording() => input?.IsRunning == true;

    public int getVolumeRaw() => volume * MaxRawVolume / 100;

    public int getVolume() => volume;

    public void setVolumeRaw(int value) => volume = Math.Clamp(value, 0, MaxRawVolume) * 100 / MaxRawVolume;

    public void setVolume(int value) => volume = Math.Clamp(value, 0, 100);

    internal static void Gain(short[] pcm, int percent)
    {
        if (percent == 100) return;
        for (var i = 0; i < pcm.Length; i++) pcm[i] = (short)Math.Clamp(pcm[i] * percent / 100, short.MinValue, short.MaxValue);
    }

    private VoiceInput Input()
    {
        var world = findWorld() ?? throw new InvalidOperationException("the game is not running");
        if (input is null || inputWorld != world)
        {
            var ctx = context();
            input = new VoiceInput(world, ctx.VoiceInputFile, ctx.VoiceToneHz);
            inputWorld = world;
        }
        return input;
    }
}
