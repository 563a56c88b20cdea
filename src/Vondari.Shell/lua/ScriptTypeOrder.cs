using Vondari.Lua.Registration;

namespace Vondari.Shell.Lua;

/// <summary>
/// The order in which the shell's own script types are registered. The engine's types come first,
/// as the binding layer offers them; then the shell's types in this fixed order, which scripts and
/// tools that list the registered types rely on; anything else after them.
/// </summary>
public static class ScriptTypeOrder
{
    public static readonly IReadOnlyList<string> ShellTypes =
    [
        "AssetManager", "IAutoReleaser", "AssetAutoReleaser", "IconAutoReleaser", "SimpleAutoReleaser",
        "ButtonDownEvent", "ButtonUpEvent", "ButtonHoldEvent", "CustomButton", "ButtonClickedEvent",
        "ButtonBeginDragEvent", "ButtonDragEvent", "ButtonEndDragEvent", "CustomDragButton", "ButtonEnterEvent",
        "ButtonExsitDragEvent", "CustomEnterExsitButton", "SimpleAssetRecorder", "SortingOrderCtrl", "TransitionButton",
        "GameContext", "NormalJson", "LoaderManager", "LuaBehaviourBase", "LuaBehaviourDownUpBase",
        "LuaBehaviourDownUpBaseWithoutUpdate", "UIDragBehaviour", "CSShaderManager", "ProtocolDispatcher", "SmartSocket",
        "Point", "PathNode", "MapClicker", "PathFinder", "UnitController",
        "RoleController", "SceneMgr", "Map", "SelfController", "GameAdr",
        "GameIos", "ZarApi", "Speech", "Webcam", "CSSubpackageManager",
        "CSVersion", "Log", "OnTabbedEndDragEvent", "PageTabbedController", "Utils",
        "LinkGame",
    ];

    /// <summary>
    /// The shell's types with the platform's among them, as they register: the movie player after
    /// <c>TransitionButton</c>, the three tweening types after <c>CSVersion</c>.
    /// </summary>
    public static readonly IReadOnlyList<string> RegistrationOrder =
    [
        .. ShellTypes.Take(20), "MoviePlayer", .. ShellTypes.Skip(20).Take(26), "Tweening", "Tween", "TweenChain", .. ShellTypes.Skip(46),
    ];

    /// <summary>The exported types in registration order; a type's place among its peers is kept otherwise.</summary>
    public static IReadOnlyList<LuaTypeDescriptor> Arrange(IEnumerable<LuaTypeDescriptor> types)
    {
        var rank = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < RegistrationOrder.Count; i++) rank[RegistrationOrder[i]] = i;
        var all = types.ToList();
        var shell = all.Where(t => rank.ContainsKey(t.Name)).OrderBy(t => rank[t.Name]);
        var engine = all.Where(t => !rank.ContainsKey(t.Name) && IsEngineType(t));
        var rest = all.Where(t => !rank.ContainsKey(t.Name) && !IsEngineType(t));
        return [.. engine, .. shell, .. rest];
    }

    private static bool IsEngineType(LuaTypeDescriptor t) => t.ClrType.Assembly != typeof(ScriptTypeOrder).Assembly;
}
