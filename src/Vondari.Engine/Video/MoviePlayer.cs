using Vondari.Engine.Core;
using Vondari.Engine.Rendering;
using Vondari.Engine.UI;

namespace Vondari.Engine.Video;

/// <summary>
/// Plays a movie on its object: each frame becomes the sprite of the object's sprite renderer or UI
/// image. On the desktop a movie is a folder of frame pictures sorted by name (<see cref="Url"/>;
/// a relative one lies in the package's streamed files), played at <see cref="FrameRate"/> on the
/// world's scaled time. It reports its end through <see cref="onCompleted"/> and a movie it cannot
/// play through <see cref="onError"/>, with the reason also in <see cref="Error"/>.
/// </summary>
public sealed class MoviePlayer : Behaviour
{
    private MovieFrames? frames;
    private string openedUrl = "";
    private int shown = -1;

    /// <summary>The movie: a folder path, optionally as a "file://" location.</summary>
    public string Url { get; set; } = "";

    public float FrameRate { get; set; } = 25f;

    public bool IsLooping { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>The movie's frames have been found.</summary>
    public bool IsPrepared => frames != null && openedUrl == Url;

    public int FrameCount => frames?.Files.Length ?? 0;

    /// <summary>The frame on show, -1 before the first.</summary>
    public int Frame => shown;

    /// <summary>Seconds into the movie.</summary>
    public double Time { get; private set; }

    /// <summary>The movie's length in seconds.</summary>
    public double Length => FrameRate > 0 ? FrameCount / (double)FrameRate : 0;

    /// <summary>Why the movie cannot play; null while all is well.</summary>
    public string? Error { get; private set; }

    /// <summary>Called when a movie that does not loop has shown its last frame.</summary>
    public Action? onCompleted;

    /// <summary>Called with the reason when the movie cannot be played.</summary>
    public Action<string>? onError;

    /// <summary>Finds the movie's frames; true when it can play.</summary>
    public bool Prepare()
    {
        if (IsPrepared) return true;
        frames = null;
        shown = -1;
        Time = 0;
        try
        {
            if (!(FrameRate > 0) || float.IsInfinity(FrameRate)) throw new InvalidOperationException($"a frame rate of {FrameRate} cannot play");
            frames = MovieFrames.Open(ResolvedPath());
            openedUrl = Url;
            Error = null;
            return true;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or InvalidOperationException or UnauthorizedAccessException or ArgumentException)
        {
            Fail(e.Message);
            return false;
        }
    }

    /// <summary>Starts or resumes the movie; its first frame shows at once.</summary>
    public void Play()
    {
        if (!Prepare()) return;
        IsPlaying = true;
        ShowAt(Time);
    }

    public void Pause() => IsPlaying = false;

    /// <summary>Stops and goes back to the start; the frame on show stays until the next play.</summary>
    public void Stop()
    {
        IsPlaying = false;
        Time = 0;
        shown = -1;
    }

    protected internal override void Update()
    {
        if (!IsPlaying || frames is null) return;
        Time += World.Time.DeltaTime;
        if (Time >= Length)
        {
            if (IsLooping && Length > 0)
            {
                Time %= Length;
            }
            else
            {
                ShowAt(Length);
                IsPlaying = false;
                Time = Length;
                Completed();
                return;
            }
        }
        ShowAt(Time);
    }

    private void ShowAt(double time)
    {
        if (frames is null) return;
        var index = Math.Clamp((int)(time * FrameRate), 0, frames.Files.Length - 1);
        if (index == shown) return;
        Sprite sprite;
        try
        {
            sprite = frames.Decode(index);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            IsPlaying = false;
            Fail(e.Message);
            return;
        }
        shown = index;
        if (GameObject.GetComponent<SpriteRenderer>() is { } renderer) renderer.Sprite = sprite;
        else if (GameObject.GetComponent<Image>() is { } image) image.Sprite = sprite;
    }

    private string ResolvedPath()
    {
        var path = Url.StartsWith("file://", StringComparison.Ordinal) ? Url["file://".Length..] : Url;
        if (string.IsNullOrEmpty(path)) throw new InvalidOperationException("the movie player has no Url");
        return Path.IsPathRooted(path) ? path : Path.Combine(World.Paths.StreamingAssetsPath, path);
    }

    private void Completed()
    {
        try
        {
            onCompleted?.Invoke();
        }
        catch (Exception e)
        {
            World.Log.LogError("the movie's completion failed: " + e.Message);
        }
    }

    private void Fail(string reason)
    {
        Error = reason;
        World.Log.LogWarning("movie " + Url + ": " + reason);
        try
        {
            onError?.Invoke(reason);
        }
        catch (Exception e)
        {
            World.Log.LogError("the movie's error handler failed: " + e.Message);
        }
    }
}
