/*
 * Tests playback timing, sample conversion and the missing microphone against a test world with no
 * real sound device. xUnit makes a new instance for each test, so each one has its own world and
 * clock, disposed afterwards. Playback advances only when a test steps a frame.
 */
using Vondari.Engine.Audio;

namespace Vondari.Engine.Tests.Audio;

public sealed class AudioTests : IDisposable
{
    private readonly TestWorld w = new();

    public void Dispose() => w.Dispose();

    [Fact]
    public void A_silent_output_plays_a_clip_for_its_length_on_the_clock()
    {
        var source = w.World.CreateObject("s").AddComponent<AudioSource>();
        source.Clip = AudioClip.CreateTone("beep", 440, 0.5f);
        source.Play();
        Assert.True(source.IsPlaying);
        w.Frame(0.3);
        Assert.True(source.IsPlaying);
        // The two frames add up to 0.6 s, past the clip's 0.5 s, so the source stops by itself
        // without a call to Stop.
        w.Frame(0.3);
        Assert.False(source.IsPlaying);
        source.Play();
        source.Stop();
        Assert.False(source.IsPlaying);
        // Each Play adds an entry, and stopping early does not take it away.
        Assert.Equal(2, ((SilentAudioOutput)w.World.Audio.Output).Played.Count);
    }

    [Fact]
    public void Clips_hold_clamped_samples_and_turn_into_pcm()
    {
        var clip = AudioClip.Create("c", 3, 1, 8000);
        Assert.True(clip.SetData([2f, -1f, 0.5f]));
        var back = new float[3];
        clip.GetData(back);
        Assert.Equal([1f, -1f, 0.5f], back);
        // Little-endian 16-bit values on a scale of 32767: 1 gives 0x7FFF, -1 gives -32767 or
        // 0x8001, and 0.5 gives 16383.5, rounded up to 0x4000.
        Assert.Equal(new byte[] { 0xFF, 0x7F, 0x01, 0x80, 0x00, 0x40 }, clip.ToPcm16());
        Assert.Equal(3 / 8000f, clip.Length);
        // Offset 4 lies beyond the three samples; this is answered with false, while bad creation
        // arguments throw.
        Assert.False(clip.SetData([1f], offsetSamples: 4));
        Assert.Throws<NotSupportedException>(() => AudioClip.Create("s", 1, 1, 8000, stream: true));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("s", 0, 1, 8000));
    }

    [Fact]
    public void A_world_has_no_microphone_until_its_host_gives_one()
    {
        Assert.False(w.World.Audio.Input.Available);
        Assert.Throws<InvalidOperationException>(() => w.World.Audio.Input.Start());
    }
}
