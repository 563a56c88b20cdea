/*
 * Gives every played clip its own sound effect, owned by the voice that Play hands back. TryCreate
 * is the way in, as the constructor is private. A voice frees its effect on Stop, or when
 * IsPlaying is read and finds the sound over, so whoever holds a voice has to keep asking or stop
 * it.
 */
using Microsoft.Xna.Framework.Audio;
using Vondari.Engine.Audio;

namespace Vondari.Engine.Desktop;

/// <summary>Clips heard through the machine's sound device, each as a sound effect of its own.</summary>
internal sealed class SoundDeviceOutput : IAudioOutput
{
    private SoundDeviceOutput()
    {
    }

    /// <summary>The device output, or null when the machine has no sound device (the world stays silent then).</summary>
    public static SoundDeviceOutput? TryCreate(Action<string> log)
    {
        try
        {
            // A sound effect takes 16-bit samples, so 320 bytes are 160 of them, 10 ms of silence
            // at 16000 Hz. Building it is enough to make a missing device throw.
            using var probe = new SoundEffect(new byte[320], 16000, AudioChannels.Mono);
            return new SoundDeviceOutput();
        }
        catch (Exception e)
        {
            log("no sound device, playing silently: " + e.Message.ReplaceLineEndings(" "));
            return null;
        }
    }

    public IAudioVoice Play(AudioClip clip, float volume, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var effect = new SoundEffect(clip.ToPcm16(), clip.Frequency, clip.Channels == 1 ? AudioChannels.Mono : AudioChannels.Stereo);
        var instance = effect.CreateInstance();
        instance.IsLooped = loop;
        // The instance refuses a volume outside 0 to 1, so 1.5 plays as 1.
        instance.Volume = Math.Clamp(volume, 0f, 1f);
        instance.Play();
        return new Voice(effect, instance);
    }

    private sealed class Voice(SoundEffect effect, SoundEffectInstance instance) : IAudioVoice
    {
        private bool released;

        public bool IsPlaying
        {
            get
            {
                if (released) return false;
                if (instance.State != SoundState.Stopped) return true;
                Release();
                return false;
            }
        }

        public float Volume
        {
            get => released ? 0 : instance.Volume;
            set
            {
                if (!released) instance.Volume = Math.Clamp(value, 0f, 1f);
            }
        }

        public void Stop()
        {
            if (released) return;
            instance.Stop();
            Release();
        }

        private void Release()
        {
            // Set first, so that later calls turn back before they touch the disposed instance.
            released = true;
            instance.Dispose();
            effect.Dispose();
        }
    }
}
