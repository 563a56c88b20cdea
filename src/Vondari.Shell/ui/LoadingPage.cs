using Vondari.Shell.Startup;

namespace Vondari.Shell.UI;

/// <summary>The screen shown during start-up: a message line and a progress bar.</summary>
public sealed class LoadingPage
{
    public Action? InitCompleted;

    public string Message { get; private set; } = "";

    public float ProgressValue { get; private set; }

    public void LoadPage()
    {
        Seam.NotBuilt("LoadingPage.LoadPage");
        var done = InitCompleted;
        done?.Invoke();
    }

    public void Show(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return;
        Message = text;
        ProgressValue = 0;
        Log.Info("loading page: " + text);
    }

    public void Progress(string text, float progress)
    {
        Message = text;
        ProgressValue = progress;
        Log.Info($"loading page: {text} [{progress}]");
    }

    public void Progress(float progress) => ProgressValue = progress;

    public void Hide() => InitCompleted = null;
}
