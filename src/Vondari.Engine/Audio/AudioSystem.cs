using Vondari.Engine.Hosting;

namespace Vondari.Engine.Audio;

/// <summary>
/// A world's sound: where clips are heard and where recordings come from. Silent and without a
/// microphone until a host supplies its devices.
/// </summary>
public sealed class AudioSystem
{
    private IAudioOutput output;
    private IAudioInput input = NoAudioInput.Instance;

    public AudioSystem(IClock clock) => output = new SilentAudioOutput(clock);

    public IAudioOutput Output
    {
        get => output;
        set => output = value ?? throw new ArgumentNullException(nameof(value));
    }

    public IAudioInput Input
    {
        get => input;
        set => input = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Master volume, 0 to 1, applied to every clip started after it changes.</summary>
    public float Volume { get; set; } = 1f;
}
