namespace Vondari.Engine.Platform;

/// <summary>Screen facts and settings: the device's size, the rendering resolution, rotation and sleep.</summary>
public sealed class ScreenState
{
    /// <summary>Value of <see cref="SleepTimeout"/> that keeps the screen from dimming.</summary>
    public const int NeverSleep = -1;

    /// <summary>Value of <see cref="SleepTimeout"/> that leaves dimming to the system.</summary>
    public const int SystemSetting = -2;

    public ScreenState(int deviceWidth, int deviceHeight)
    {
        Width = RenderWidth = deviceWidth;
        Height = RenderHeight = deviceHeight;
    }

    /// <summary>Current screen width in pixels, as the device reports it.</summary>
    public int Width { get; private set; }

    public int Height { get; private set; }

    public int RenderWidth { get; private set; }

    public int RenderHeight { get; private set; }

    public bool FullScreen { get; private set; }

    public int SleepTimeout { get; set; } = SystemSetting;

    public bool AutorotateToLandscapeLeft { get; set; } = true;

    public bool AutorotateToLandscapeRight { get; set; } = true;

    public bool AutorotateToPortrait { get; set; } = true;

    public bool AutorotateToPortraitUpsideDown { get; set; } = true;

    /// <summary>Raised when the rendering resolution changes, so a backend can resize.</summary>
    public event Action? ResolutionChanged;

    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "resolution must be positive");
        RenderWidth = width;
        RenderHeight = height;
        FullScreen = fullScreen;
        ResolutionChanged?.Invoke();
    }

    /// <summary>Called by a backend when the window or device changes size.</summary>
    public void ReportDeviceSize(int width, int height)
    {
        Width = width;
        Height = height;
    }
}
