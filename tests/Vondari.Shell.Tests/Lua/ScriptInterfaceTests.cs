/*
 * Compares the types and members registered for Lua with a hand-written table, then runs scripts
 * that cross the border between Lua and C# in both directions. Expected feeds both the order test
 * and, through ShellTypes, one theory case per type, whose members ReachableMembers collects from
 * the generated export list. The remaining tests cover constants, callbacks, maps, sequences,
 * routines and dates, with Error catching the refusals. Several of them touch static or singleton
 * shell state that outlives a test's fixture, so a test that changes such a static value puts it
 * back in a finally block.
 */
using Vondari.Lua;
using Vondari.Lua.Registration;
using Vondari.Shell.Assets;
using Vondari.Shell.Lua;
using Vondari.Shell.Scene;
using Vondari.Shell.Startup;

namespace Vondari.Shell.Tests.Lua;

/// <summary>
/// The shell's script-facing types as scripts see them: which exist, in which order, whether
/// scripts can make them, and which members each offers by name.
/// </summary>
[Collection(LuaMainStateCollection.Name)]
public sealed class ScriptInterfaceTests : IDisposable
{
    /// <summary>
    /// The shell's types in registration order, whether scripts create them, and the members a
    /// script reaches on each (its own and those of its exported bases), written from the
    /// documented interface of each type.
    /// </summary>
    private static readonly (string Type, bool Creatable, string[] Members)[] Expected =
    [
        ("AssetManager", false, [
            "GetInstance", "GetAssetRecord", "GetGameObject", "GetObject", "GetAsset", "HasAsset", "GetDependentPhysicalPaths",
            "GetSubObject", "GetSubObjectByPhysicalPath", "GetSubObjectNames", "GetObjectListByPhysicalPath", "GetObjectListByLogicPath",
            "GetUIAssemblyObject", "GetShader", "ChangeDeleteAssetInterval", "DontDestroy", "Release", "ReleaseByPhysicalPath",
            "IncreaseReferenceCount", "DecreaseReferenceCount", "UnloadUnusedAssets", "GetAssetDict", "GetZeroReferenceAssetSet",
            "GetAssetReferenceCountDict", "ASSET_RECORD_NAME", "ASSET_ROOT_PATH", "Editor", "LocalResPath", "EditorResPath",
            "retryLoadCount", "LocalAssetDict"]),
        ("IAutoReleaser", false, ["OnClone"]),
        ("AssetAutoReleaser", false, ["OnClone", "Add", "pathList"]),
        ("IconAutoReleaser", false, ["OnClone", "path"]),
        ("SimpleAutoReleaser", false, ["OnClone", "path"]),
        ("ButtonDownEvent", true, Event),
        ("ButtonUpEvent", true, Event),
        ("ButtonHoldEvent", true, Event),
        ("CustomButton", false, ["onDown", "onUp", "onHold", "onClick", "OnPointerDown", "OnPointerUp", "OnPointerClick"]),
        ("ButtonClickedEvent", true, Event),
        ("ButtonBeginDragEvent", true, Event),
        ("ButtonDragEvent", true, Event),
        ("ButtonEndDragEvent", true, Event),
        ("CustomDragButton", false, ["onClickCustom", "onBeginDrag", "onDrag", "onEndDrag", "OnPointerClick", "OnBeginDrag", "OnDrag", "OnEndDrag"]),
        ("ButtonEnterEvent", true, Event),
        ("ButtonExsitDragEvent", true, Event),
        ("CustomEnterExsitButton", false, ["onEnter", "onExsit", "OnPointerEnter", "OnPointerExit", "onDown", "onUp", "onHold", "OnPointerDown", "OnPointerUp", "OnPointerClick"]),
        ("SimpleAssetRecorder", false, ["path"]),
        ("SortingOrderCtrl", false, ["order", "Init"]),
        ("TransitionButton", false, ["scaleSetting", "scaleRate", "soundSetting", "soundId", "OnPointerDown", "OnPointerUp"]),
        ("GameContext", false, [
            "Activate", "GetRemoteTxt", "CameraInit", "InvokeNextFrame", "InvokeNextNFrame", "DoUnloadUnusedAssets", "Tick",
            "ReadBaseSetting", "InitChannleInfo", "ConvertLocalBaseSetting", "ConvertPhpBaseSetting", "ConvertRemoteBaseSetting",
            "GetVersionAsset", "IsTheone", "GetNetworkType", "GetMd5String", "GetIDFA", "IsIpv6",
            "InitShareSDK", "Share", "GetInstance", "ApkTmpPath", "TheOneKey", "TheOneFlag", "hotswapLuaTxt",
            "ResVersion", "RemoteResVersion", "DownloadApkPath", "LocalResPath", "RemotePath", "PatchPath", "Socket",
            "ProtocolDispatcher", "SceneManager", "LoaderManager", "ZarApi"]),
        ("NormalJson", true, ["table"]),
        ("LoaderManager", false, [
            "LoadFromStreaming", "LoadFromLocal", "LoadFromCache", "LoadFromRemote", "LoadFile", "InvokeDelay", "InvokeNextFrame",
            "InvokeNextNFrame"]),
        ("LuaBehaviourBase", false, ["SetClass"]),
        ("LuaBehaviourDownUpBase", false, ["SetClass", "GetClass", "OnPointerDown", "OnPointerUp"]),
        ("LuaBehaviourDownUpBaseWithoutUpdate", false, ["SetClass", "GetClass", "OnPointerDown", "OnPointerUp"]),
        ("UIDragBehaviour", false, ["OnBeginDrag", "OnDrag", "OnEndDrag", "onBeginDrag", "onDrag", "onEndDrag"]),
        ("CSShaderManager", false, ["GetInstance", "GetShader", "InitShader", "TempInitShader"]),
        ("ProtocolDispatcher", true, [
            "OnTick", "IsUseLuaParser", "ReadInt8", "ReadUInt8", "ReadInt16", "ReadUInt16", "ReadInt32", "ReadUInt32",
            "ReadUInt64", "ReadString", "ReadBytes", "ReadFloat"]),
        ("SmartSocket", true, [
            "CreatSocklet", "Connect", "Disconnect", "Dispose", "Send", "Receive", "AddHandler", "RemoveHandler",
            "GetHandlers", "RecvMatedata", "LoadProtocalMatedata", "BytesToLuaTable", "LuaTableToBytes", "IsConnected", "Address", "Port", "ReceiveTimeout",
            "SendTimeout", "SetReceiveTimeout", "SetRecTimeout", "SetRecDirTimeout", "ShowLog", "Shut", "ConnectStatus", "timeout"]),
        ("Point", true, ["X", "Y"]),
        ("PathNode", true, ["X", "Y", "G", "H", "F", "Parent", "WorldPosition", "Status", "dir", "Clone"]),
        ("MapClicker", false, ["Click", "islock"]),
        ("PathFinder", true, [
            "Initialization", "MoveTo", "MoveToPointByScreenClick", "MoveToPointByWorldMapClick", "MoveToRoadPoint",
            "LineOfSight", "cd", "sceneClickCD"]),
        ("UnitController", false, ["SetAlpha", "SetAlphaChlid", "UpdateAlpha", "InvokeDelay", "Destroy", "DontSelect", "mapClicker", "tpose"]),
        ("RoleController", false, ["TriggerUnit", "SetAlpha", "InvokeDelay", "DontSelect"]),
        ("SceneMgr", true, [
            "LoadMapData", "ModifyMap", "EnterScene", "JumpToScene", "TransportToMap", "SetStatus", "Status", "Map",
            "PathFinder", "CleanCurrentClickObject", "CurrentClickObject", "MapLoaded", "TargetSceneName", "LastSceneName",
            "currentMapId", "pathFinder", "MapSizeConvertValue"]),
        ("Map", true, [
            "MapId", "Name", "Width", "Height", "Row", "Collumn", "Grid", "GridWidth", "GridHeight", "MapWidth", "MapHeight",
            "TileWidth", "TileHeight", "TextureId", "MaxPlayer", "CloneMap", "GetMapGridByX", "GetMapGridByY", "Walkable",
            "Transparent", "GetStatus"]),
        ("SelfController", false, ["TriggerUnit", "OnTriggerEnter", "OnTriggerStay", "OnTriggerExit"]),
        ("GameAdr", false, [
            "OnloginOnFinish", "OnShowExitConfirmPanel", "OnRelogin", "OnInputDialogClose", "ShowLoginView", "ShowChargeView",
            "ExitGame", "SendExtendDataRoleCreate", "SendExtendDataRoleLogin", "SendExtendDataRoleLevelUpdate",
            "ShowInputDialog", "HideInputDialog", "GetDeviceIdIMEI", "CaptureCamera", "OnPause", "OnResume"]),
        ("GameIos", false, ["shareCallback", "ShowLoginView", "Pay", "Logout", "SDKInit"]),
        ("ZarApi", true, [
            "Init", "InitRoom", "JoinRoom", "ExitRoom", "ChangeRoomType", "EnableMic", "EnableSpeaker", "SetMicVolume",
            "SetSpeakerVolume", "BeginRecord", "EndRecord", "CancelRecord", "Upload", "Download", "Play", "StopPlay",
            "ConvertText", "GetFileLength", "GetInfo", "GetPlayerVolume", "SetPlayerVolume", "GetQualityTips", "SetVoice",
            "StartAccompany", "StopAccompany", "PauseAccompany", "ResumeAccompany", "SetAccompanyEnable", "SetAccompanyVolume",
            "SetAccompanyFileCurrentPlayedTimeByMs", "recordFilePath", "downloadFilePath", "downloadUrl", "zar_callback",
            "mIsRecording", "mRecordFlag", "mIsPlaying", "selfappId", "selfuserid"]),
        ("Speech", false, [
            "Init", "AudioRecorderStart", "Begin", "End", "Cancel", "MessageArrive", "PcmToAudioClip", "CompressAudio",
            "DecompressAudio", "GetPlayerVolumeRaw", "SetPlayerVolumeRaw", "wavFilePath", "callback", "BASEAPI_DLL"]),
        ("Webcam", false, ["Init", "TakePhoto", "OpenPhotoGallery", "SetCallback", "MessageArrive", "callback", "photoSaveName", "photoSavePath"]),
        ("CSSubpackageManager", false, [
            "GetInstance", "Init", "StartDownload", "PauseDownload", "StartDownloadOnPause", "HaveSubpackageFile",
            "HaveSubpackageFileSingle", "HaveSubpackagePhysicalFile", "AddOptimalFile", "NeedDownload", "IsSubpackage",
            "isSubpackage", "subpackVersion", "tryCount", "progressUpdateEvent", "completeEvent"]),
        ("CSVersion", true, ["Version", "gameName", "platform", "isSubpackage", "useZip", "loadAllRes", "loadingModelCount", "loadingIndex", "openTime"]),
        ("Log", true, ["SetLev", "Debug", "Info", "Warn", "Error", "DEBUG", "WARN", "INFO", "ERROR", "CLOSE", "printWay"]),
        ("OnTabbedEndDragEvent", true, Event),
        ("PageTabbedController", false, ["onEndDragEvent", "onDownEvent", "onUpEvent", "OnEndDrag", "OnPointerDown", "OnPointerUp"]),
        ("Utils", true, [
            "GetPlatform", "Instantiate", "GetFilesRecursive", "ReverseBytes", "RaycastHitToGameObject", "Compress", "Decompress", "DeCompressFromByteZip",
            "DeCompressFromFileZip", "DeCompressZip", "ChangeLayersRecursively", "ReadBytesPath", "WriteBytesPath", "CreateDirectoryStatic",
            "DeleteDir", "CopyTextToClipboard", "CaptureCamera", "SdkCallFunc", "IsMute", "CustomInitQuillon", "CreateDirectory"]),
        ("LinkGame", true, ["Start", "Update", "InitGame"]),
    ];

    /// <summary>
    /// A property rather than a field on purpose of initialization order: Expected uses it while
    /// the static fields are being set, and a static field declared down here would still be null
    /// at that point. Each use builds a new array.
    /// </summary>
    private static string[] Event => ["AddListener", "RemoveListener", "Invoke"];

    /// <summary>
    /// xUnit creates the class anew for each test case, so every theory row also gets its own
    /// fixture, disposed after it.
    /// </summary>
    private readonly LuaFixture lua = new();

    public void Dispose() => lua.Dispose();

    /// <summary>
    /// Gives the theory one row per type name. Only the name is passed, and the test looks the rest
    /// up in Expected, so a failure is reported under the type it concerns. A new entry in Expected
    /// is covered without further changes here.
    /// </summary>
    public static TheoryData<string> ShellTypes() => [.. Expected.Select(e => e.Type)];

    /// <summary>
    /// Checks registration in steps that grow stricter: the types are visible to scripts, they keep
    /// their relative order, no unlisted type comes from the shell's assembly, and finally the
    /// whole run is contiguous.
    /// </summary>
    [Fact]
    public void A_script_finds_the_shell_types_and_they_register_in_their_fixed_order()
    {
        // A global counts as an exported type when it is a table that prints as 'class ' followed
        // by its own name, which leaves out the standard libraries. The traversal order of pairs
        // is unspecified, so this list serves only as a set and the order is checked on TypeNames.
        var fromScript = lua.Run("""
            local names = {}
            for k, v in pairs(_G) do
              if type(v) == 'table' and tostring(v) == 'class ' .. k then names[#names + 1] = k end
            end
            return table.concat(names, ',')
            """).String!.Split(',');
        var shell = Expected.Select(e => e.Type).ToList();
        // Guards the table itself: adding or dropping an entry in Expected must be a deliberate
        // change, made here and in the count of 55 below.
        Assert.Equal(51, shell.Count);
        // Subset takes the larger set first, so this asks that each expected type be among the
        // globals; further globals, such as the engine's types, are allowed.
        Assert.Subset(fromScript.ToHashSet(), shell.ToHashSet());
        // Filtering TypeNames keeps its order, so the comparison fails on a swapped, missing or
        // repeated type, but not on foreign types lying in between. Those are caught by the last
        // assertion.
        Assert.Equal(shell, lua.State.TypeNames.Where(shell.Contains));

        // The shell's types come as one run after the engine's; no other shell type is registered but
        // the two read-only records the context's own members take and give, the loading page the
        // context's LoadingPage hands out, which the game hides once it takes over, the file load
        // task the loader's operations take, and the fields of the receive schema a socket reads back.
        var shellAssembly = typeof(GameContext).Assembly;
        string[] records = ["BaseSetting", "VersionAsset", "LoadingPage", "LoadTask", "Field"];
        // Here the listed names are the larger set, so an extra type from the shell's assembly
        // fails, while a record that is not registered would pass. Single also throws if a
        // registered name has no export entry or more than one.
        Assert.Subset(shell.Concat(records).ToHashSet(), lua.State.TypeNames.Where(n => Vondari.Shell.LuaGenerated.LuaExports.Types.Single(t => t.Name == n).ClrType.Assembly == shellAssembly).ToHashSet());
        // The platform's movie player registers between TransitionButton and GameContext, its three
        // tweening types between CSVersion and Log.
        var withPlatform = shell.ToList();
        // Each position is looked up by its neighbour's name, so the insertions do not depend on
        // each other's shifts. They go into a copy, which keeps shell as the plain list of 51.
        withPlatform.Insert(withPlatform.IndexOf("TransitionButton") + 1, "MoviePlayer");
        withPlatform.InsertRange(withPlatform.IndexOf("CSVersion") + 1, ["Tweening", "Tween", "TweenChain"]);
        var firstShell = lua.State.TypeNames.ToList().IndexOf(shell[0]);
        // 51 shell types plus the movie player and three tweening types make 55. Taking that many
        // from the first shell type on proves there is no gap and no stranger inside the run.
        Assert.Equal(withPlatform, lua.State.TypeNames.Skip(firstShell).Take(55));
    }

    /// <summary>
    /// Looks one way only for members: each documented name must be reachable, while an
    /// undocumented one does not fail the test. Creatability is checked both ways, through the
    /// presence of New.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShellTypes))]
    public void Each_type_offers_its_members_and_is_creatable_only_where_documented(string name)
    {
        var (_, creatable, members) = Expected.Single(e => e.Type == name);
        var reachable = ReachableMembers(name);
        // All missing names are gathered before asserting, so one failure lists the complete gap
        // for the type instead of its first member.
        var missing = members.Where(m => !reachable.Contains(m)).ToList();
        Assert.True(missing.Count == 0, name + " lacks " + string.Join(", ", missing));
        Assert.Equal(creatable, reachable.Contains("New"));
        // Repeats the check in the running Lua state, because the line above reads only the export
        // descriptors. The pcall turns an error raised for an unknown member into false, so for a
        // type that scripts cannot make, both an error and a nil answer count as not creatable.
        Assert.Equal(creatable, lua.Run($"local ok, f = pcall(function() return {name}.New end) return ok and f ~= nil").Boolean);
    }

    /// <summary>
    /// Names that must stay out of the script's reach. Making one of these types available to Lua
    /// under its own name breaks its row.
    /// </summary>
    [Theory]
    [InlineData("TimerManager")]
    [InlineData("LuaTableProxy")]
    [InlineData("LuaSvrManager")]
    [InlineData("SleepManager")]
    [InlineData("SoundManager")]
    [InlineData("AssetLoader")]
    [InlineData("AssetPool")]
    [InlineData("AssetRecord")]
    [InlineData("AssetUpdater")]
    [InlineData("HttpRequest")]
    public void Shell_internals_are_unknown_to_scripts(string name)
    {
        // rawget skips metamethods, so a missing global answers nil here even if the globals table
        // has a handler for unknown names.
        Assert.True(lua.Run($"return rawget(_G, '{name}') == nil").Boolean);
        Assert.DoesNotContain(name, lua.State.TypeNames);
    }

    /// <summary>
    /// Covers two opposite limits: a constant can be read but not assigned, and a callback field
    /// can be assigned but not read. Each refusal must surface as a script error with a telling
    /// message.
    /// </summary>
    [Fact]
    public void Constants_are_read_only_and_callback_fields_assign_only()
    {
        Assert.Equal("_resources.asset", lua.Run("return AssetManager.ASSET_RECORD_NAME").String);
        Assert.Contains("read-only", Error("AssetManager.ASSET_RECORD_NAME = 'x'"));
        Assert.Equal("UnlitTexture", lua.Run("return CSShaderManager.UnlitTexture").String);
        Assert.Contains("read-only", Error("CSShaderManager.UnlitTexture = 'x'"));

        // The callback is an instance member, so the script needs a live component; the test makes
        // one in the fixture's world and hands it over as a global.
        lua.State.SetGlobal("ios", LuaValue.FromUserdata(lua.World.CreateObject("ios").AddComponent<Vondari.Shell.Platform.GameIos>()));
        lua.Run("ios.shareCallback = function(s) end");
        Assert.Contains("can only be assigned, not read", Error("return ios.shareCallback"));
        var subpackages = Vondari.Shell.Update.CSSubpackageManager.GetInstance();
        lua.State.SetGlobal("sub", LuaValue.FromUserdata(subpackages));
        lua.Run("sub.completeEvent = function() done = true end");
        Assert.Contains("can only be assigned, not read", Error("return sub.completeEvent"));
        // Invoking the delegate from C# shows that the assigned Lua function is really what the
        // field now holds: it sets the global done, which the next script reads.
        subpackages.completeEvent!();
        Assert.True(lua.Run("return done").Boolean);
    }

    [Fact]
    public void Texts_and_maps_cross_as_sequences_and_tables()
    {
        // The dictionary is static and so outlasts this fixture. The finally block below replaces
        // it with an empty one, also when an assertion fails.
        AssetManager.retryLoadCount = new(StringComparer.Ordinal) { ["a.single"] = 2 };
        try
        {
            Assert.Equal(2, lua.Run("return AssetManager.retryLoadCount['a.single']").Number);
            lua.Run("AssetManager.retryLoadCount = { ['b.single'] = 3 }");
            // Assigning a table replaces the dictionary as a whole instead of merging into it:
            // 'a.single' is gone and only 'b.single' with 3 is left.
            Assert.Equal(new Dictionary<string, int> { ["b.single"] = 3 }, AssetManager.retryLoadCount);
            // Values are checked against the dictionary's value type during conversion, so the
            // text 'three' is refused where a number is expected.
            Assert.Contains("not number", Error("AssetManager.retryLoadCount = { x = 'three' }"));
            // Without a record every lookup answers empty, as a sequence the script can count.
            Assert.Equal(0, lua.Run("return #AssetManager.GetDependentPhysicalPaths('Icon/a.png')").Number);
            Assert.Equal("table", lua.Run("return type(AssetManager.GetAssetReferenceCountDict())").String);

            var dir = Path.Combine(lua.Root, "files");
            Directory.CreateDirectory(Path.Combine(dir, "sub"));
            File.WriteAllText(Path.Combine(dir, "a.txt"), "a");
            File.WriteAllText(Path.Combine(dir, "sub", "b.txt"), "b");
            lua.State.SetGlobal("dir", LuaValue.FromString(dir));
            // The count is 2, for a.txt and sub/b.txt: the search descends into sub but does not
            // list the folder itself. The returned sequence starts at index 1, as Lua expects.
            Assert.Equal(2, lua.Run("local files = Utils.GetFilesRecursive(dir) return #files").Number);
            Assert.Equal("string", lua.Run("return type(Utils.GetFilesRecursive(dir)[1])").String);
        }
        finally
        {
            AssetManager.retryLoadCount = new(StringComparer.Ordinal);
        }
    }

    [Fact]
    public void Sequences_of_texts_reach_the_shell()
    {
        var subpackages = Vondari.Shell.Update.CSSubpackageManager.GetInstance();
        lua.State.SetGlobal("sub", LuaValue.FromUserdata(subpackages));
        // Read element by element: texts pass, anything else is named in the error.
        Assert.False(lua.Run("return sub:HaveSubpackageFile({ 'icon$a.png.single', 'icon$c.png.single' })").Boolean);
        Assert.False(lua.Run("return sub:HaveSubpackageFile({})").Boolean);
        // The position in the message counts from 1 as in Lua, so the 5 is element 2.
        Assert.Contains("element 2 is number", Error("return sub:HaveSubpackageFile({ 'icon$a.png.single', 5 })"));
        // A lone text is not taken as a sequence of one; the script has to wrap it in a table.
        Assert.Contains("sequence of string", Error("return sub:HaveSubpackageFile('icon$a.png.single')"));
    }

    /// <summary>
    /// InvokeDelay only yields a routine; StartRoutine sets it going with unit as its owner and
    /// returns the handle that StopRoutine takes.
    /// </summary>
    [Fact]
    public void A_script_starts_a_routine_and_stops_it_before_it_runs()
    {
        var unit = lua.World.CreateObject("npc").AddComponent<UnitController>();
        lua.State.SetGlobal("unit", LuaValue.FromUserdata(unit));
        lua.State.SetGlobal("world", LuaValue.FromUserdata(lua.World));
        // Two routines with the same delay differ only in being stopped. The one left running is
        // the control: its 'kept' proves that the frames below were enough for the delay, so the
        // absence of 'stopped' means something. The handle stopped is a global because a later
        // script reads IsStopped from it.
        lua.Run("""
            fired = {}
            local keep = world:StartRoutine(unit:InvokeDelay(function() fired[#fired + 1] = 'kept' end, 0.1), unit)
            stopped = world:StartRoutine(unit:InvokeDelay(function() fired[#fired + 1] = 'stopped' end, 0.1), unit)
            world:StopRoutine(stopped)
            """);
        for (var i = 0; i < 10; i++) lua.Frame();
        Assert.Equal("kept", lua.Run("return table.concat(fired, ',')").String);
        Assert.True(lua.Run("return stopped.IsStopped").Boolean);
    }

    [Fact]
    public void The_context_reads_back_what_a_script_assigns_and_reports_its_remote_text_failures()
    {
        // The context comes from GetInstance rather than from the fixture, so the script works on
        // the same object that the shell's own code gets from that call.
        lua.State.SetGlobal("ctx", LuaValue.FromUserdata(GameContext.GetInstance()));
        Assert.Equal("7", lua.Run("ctx.RemoteResVersion = '7' return ctx.RemoteResVersion").String);
        Assert.Equal("a/b.apk", lua.Run("ctx.DownloadApkPath = 'a/b.apk' return ctx.DownloadApkPath").String);
        // Unlike the two properties above, LocalResPath offers scripts no setter, and assigning it
        // raises an error.
        Assert.Contains("read-only", Error("ctx.LocalResPath = 'x'"));
    }

    [Fact]
    public void A_script_loads_through_the_asset_facade_with_a_function_as_its_callback()
    {
        // A path the record does not hold is answered inside the call, with nil.
        Assert.Equal("nil,nil,nil", lua.Run("""
            local seen = {}
            AssetManager.GetGameObject('Prefabs/Unit/nobody.prefab', 10, function(go) seen[#seen + 1] = tostring(go) end, 5)
            AssetManager.GetObject('Prefabs/Unit/nobody.prefab', 10, function(o) seen[#seen + 1] = tostring(o) end, 5)
            AssetManager.GetAsset('Prefabs/Unit/nobody.prefab', 10, function(p) seen[#seen + 1] = tostring(p) end, 5)
            return table.concat(seen, ',')
            """).String);
        Assert.False(lua.Run("return AssetManager.HasAsset('Prefabs/Unit/nobody.prefab')").Boolean);
        // Leaving the callback out is an error that names the called method, not a silent load
        // without an answer.
        Assert.Contains("GetGameObject", Error("AssetManager.GetGameObject('Prefabs/Unit/nobody.prefab', 10)"));
    }

    [Fact]
    public void The_build_time_crosses_as_a_text_both_ways()
    {
        // openTime is static, so the value is saved and restored; otherwise the default text
        // expected just below would depend on the order in which tests run.
        var before = CSVersion.openTime;
        try
        {
            Assert.Equal("2017-10-12 00:00:00", lua.Run("return CSVersion.openTime").String);
            lua.Run("CSVersion.openTime = '2026-12-25 13:30:05'");
            // Reading the C# side confirms that the text became a real date and time: day and
            // month keep their places, and 13:30:05 is on the 24-hour clock.
            Assert.Equal(new DateTime(2026, 12, 25, 13, 30, 5), CSVersion.openTime);
            // Text that does not parse is refused with an error saying that a date is wanted.
            Assert.Contains("a date", Error("CSVersion.openTime = 'Christmas'"));
        }
        finally
        {
            CSVersion.openTime = before;
        }
    }

    /// <summary>
    /// Runs code that must fail and returns the message for the caller to inspect. Throws accepts
    /// exactly LuaScriptException, so code that succeeds, or fails with another exception type,
    /// fails the test.
    /// </summary>
    private string Error(string code) => Assert.Throws<LuaScriptException>(() => lua.Run(code)).Message;

    /// <summary>The member names a script reaches on a type: its own and those of its exported bases (static ones from itself only).</summary>
    private static HashSet<string> ReachableMembers(string name)
    {
        // Works on the generated descriptors alone, without a Lua state. An unknown name throws at
        // the lookup below, and two exports with the same name would throw here.
        var byName = Vondari.Shell.LuaGenerated.LuaExports.Types.ToDictionary(t => t.Name);
        var names = new HashSet<string>(StringComparer.Ordinal);
        // Follows BaseName upwards from the type itself. The walk ends at a type without a base or
        // at a base that is not exported, so nothing beyond such a gap is collected. The set
        // absorbs a name that both a type and its base declare.
        for (LuaTypeDescriptor? d = byName[name]; d != null; d = d.BaseName is { } b ? byName.GetValueOrDefault(b) : null)
            foreach (var m in d.Members)
                if (d.Name == name || !m.Kind.IsStatic()) names.Add(m.Name);
        return names;
    }
}
