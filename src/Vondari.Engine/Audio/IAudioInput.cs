namespace Vondari.Engine.Audio;

/// <summary>
/// The machine's microphone: 16-bit mono samples at its own rate, taken while started. Reads
/// happen on the main thread, at least once a frame while recording.
/// </summary>
public interface IAudioInput
{
    /// <summary>Whether a microphone is there to record from.</summary>
    bool Available { get; }

    /// <summary>Samples per second of what <see cref="Read"/> returns.</summary>
    int SampleRate { get; }

    void Start();

    void Stop();

    /// <summary>Moves the samples captured since the last read into <paramref name="into"/>.</summary>
    void Read(List<short> into);
}

/// <summary>A machine without a microphone.</summary>
public sealed class NoAudioInput : IAudioInput
{
    public static readonly NoAudioInput Instance = new();

    public bool Available => false;

    public int SampleRate => 16000;

    public void Start() => throw new InvalidOperationException("this machine has no microphone");

    public void Stop()
    {
    }

    public void Read(List<short> into)
    {
    }
}
