using Vondari.Engine.Core;

namespace Vondari.Engine.Animations;

/// <summary>
/// Plays clips on its object and the children they name: clips are held by name, one is the
/// default (<see cref="Clip"/>), and the one playing is sampled every frame in game time.
/// </summary>
public sealed class Animation : Behaviour
{
    private List<(string Name, AnimationClip Clip)> clips = new();
    private AnimationClip? playing;
    private ClipBinding? binding;
    private string? playingName;
    private double elapsed;

    /// <summary>The default clip, played by <see cref="Play()"/> and, with <see cref="PlayAutomatically"/>, on start.</summary>
    public AnimationClip? Clip { get; set; }

    public bool PlayAutomatically { get; set; } = true;

    /// <summary>The clip being played, or none.</summary>
    public AnimationClip? Playing => playing;

    public bool IsPlaying => playing is not null;

    /// <summary>Seconds since the playing clip started (before wrapping).</summary>
    public double Time
    {
        get => elapsed;
        set => elapsed = Math.Max(0, value);
    }

    public int GetClipCount() => clips.Count;

    /// <summary>Adds (or replaces) a clip under a name.</summary>
    public void AddClip(AnimationClip clip, string name)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(name);
        var i = clips.FindIndex(c => c.Name == name);
        if (i >= 0) clips[i] = (name, clip);
        else clips.Add((name, clip));
    }

    public void RemoveClip(string name) => clips.RemoveAll(c => c.Name == name);

    public AnimationClip? GetClip(string name) => clips.FirstOrDefault(c => c.Name == name).Clip;

    public IEnumerable<string> ClipNames => clips.Select(c => c.Name);

    /// <summary>Plays the default clip from its start; false without one.</summary>
    public bool Play() => Clip is { } clip && Begin(clip, clip.Name);

    /// <summary>Plays the clip of that name (a held one, or the default clip by its own name) from its start.</summary>
    public bool Play(string name)
    {
        if (GetClip(name) is { } clip) return Begin(clip, name);
        return Clip is { } d && d.Name == name && Begin(d, name);
    }

    public bool IsPlayingClip(string name) => playing is not null && playingName == name;

    public void Stop()
    {
        playing = null;
        binding = null;
        playingName = null;
    }

    protected internal override void Start()
    {
        if (PlayAutomatically && playing is null && Clip is not null) Play();
    }

    protected internal override void Update() => Advance(World.Time.DeltaTime);

    /// <summary>Moves the playing clip on by <paramref name="seconds"/> and shows its pose; a clip played once stops at its end.</summary>
    public void Advance(float seconds)
    {
        if (playing is not { } clip) return;
        elapsed += seconds;
        Show(clip);
        if (!clip.IsLooping && elapsed >= clip.Length) Stop();
    }

    protected override void OnCloned(Component original)
    {
        clips = new List<(string, AnimationClip)>(((Animation)original).clips);
        // A copy plays on its own objects: it binds again when it next shows a pose.
        binding = null;
    }

    protected internal override void ApplyProperties(ComponentProperties p) =>
        PlayAutomatically = p.GetBool("playAutomatically", PlayAutomatically);

    private bool Begin(AnimationClip clip, string name)
    {
        playing = clip;
        binding = null;
        playingName = name;
        elapsed = 0;
        Show(clip);
        return true;
    }

    private void Show(AnimationClip clip)
    {
        if (binding is null || binding.Clip != clip) binding = new ClipBinding(clip, Transform);
        clip.Sample(binding, clip.ClipTime(elapsed));
    }
}
