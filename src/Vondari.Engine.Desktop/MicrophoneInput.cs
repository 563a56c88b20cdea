/*
 * Feeds 16-bit samples from the default microphone to the world's audio input. TryCreate logs the
 * reason and returns null when there is no microphone or opening it fails, so an instance exists
 * only with a device behind it. Between Start and Stop, each Read moves what was captured into the
 * caller's list.
 */
using Microsoft.Xna.Framework.Audio;
using Vondari.Engine.Audio;

namespace Vondari.Engine.Desktop;

/// <summary>The machine's default microphone, read each frame while recording.</summary>
internal sealed class MicrophoneInput : IAudioInput
{
    private readonly Microphone microphone;
    private readonly byte[] buffer;

    private MicrophoneInput(Microphone microphone)
    {
        this.microphone = microphone;
        microphone.BufferDuration = TimeSpan.FromMilliseconds(100);
        buffer = new byte[microphone.GetSampleSizeInBytes(microphone.BufferDuration)];
    }

    /// <summary>The default microphone, or null when the machine has none.</summary>
    public static MicrophoneInput? TryCreate(Action<string> log)
    {
        try
        {
            if (Microphone.Default is { } m) return new MicrophoneInput(m);
            log("no microphone; recordings come from the configured sound file or a tone");
        }
        catch (Exception e)
        {
            log("no microphone (" + e.Message.ReplaceLineEndings(" ") + "); recordings come from the configured sound file or a tone");
        }
        return null;
    }

    public bool Available => true;

    public int SampleRate => microphone.SampleRate;

    public void Start() => microphone.Start();

    public void Stop()
    {
        if (microphone.State == MicrophoneState.Started) microphone.Stop();
    }

    public void Read(List<short> into)
    {
        int n;
        // Loops until the device has nothing left, so one call can add more than the buffer's 100
        // ms. Samples come low byte first: 0x34, 0x12 gives 0x1234.
        while ((n = microphone.GetData(buffer)) > 0)
            for (var i = 0; i + 1 < n; i += 2) into.Add((short)(buffer[i] | (buffer[i + 1] << 8)));
    }
}
