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
    public const string NameTooLong = "资源文件名过长，当前存储位置的文件系统无法保存，请更换存储位置后重新启动游戏";
    public const string ReadOnly = "资源目录不可写入，请检查存储位置的权限后重新启动游戏";

    /// <summary>
    /// The user's line for a file that could not be written, naming the cause the system gave: a
    /// full disk, a name too long for the file system, or a directory that may not be written.
    /// </summary>
    public static string ForWriteFailure(string? message)
    {
        var text = message ?? "";
        if (text.Contains("name too long", StringComparison.OrdinalIgnoreCase) || text.Contains("is too long", StringComparison.OrdinalIgnoreCase))
            return NameTooLong;
        if (text.Contains("Read-only file system", StringComparison.OrdinalIgnoreCase)
            || text.Contains("Permission denied", StringComparison.OrdinalIgnoreCase)
            || text.Contains("Access to the path", StringComparison.OrdinalIgnoreCase))
            return ReadOnly;
        return WriteFailed;
    }

    /// <summary>The first 45 characters of an error text, or all of it when it is shorter.</summary>
    public static string Short(string? error)
    {
        var text = error ?? "";
        return text.Length > 45 ? text[..45] : text;
    }
}
