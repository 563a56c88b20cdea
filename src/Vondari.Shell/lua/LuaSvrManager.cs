using System.Text.RegularExpressions;
using Vondari.Engine.Logging;
using Vondari.Engine.Storage;
using Vondari.Lua;
using Vondari.Shell.Platform;
using Vondari.Shell.Startup;
using Vondari.Shell.Update;

namespace Vondari.Shell.Lua;

/// <summary>
/// The one Lua state: start-up through the binding layer, the shell's module loader,
/// the appended search path, the global <c>ctx</c>, and the script set-up. Main thread only.
/// </summary>
public sealed class LuaSvrManager
{
    /// <summary>Log line of a failed set-up pass: module name, error message, trimmed stack.</summary>
    public const string SetupFailedText = "{0}读取失败 {1}\nWenra (at {2})";

    /// <summary>Engine error line of a failed editor pass: error message, origin.</summary>
    public const string EditorSetupFailedText = "[ERROR]{0}\nWenra (at {1})[/ERROR]";

    /// <summary>The repair prompt when the set-up file sets neither marker global.</summary>
    public const string FixClientText = "修复客户端\n检测到当前游戏有文件损坏，需要进行修复并<color=#dd1f43>重新下载</color>补丁文件，谢谢支持！";

    internal static LuaSvrManager? instance;

    /// <summary>How long one call from the shell into the scripts may run before it is ended with a Lua error.</summary>
    public static TimeSpan ScriptCallLimit { get; set; } = LuaState.DefaultCallTimeLimit;

    /// <summary>The same limit for each script while the scripts are loaded at start-up (they do more then).</summary>
    public static TimeSpan ScriptLoadLimit { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>The clock the scripts' time guard reads; null for the wall clock (tests step their own).</summary>
    internal static Func<TimeSpan>? GuardClock { get; set; }

    public GameContext ctx;
    public LuaSvr luaSrv;
    public LuaState? luaState;
    public readonly Regex nameRegex = new(@"\/?(\w+)$", RegexOptions.CultureInvariant);

    private LuaSvrManager(GameContext ctx)
    {
        this.ctx = ctx;
        luaSrv = new LuaSvr(new LuaStateOptions
        {
            Types = ScriptTypeOrder.Arrange(LuaGenerated.LuaExports.Types),
            Print = Log.Info,
            CallTimeLimit = ScriptCallLimit,
            Clock = GuardClock,
        });
    }

    public static LuaSvrManager GetInstance() => instance ??= new LuaSvrManager(GameContext.GetInstance());

    /// <summary>The main state; null before initialisation has completed.</summary>
    public LuaState? LuaState => luaState;

    /// <summary>
    /// Starts the state; once the binding layer reports it ready, installs the module loader,
    /// appends the local script folder to <c>package.path</c>, keeps the state and runs
    /// <paramref name="cComplete"/>.
    /// </summary>
    public void Initialize(Action<int>? cProgress, Action cComplete)
    {
        luaSrv.Init(cProgress, () =>
        {
            var state = luaSrv.MainState!;
            state.ModuleLoader = LoadModule;
            state.CallbackFailed += (member, e) => Log.Debug(member + ": " + e.Message);
            var path = state.GetGlobal(ScriptContract.Globals.PackagePath);
            var extra = ";" + ctx.localResPath + "/" + ScriptExtension.Value + "/" + "?." + ScriptExtension.Value;
            state.SetGlobal(ScriptContract.Globals.PackagePath, (path.Type == LuaType.String ? path.String : "") + extra);
            luaState = state;
            cComplete();
        });
    }

    /// <summary>Makes the context the Lua global "ctx".</summary>
    public void SetContext(GameContext context)
    {
        ctx = context;
        luaState?.SetGlobal(ScriptContract.Globals.Context, LuaValue.FromUserdata(context));
    }

    /// <summary>Runs a chunk; an error is logged, not thrown.</summary>
    public void DoString(string chunk)
    {
        if (luaState is null)
        {
            Log.Error("LuaSvrManager.DoString: the Lua state is not initialised");
            return;
        }
        try
        {
            luaState.DoString(chunk, "shell");
        }
        catch (Exception e)
        {
            Log.Error("LuaSvrManager.DoString: " + e.Message);
            ExceptionLog(e);
        }
    }

    /// <summary>
    /// Runs the set-up file, then requires every script file of the local manifest (or, in editor
    /// mode, of the source folders). False when the scripts did not load: an error was logged and
    /// the loading page shows the repair prompt.
    /// </summary>
    public bool SetupFiles()
    {
        var limit = State.CallTimeLimit;
        State.CallTimeLimit = ScriptLoadLimit;
        try
        {
            return ctx.editor ? SetupFilesEditorMode() : SetupFilesFromManifest();
        }
        finally
        {
            State.CallTimeLimit = limit;
        }
    }

    private bool SetupFilesFromManifest()
    {
        var module = "";
        try
        {
            var reader = new VersionReader(true, ctx.localResPath + "/_version.json");
            Require(ScriptContract.SetupModule);
            if (!SetupFileIsOk())
            {
                ShowFixClient();
                return false;
            }
            foreach (var asset in reader.list)
            {
                var path = asset.Path;
                if (!path.EndsWith(ScriptExtension.Dotted, StringComparison.Ordinal)) continue;
                var name = path.Replace(ScriptExtension.Dotted, "", StringComparison.Ordinal);
                if (name.StartsWith("base", StringComparison.Ordinal)) continue;
                module = name;
                Require(name);
            }
            return true;
        }
        catch (Exception e)
        {
            Log.Error(string.Format(SetupFailedText, module, e.Message, (e.StackTrace ?? "").Trim()));
            ExceptionLog(e);
            ctx.loadingPage?.fixClient(FixClientText);
            return false;
        }
    }

    /// <summary>Editor mode: requires every script file below one folder, in the order of the recursive listing; false when one failed (logged).</summary>
    public bool SetupFilesOnEditor(string luaPath)
    {
        var root = luaPath.Replace('\\', '/');
        try
        {
            foreach (var file in Utils.GetFilesRecursive(root))
            {
                var path = file.Replace('\\', '/');
                if (!path.EndsWith(ScriptExtension.Value, StringComparison.Ordinal)) continue;
                var name = path.Replace(root, "", StringComparison.Ordinal).Replace(ScriptExtension.Dotted, "", StringComparison.Ordinal);
                if (name.StartsWith("base", StringComparison.Ordinal)) continue;
                Require(IsDataRoot(root) ? "data/" + name : name);
            }
            return true;
        }
        catch (Exception e)
        {
            var origin = e is LuaScriptException { Position: { } position } ? position[..^2] : "[no source]";
            Log.Output?.LogError(string.Format(EditorSetupFailedText, e.Message, origin));
            return false;
        }
    }

    /// <summary>The data folder's pass: the root ends with "data/" (or "data/" + script extension + "/", the folder SetupFiles passes).</summary>
    private static bool IsDataRoot(string root) =>
        root.EndsWith("data/", StringComparison.Ordinal) ||
        root.EndsWith("data/" + ScriptExtension.Value + "/", StringComparison.Ordinal);

    /// <summary>The run of word characters at the end of a path ("ui/main_view" → "main_view"); empty when none.</summary>
    public string GetFileName(string path)
    {
        var m = nameRegex.Match(path);
        return m.Success ? m.Groups[1].Value : "";
    }

    /// <summary>The engine's exception log.</summary>
    internal static void ExceptionLog(Exception e) => Log.Output?.Write(LogKind.Error, e.ToString());

    internal void LogException(Exception e) => ExceptionLog(e);

    /// <summary>The module loader: source folders in editor mode, otherwise the script and data bundles.</summary>
    private byte[]? LoadModule(string fn, ref string filePath)
    {
        if (ctx.editor)
        {
            // the source folders hold the scripts; a name must not lead out of them
            if (!SafePath.IsSafe(fn)) return null;
            var file = EditorModulePath(fn);
            return File.Exists(file) ? File.ReadAllBytes(file) : null;
        }
        return ctx.luaAssetLoader?.GetAsset(fn, GetFileName(fn));
    }

    private static string EditorModulePath(string fn)
    {
        var cwd = Directory.GetCurrentDirectory();
        var ext = ScriptExtension.Value;
        return fn.StartsWith("data", StringComparison.Ordinal)
            ? cwd + "/../data/" + ext + "/" + fn.Replace("data/", "", StringComparison.Ordinal) + "." + ext
            : cwd + "/../" + ext + "/" + fn + "." + ext;
    }

    private bool SetupFilesEditorMode()
    {
        try
        {
            Require(ScriptContract.SetupModule);
        }
        catch (Exception e)
        {
            Log.Error(string.Format(SetupFailedText, "", e.Message, (e.StackTrace ?? "").Trim()));
            ExceptionLog(e);
            ctx.loadingPage?.fixClient(FixClientText);
            return false;
        }
        if (!SetupFileIsOk())
        {
            ShowFixClient();
            return false;
        }
        var cwd = Directory.GetCurrentDirectory();
        var ok = SetupFilesOnEditor(cwd + "/../" + ScriptExtension.Value + "/");
        ok = SetupFilesOnEditor(cwd + "/../data/" + ScriptExtension.Value + "/") && ok;
        return ok;
    }

    private bool SetupFileIsOk() =>
        !State.GetGlobal(ScriptContract.Globals.SetupFileIsOk).IsNil || !State.GetGlobal(ScriptContract.Globals.Require).IsNil;

    /// <summary>The loading page's repair prompt.</summary>
    private void ShowFixClient()
    {
        Log.Warn("the set-up file set neither " + ScriptContract.Globals.SetupFileIsOk + " nor " + ScriptContract.Globals.Require);
        ctx.loadingPage?.fixClient(FixClientText);
    }

    private void Require(string name)
    {
        using var require = State.GetGlobal("require").Function;
        require.Call(name);
    }

    private LuaState State => luaState ?? throw new InvalidOperationException("the Lua state is not initialised");
}
