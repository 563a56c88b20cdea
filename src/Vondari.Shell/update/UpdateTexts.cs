namespace Vondari.Shell.Update;

/// <summary>The update steps' shared wording and the shortening of error texts in failure logs.</summary>
internal static class UpdateTexts
{
    public const string EnterGame = "进入游戏";
    public const string EnterWorld = "正在进入Vondari世界";
    public const string Unpacking = "正在解压资源（仅首次游戏需要,不消耗流量）";
    public const string UnpackFailed = "解压资源失败，请检查存储空间后重新启动游戏";
    public const string ListRefused = "资源版本文件校验失败，请尝试重开游戏";
    public const string WriteFailed = "写入资源文件失败，请检查存储空间后重新启动游戏";
    public const string NoSpace = "存储空间不足，本次更新需要{0}MB可用空间，请清理后重新启动游戏";

    /// <summary>The first 45 characters of an error text, or all of it when it is shorter.</summary>
    public static string Short(string? error)
    {
        var text = error ?? "";
        return text.Length > 45 ? text[..45] : text;
    }
}
