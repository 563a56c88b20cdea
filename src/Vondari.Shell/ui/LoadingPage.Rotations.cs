using Vondari.Shell.Startup;
using Vondari.Shell.Timers;

namespace Vondari.Shell.UI;

public sealed partial class LoadingPage
{
    /// <summary>How long a tip or a picture stays before the next one.</summary>
    public const float RotationMs = 6000;

    public const float PictureFadeOutSeconds = 0.2f;
    public const float PictureFadeInSeconds = 0.5f;

    /// <summary>With character pictures, pictures and tips rotate; otherwise the advice line stays.</summary>
    private void StartRotations()
    {
        var count = CSVersion.loadingModelCount;
        if (!CSVersion.loadAllRes || count <= 0)
        {
            if (msg2 != null) msg2.Content = normalStr;
            return;
        }
        modelImageList = new List<UIFadeInOut>();
        var canvas = ctx.BaseCanvas!.Transform;
        for (var i = 1; i <= count; i++)
        {
            var name = LanuchImageLoader.ModelName(i);
            // A picture the base canvas lacks is left out of the rotation.
            if (canvas.Find(name)?.GameObject is not { } source) continue;
            var copy = World.Instantiate(source, panel!.Transform);
            copy.Name = name;
            var fade = copy.GetComponent<UIFadeInOut>() ?? copy.AddComponent<UIFadeInOut>();
            copy.SetActive(false);
            modelImageList.Add(fade);
        }
        curShowModelIndex = count == 1 ? 0 : random.Next(0, count - 1);
        ChangeLoadingModel();
        ChangeMsg2Str();
    }

    /// <summary>Fades the current picture out and the next one in, and comes back in six seconds.</summary>
    public void ChangeLoadingModel()
    {
        if (modelImageList is not { Count: > 0 } list) return;
        var timers = TimerManager.GetInstance();
        timers.RemoveTask(randModelTask);
        randModelTask = new TimerTask(RotationMs, ChangeLoadingModel);
        timers.AddTimerTask(randModelTask);
        if (At(list, curShowModelIndex) is { } current) current.FadeOut(PictureFadeOutSeconds);
        curShowModelIndex++;
        if (curShowModelIndex >= list.Count) curShowModelIndex = 0;
        if (At(list, curShowModelIndex) is { } next) next.FadeIn(PictureFadeInSeconds);
    }

    /// <summary>Shows a tip picked at random (repeats allowed), and comes back in six seconds.</summary>
    public void ChangeMsg2Str()
    {
        var timers = TimerManager.GetInstance();
        timers.RemoveTask(randMsgTask);
        randMsgTask = new TimerTask(RotationMs, ChangeMsg2Str);
        timers.AddTimerTask(randMsgTask);
        if (msg2 != null) msg2.Content = msgStrList[random.Next(msgStrList.Length)];
    }

    private static UIFadeInOut? At(List<UIFadeInOut> list, int index) =>
        index >= 0 && index < list.Count && !list[index].IsDestroyed ? list[index] : null;
}
