using System.Collections;
using Vondari.Engine;
using Vondari.Engine.Routines;

namespace Vondari.Shell.Platform;

/// <summary>
/// Where the desktop's recordings come from: the microphone when the machine has one; otherwise
/// a configured sound file, played in a loop for as long as the recording runs; otherwise a tone.
/// A recording without a microphone lasts as long as it ran on the world's clock.
/// </summary>
public sealed class VoiceInput
{
    public const int SampleRate = 16000;
    public const string FromMicrophone = "microphone";
    public const string FromFile = "file";
    public const string FromTone = "tone";

    private readonly World world;
    private readonly string? soundFile;
    private readonly double toneHz;
    private readonly List<short> captured = new();
    private short[]? fileSamples;
    private TimeSpan startedAt;
    private Routine? pump;

    public VoiceInput(World world, string? soundFile, double toneHz)
    {
        ArgumentNullException.ThrowIfNull(world);
        this.world = world;
        this.soundFile = string.IsNullOrEmpty(soundFile) ? null : soundFile;
        this.toneHz = toneHz;
    }

    public bool IsRunning { get; private set; }

    /// <summary>What the next recording is taken from.</summary>
    public string Source => world.Audio.Input.Available ? FromMicrophone : soundFile != null ? FromFile : FromTone;

    /// <summary>Starts taking sound. A sound file that cannot be read fails here, before anything runs.</summary>
    public void Start()
    {
        if (IsRunning) throw new InvalidOperationException("already recording");
        captured.Clear();
        if (Source == FromMicrophone)
        {
            world.Audio.Input.Start();
            pump = world.StartRoutine(PullEachFrame());
        }
        else if (Source == FromFile && fileSamples is null)
        {
            var (samples, rate) = WavFile.ReadMono(File.ReadAllBytes(soundFile!));
            if (samples.Length == 0) throw new InvalidDataException("the sound file " + soundFile + " is silent");
            fileSamples = WavFile.Resample(samples, rate, SampleRate);
        }
        startedAt = world.Clock.Elapsed;
        IsRunning = true;
    }

    /// <summary>Ends the recording: its 16 kHz samples.</summary>
    public short[] Stop()
    {
        if (!IsRunning) return [];
        IsRunning = false;
        if (Source != FromMicrophone) return Generate(world.Clock.Elapsed - startedAt);
        if (pump != null) world.StopRoutine(pump);
        world.Audio.Input.Read(captured);
        world.Audio.Input.Stop();
        return WavFile.Resample(captured.ToArray(), world.Audio.Input.SampleRate, SampleRate);
    }

    /// <summary>Drops the recording.</summary>
    public void Cancel()
    {
        Stop();
        captured.Clear();
    }

    private IEnumerator PullEachFrame()
    {
        while (IsRunning)
        {
            world.Audio.Input.Read(captured);
            yield return null;
        }
    }

    private short[] Generate(TimeSpan length)
    {
        var n = (int)Math.Min(Math.Round(length.TotalSeconds * SampleRate), VoiceMessageFormat.MaxSamples);
        var pcm = new short[Math.Max(0, n)];
        if (fileSamples is { } file)
        {
            for (var i = 0; i < pcm.Length; i++) pcm[i] = file[i % file.Length];
            return pcm;
        }
        return Tone(toneHz, pcm.Length);
    }

    /// <summary>A sine of <paramref name="hz"/> at a moderate level, <paramref name="samples"/> long at 16 kHz.</summary>
    public static short[] Tone(double hz, int samples)
    {
        var pcm = new short[samples];
        for (var i = 0; i < samples; i++) pcm[i] = (short)Math.Round(8000 * Math.Sin(2 * Math.PI * hz * i / SampleRate));
        return pcm;
    }
}
