namespace Vondari.Engine.Audio;

/// <summary>Where clips are heard: the sound device of the machine, or a silent stand-in.</summary>
public interface IAudioOutput
{
    /// <summary>Starts playing <paramref name="clip"/> at <paramref name="volume"/> (0 to 1); main thread.</summary>
    IAudioVoice Play(AudioClip clip, float volume, bool loop);
}

/// <summary>One clip playing.</summary>
public interface IAudioVoice
{
    /// <summary>False once the clip has played to its end or was stopped.</summary>
    bool IsPlaying { get; }

    float Volume { get; set; }

    void Stop();
}
