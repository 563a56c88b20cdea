/*
 * Runs real Lua snippets in the shell's main state and checks how values change as they pass
 * between scripts and C#. The constructor prepares the context, which the snippets reach as the
 * global ctx, and each test then mixes script code with direct checks on the C# objects. A failure
 * shows in one of two ways: the shell logs it, so it is looked up in lua.Errors, or it is raised
 * into the script, so the Error helper catches it. File loads finish on other threads, so that
 * test steps frames through Pump before it checks anything.
 */
using Vondari.Engine.Physics;
using Vondari.Lua;
using Vondari.Shell.Assets;
using Vondari.Shell.Update;

namespace Vondari.Shell.Tests.Lua;

/// <summary>
/// Values that cross as the script interface converts them, seen from real scripts: the installer
/// reply as a table, file loads with their tasks and callbacks, the local file set, the receive
/// schema, handler names and ray-cast hits.
/// </summary>
[Collection(LuaMainStateCollection.Name)]
public sealed class ScriptValuesTests : IDisposable
{
    private readonly LuaFixture lua = new();

    public ScriptValuesTests()
    {
        lua.Manager.ctx.root = lua.World.CreateObject("root");
        lua.Manager.SetContext(lua.Manager.ctx);
    }

    public void Dispose() => lua.Dispose();

    [Fact]
    public void The_installer_reply_crosses_as_a_table_and_a_short_one_is_logged_and_partly_applied()
    {
        var ctx = lua.Manager.ctx;
        // This reply lacks most of its fields. The run does not throw: the failure is logged,
        // cdn_path has been applied by then, and LoadFromPhp stays false because the reply was
        // never completed.
        lua.Run("ctx:ConvertPhpBaseSetting({ download_apk_path = 'verify', cdn_path = 'P' })");
        Assert.Contains(lua.Errors, e => e.Contains("ConvertPhpBaseSetting出错了:", StringComparison.Ordinal));
        Assert.Equal(("P", false), (ctx.CdnPath, ctx.LoadFromPhp));

        // A full reply. The number 9 must arrive as the text "9", cdn_path gets /android appended
        // to form RemotePath, and the unrelated nested table in extra must cross without upsetting
        // the rest.
        lua.Run("""
            ctx:ConvertPhpBaseSetting({ download_apk_path = 'd', cdn_path = 'http://cdn', theone_cdn_path = 'http://one',
              res_version = 9, spec_args = 'msg_0_1', hw_name = 'hw.single', extra = { 1, 2, { deep = true } } })
            """);
        Assert.Equal(("9", "http://cdn/android", "hw.single"), (ctx.RemoteResVersion, ctx.RemotePath, ctx.HotswapName));
        Assert.Equal(("", true, true), (ctx.VerifyMsg, ctx.VerifyShowTips, ctx.LoadFromPhp));
        // nil is a missing reply: nothing happens
        lua.Run("ctx:ConvertPhpBaseSetting(nil)");
    }

    /// <summary>
    /// Three tables that cannot be converted: one that contains itself and so never ends, one with
    /// a function as a value, and one with a boolean key. Unlike a short reply, which is only
    /// logged, these raise in the script, and LoadFromPhp stays false.
    /// </summary>
    [Theory]
    [InlineData("local t = {} t.self = t ctx:ConvertPhpBaseSetting(t)", "nested deeper")]
    [InlineData("ctx:ConvertPhpBaseSetting({ cdn_path = print })", "which JSON cannot hold")]
    [InlineData("ctx:ConvertPhpBaseSetting({ [true] = 'x' })", "a key is boolean")]
    public void A_table_JSON_cannot_hold_is_a_script_error(string code, string message)
    {
        Assert.Contains(message, Error(code));
        Assert.False(lua.Manager.ctx.LoadFromPhp);
    }

    [Fact]
    public void A_script_loads_files_through_tasks_it_makes_and_hears_of_each_through_its_functions()
    {
        var res = lua.Manager.ctx.localResPath;
        Directory.CreateDirectory(res);
        File.WriteAllText(Path.Combine(res, "notes.txt"), "hello");
        lua.State.SetGlobal("loader", LuaValue.FromUserdata(lua.World.CreateObject("loader").AddComponent<LoaderManager>()));
        // The three tasks are kept in globals because Pump finds them by name. They cover a load
        // that succeeds, one whose file is missing, and one whose completion function raises.
        lua.Run("""
            found = LoadTask.New('notes.txt', function(t) text = t.www.Text .. ' ' .. t.customStr .. ' ' .. #t.Bytes; t:Release() end, nil)
            found.customStr = 'mine'
            loader:LoadFromLocal(found)
            absent = LoadTask.New('absent.txt', function(t) text = 'wrong' end, function(e) failure = e end)
            loader:LoadFromLocal(absent)
            raising = LoadTask.New('notes.txt', function(t) raised = true error('no use for it') end, nil)
            loader:LoadFromLocal(raising)
            """);
        // All three outcomes must be in before the checks below, whichever load ends first.
        Pump(() => lua.Run("return failure ~= nil and text ~= nil and raised").Boolean, "found", "absent", "raising");
        // a completion that raises is logged with the file's location, and the load ends normally
        Assert.Contains(lua.Errors, e => e.Contains("notes.txt回调函数succe执行异常:", StringComparison.Ordinal) && e.Contains("no use for it", StringComparison.Ordinal));
        // Text "hello", the customStr set before the load, and the five bytes of the file, joined
        // by the completion function.
        Assert.Equal("hello mine 5", lua.Run("return text").String);
        Assert.Contains("absent.txt", lua.Run("return failure").String);
        // www is cleared on both paths: found released itself in its function, while absent failed
        // and never called Release.
        Assert.True(lua.Run("return found.www == nil and absent.www == nil").Boolean);
        Assert.Contains("LoadTask", Error("loader:LoadFile('notes.txt')"));
    }

    [Fact]
    public void The_local_file_set_reads_as_a_copy_and_an_assignment_replaces_it_while_the_writer_adds_to_it()
    {
        try
        {
            AssetManager.AddLocalFile("a.single");
            Assert.True(lua.Run("return AssetManager.LocalAssetDict['a.single']").Boolean);
            // the copy is the script's own: changing it leaves the set alone
            lua.Run("AssetManager.LocalAssetDict['x.single'] = true");
            Assert.False(AssetManager.HasLocalFile("x.single"));
            // Only names mapped to true enter the set, so c.single is left out, and a.single goes
            // because the assignment replaces the whole set.
            lua.Run("AssetManager.LocalAssetDict = { ['b.single'] = true, ['c.single'] = false }");
            Assert.Equal(["b.single"], AssetManager.LocalAssetDictForScripts.Keys);
            Assert.True(lua.Run("return AssetManager.HasLocalFile('b.single')").Boolean);
            // Both refused assignments must leave the set as it was; the count after the writer
            // thread depends on b.single still being there.
            Assert.Contains("not boolean", Error("AssetManager.LocalAssetDict = { ['d.single'] = 1 }"));
            Assert.Contains("LocalAssetDict", Error("AssetManager.LocalAssetDict = nil"));

            // the sub-package writer adds from its thread while scripts read the set
            var writer = new Thread(() =>
            {
                for (var i = 0; i < 20000; i++) AssetManager.AddLocalFile("w" + i);
            });
            // Scripts enumerate the set for as long as the writer runs. An enumeration that broke
            // on a concurrent add would raise out of lua.Run and fail the test.
            writer.Start();
            while (writer.IsAlive) lua.Run("local n = 0 for _ in pairs(AssetManager.LocalAssetDict) do n = n + 1 end");
            writer.Join();
            // 20000 names from the writer plus b.single.
            Assert.Equal(20001, lua.Run("local n = 0 for _ in pairs(AssetManager.LocalAssetDict) do n = n + 1 end return n").Number);
        }
        finally
        {
            // The set is static and outlives this test, so it is emptied even after a failure,
            // under the lock that guards it.
            lock (AssetManager.LocalAssetDictLock) AssetManager.LocalAssetDict.Clear();
        }
    }

    [Fact]
    public void A_script_reads_the_receive_schema_and_the_handler_names_back()
    {
        // Clearing m[101] changes only the script's copy, so the next read of RecvMatedata still
        // finds the command. Field types come back as numbers (int32 as 4, array as 8), handlers
        // in the order they were added, an unhandled command as an empty table and an unknown one
        // as nil.
        var result = lua.Run("""
            local s = SmartSocket.New({})
            s:LoadProtocalMatedata({ [101] = { { name = 'id', type = 'int32' },
                { name = 'items', type = 'array', fields = { { name = 'n', type = 'string' } } } } }, {})
            s:AddHandler(101, 'OnA')
            s:AddHandler(101, 'OnB')
            local m = s.RecvMatedata
            m[101] = nil
            local f = s.RecvMatedata[101]
            local r = table.concat({ #f, f[1].Name, f[1].Type, f[2].Type, f[2].SubFields[1].Name,
              table.concat(s:GetHandlers(101), '+'), #s:GetHandlers(5), tostring(s.RecvMatedata[5]) }, ',')
            s:Dispose()
            return r
            """).String;
        Assert.Equal("2,id,4,8,n,OnA+OnB,0,nil", result);
        Assert.Contains("read-only", Error("SmartSocket.New({}).RecvMatedata = {}"));
    }

    [Fact]
    public void Ray_cast_hits_are_values_a_script_holds_and_turns_into_their_objects()
    {
        // The box "far" is created before "near", so a result that lists near first must be sorted
        // by distance and not by creation. The box "aside" stands at x = 5, off the ray.
        foreach (var (name, x) in new[] { ("far", 0f), ("near", 0f), ("aside", 5f) })
        {
            var go = lua.World.CreateObject(name);
            go.Transform.Position = new System.Numerics.Vector3(x, 0, name == "near" ? 1 : 3);
            go.AddComponent<BoxCollider>();
        }
        lua.State.SetGlobal("world", LuaValue.FromUserdata(lua.World));
        var result = lua.Run("""
            local hits = world.Physics:RaycastAll(Ray.New({ x = 0, y = 0, z = -10 }, { x = 0, y = 0, z = 2 }))
            local names = {}
            for i, go in ipairs(Utils.RaycastHitToGameObject(hits)) do names[i] = go.Name end
            return table.concat(names, ',') .. ' ' .. hits[1].Distance .. ' ' .. hits[1].Point.z .. ' ' .. hits[2].Collider.GameObject.Name
            """).String;
        // The ray starts at z = -10 and meets the near box at z = 1, so the distance is 11. The
        // direction has length 2, which must not scale the distance.
        Assert.Equal("near,far 11 1 far", result);
        Assert.Equal(0, lua.Run("return #Utils.RaycastHitToGameObject({})").Number);
        // Elements are counted from 1 in the message, as Lua does.
        Assert.Contains("element 1 is number, not RaycastHit", Error("Utils.RaycastHitToGameObject({ 1 })"));
        Assert.Contains("read-only", Error("local h = world.Physics:RaycastAll(Ray.New({ x = 0, y = 0, z = -10 }, { x = 0, y = 0, z = 1 }))[1] h.Distance = 0"));
    }

    /// <summary>Steps frames until <paramref name="done"/>, first letting each named task's transfer finish on its thread.</summary>
    private void Pump(Func<bool> done, params string[] tasks)
    {
        // At most 50 frames are stepped, and the condition is tested before each one, so no frame
        // runs once it holds.
        for (var i = 0; i < 50 && !done(); i++)
        {
            // Waiting here for the real transfer keeps the frame limit from depending on disk or
            // thread speed. A name whose task has no www, because it is already cleared, is
            // skipped.
            foreach (var name in tasks)
                if (lua.State.GetGlobal(name).ToObject() is LoadTask { www: { } www })
                    Assert.True(www.Completion.Wait(TimeSpan.FromSeconds(30)), "the transfer of " + name + " did not finish");
            lua.Frame();
        }
        Assert.True(done());
    }

    /// <summary>
    /// Also fails the test when the code raises nothing, so it serves only for snippets that must
    /// raise.
    /// </summary>
    private string Error(string code) => Assert.Throws<LuaScriptException>(() => lua.Run(code)).Message;
}
