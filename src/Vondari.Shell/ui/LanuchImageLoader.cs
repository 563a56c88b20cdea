using System.Numerics;
using Vondari.Engine.Bundles;
using Vondari.Engine.Core;
using Vondari.Engine.Rendering;
using Vondari.Engine.UI;
using Vondari.Shell.Startup;
using Vondari.Shell.Timers;
using Vondari.Shell.Update;

namespace Vondari.Shell.UI;

/// <summary>
/// Fills the start scene's base canvas pictures with the images shipped loose in the package:
/// the launch background, the login background, the logo and the character pictures, one after
/// the other; then hands over to the loading page 50 ms later. A missing file ends the sequence
/// early with a log line; a missing element only skips its picture. Pictures decode on a worker,
/// so a frame never waits for a full-screen JPEG.
/// </summary>
public sealed class LanuchImageLoader
{
    public const string LoadingBgFile = "LoginImage/LoadingBg.jpg";
    public const string LoginPageBgFile = "LoginImage/LoginPageBg.jpg";
    public const string LogoFile = "LoginImage/I18NLogo.png";

    /// <summary>How long after the last picture the hand-over runs.</summary>
    public const float CompletionDelayMs = 50;

    public Action? CheckCompletedEvent;
    public readonly GameContext ctx;
    public readonly LoaderManager assetMgr;
    public bool lanuchImageExist;
    public int curLoadModelIndex = 1;

    public LanuchImageLoader(GameContext ctx, Action? checkCompleted)
    {
        ArgumentNullException.ThrowIfNull(ctx);
        this.ctx = ctx;
        assetMgr = ctx.LoaderManager;
        CheckCompletedEvent = checkCompleted;
    }

    /// <summary>True once the launch background was shown.</summary>
    public bool LanuchImageExist => lanuchImageExist;

    /// <summary>Starts with the launch background when <paramref name="loadLoading"/> is true, else with the login background.</summary>
    public void DealLoad(bool loadLoading)
    {
        if (loadLoading) Fetch(LoadingBgFile, "LoadingBg.jpg", OnLoadingBg);
        else FetchLoginBg();
    }

    private void OnLoadingBg(Texture texture)
    {
        Show("LoadingBg", texture, nativeSize: false);
        lanuchImageExist = true;
        FetchLoginBg();
    }

    private void FetchLoginBg() => Fetch(LoginPageBgFile, "LoginPageBg.jpg", texture =>
    {
        Show("LoginBg", texture, nativeSize: false);
        Fetch(LogoFile, "I18NLogo.png", OnLogo);
    });

    private void OnLogo(Texture texture)
    {
        Show("Logo", texture, nativeSize: false);
        if (CSVersion.loadAllRes && CSVersion.loadingModelCount > 0)
        {
            curLoadModelIndex = 1;
            FetchModel();
        }
        else
        {
            Finish();
        }
    }

    private void FetchModel() => Fetch(ModelFile(curLoadModelIndex), "LodingModel.png", OnModel);

    private void OnModel(Texture texture)
    {
        var i = curLoadModelIndex;
        if (ModelTarget(i) is { } target) Show(target, texture, nativeSize: true);
        curLoadModelIndex++;
        if (curLoadModelIndex > CSVersion.loadingModelCount) Finish();
        else FetchModel();
    }

    /// <summary>Pictures 1 to 3 have their own elements; later ones are copies of the first, at its place.</summary>
    private GameObject? ModelTarget(int i)
    {
        if (i < 4) return BaseCanvasElement(ModelName(i));
        if (BaseCanvasElement(ModelName(1)) is not { } first) return null;
        var canvas = ctx.BaseCanvas!.Transform;
        var clone = ctx.World.Instantiate(first, canvas);
        clone.Name = ModelName(i);
        clone.Transform.LocalPosition = Vector3.Zero;
        clone.Transform.LocalScale = Vector3.One;
        clone.Transform.Position = first.Transform.Position;
        return clone;
    }

    public static string ModelName(int i) => "LodingModel" + i;

    public static string ModelFile(int i) => "LoginImage/" + ModelName(i) + ".png";

    private void Show(string element, Texture texture, bool nativeSize)
    {
        if (BaseCanvasElement(element) is { } target) Show(target, texture, nativeSize);
    }

    private static void Show(GameObject target, Texture texture, bool nativeSize)
    {
        if (target.GetComponent<Image>() is not { } image) return;
        image.Sprite = new Sprite(texture.Name, texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit: 1);
        // The element waits dark until its picture comes; the picture itself is drawn untinted.
        image.Color = Color.White.WithAlpha(image.Color.A);
        if (nativeSize && target.GetComponent<RectTransform>() is { } rt) rt.SizeDelta = new Vector2(texture.Width, texture.Height);
    }

    private GameObject? BaseCanvasElement(string name) =>
        ctx.BaseCanvas is { IsDestroyed: false } canvas ? UiTemplates.FindDeep(canvas, name) : null;

    private void Fetch(string path, string shortName, Action<Texture> arrived)
    {
        void Failed(string error)
        {
            Log.Info("解包" + shortName + "文件失败，可能是安装包中不包含资源文件:" + error);
            Finish();
        }

        assetMgr.LoadFromStreaming(new LoadTask(path, task =>
        {
            var bytes = task.Bytes ?? [];
            task.Release();
            var name = Path.GetFileName(path);
            OffMainThread.Run(assetMgr, () => new BundleObject(name, BundleObjectKind.Texture, bytes).AsTexture(), decoded =>
            {
                Texture texture;
                try
                {
                    texture = decoded.Result;
                }
                catch (InvalidDataException e)
                {
                    Failed(e.Message);
                    return;
                }
                arrived(texture);
            });
        }, Failed));
    }

    private void Finish() =>
        TimerManager.GetInstance().AddTimerTask(new TimerTask(CompletionDelayMs, () => CheckCompletedEvent?.Invoke()));
}
