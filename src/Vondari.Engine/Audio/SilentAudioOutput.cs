using Vondari.Engine.Hosting;

namespace Vondari.Engine.Audio;

/// <summary>
/// Plays nothing aloud but keeps time as a device would: a clip plays for its length on the
/// world's clock. Used in tests and where the machine has no sound device.
/// </summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    private readonly IClock clock;
    private readonly List<AudioClip> played = new();

    public SilentAudioOutput(IClock clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        this.clock = clock;
    }

    /// <summary>Every clip started so far, in order.</summary>
    public IReadOnlyList<AudioClip> Played => played;

    public IAudioVoice Play(AudioClip clip, float volume, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        played.Add(clip);
        return new Voice(clock, clock.Elapsed + TimeSpan.FromSeconds(clip.Length), loop) { Volume = volume };
    }

    private sealed class Voice(IClock clock, TimeSpan end, bool loop) : IAudioVoice
    {
        private bool stopped;

        public bool IsPlaying => !stopped && (loop || clock.Elapsed < end);

        public float Volume { get; set; }

        public void Stop() => stopped = true;
    }
}
