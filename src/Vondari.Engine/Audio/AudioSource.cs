using Vondari.Engine.Core;

namespace Vondari.Engine.Audio;

/// <summary>Plays a clip for its object: one clip at a time with <see cref="Play"/>, any number with <see cref="PlayOneShot"/>.</summary>
public sealed class AudioSource : Behaviour
{
    private IAudioVoice? voice;
    private List<IAudioVoice> oneShots = new();
    private float volume = 1f;

    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            if (voice != null) voice.Volume = volume * World.Audio.Volume;
        }
    }

    public bool IsPlaying => voice?.IsPlaying == true;

    /// <summary>Plays <see cref="Clip"/> from its start, stopping what this source played before.</summary>
    public void Play()
    {
        Stop();
        if (Clip is null) return;
        voice = World.Audio.Output.Play(Clip, volume * World.Audio.Volume, Loop);
    }

    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        oneShots.RemoveAll(v => !v.IsPlaying);
        oneShots.Add(World.Audio.Output.Play(clip, Math.Clamp(volume * volumeScale, 0f, 1f) * World.Audio.Volume, loop: false));
    }

    public void Stop()
    {
        voice?.Stop();
        voice = null;
    }

    protected internal override void OnDestroy()
    {
        Stop();
        foreach (var v in oneShots) v.Stop();
        oneShots.Clear();
    }

    protected override void OnCloned(Component original)
    {
        voice = null;
        oneShots = new();
    }
}
