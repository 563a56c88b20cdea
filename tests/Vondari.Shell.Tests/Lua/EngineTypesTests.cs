/*
 * Exercises the engine types that Lua scripts can use: objects, transforms, time, components,
 * animation and particles. Each test puts a world or an object into a Lua global, runs a script
 * through LuaFixture, and checks the result from C# or through a second script. Besides the
 * working paths, it pins down what scripts can't reach and how a wrong argument is reported.
 */
using System.Numerics;
using Vondari.Engine.Core;
using Vondari.Lua;

namespace Vondari.Shell.Tests.Lua;

[Collection(LuaMainStateCollection.Name)]
public sealed class EngineTypesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so globals and objects set by one
    /// test don't reach the next.
    /// </summary>
    private readonly LuaFixture lua = new();

    public void Dispose() => lua.Dispose();

    [Fact]
    public void Scripts_reach_objects_transforms_and_components()
    {
        var parent = lua.World.CreateObject("parent");
        lua.State.SetGlobal("world", LuaValue.FromUserdata(lua.World));
        // The plain table with x, y and z is converted to a Vector3 on assignment. The global
        // "made" hands the new object back to C#, since a local would be lost when the chunk ends.
        lua.Run("""
            local child = world:CreateObject('child')
            child.Transform:SetParent(world:Find('parent').Transform)
            child.Transform.LocalPosition = { x = 1, y = 2, z = 3 }
            child.Tag = 'Player'
            child:SetActive(false)
            made = child
            """);
        var child = (GameObject)lua.State.GetGlobal("made").ToObject()!;
        Assert.Same(parent.Transform, child.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), child.Transform.LocalPosition);
        Assert.Equal("Player", child.Tag);
        Assert.False(child.ActiveSelf);
        Assert.Equal(1, lua.Run("return world:Find('parent').Transform.ChildCount").Number);
        // GetChild keeps the engine's zero-based index, unlike Lua's own tables, which start at 1.
        Assert.Equal("child", lua.Run("return world:Find('parent').Transform:GetChild(0).GameObject.Name").String);
        Assert.Equal("Untagged", lua.Run("return GameObject.Untagged").String);
    }

    [Fact]
    public void Scripts_read_the_world_time()
    {
        lua.State.SetGlobal("world", LuaValue.FromUserdata(lua.World));
        // This is the first frame of the world, hence a FrameCount of 1. DeltaTime follows the 0.1
        // seconds passed here, while FixedDeltaTime stays at 0.02.
        lua.Frame(0.1);
        Assert.Equal(0.1, lua.Run("return world.Time.DeltaTime").Number, 3);
        Assert.Equal(0.02, lua.Run("return FrameTime.FixedDeltaTime").Number, 6);
        Assert.Equal(1, lua.Run("return world.Time.FrameCount").Number);
    }

    [Fact]
    public void Only_the_listed_world_members_are_reachable()
    {
        lua.State.SetGlobal("world", LuaValue.FromUserdata(lua.World));
        // The lookup of the member already fails, so nothing is called. Reading an unlisted
        // property raises the same kind of error instead of giving nil.
        var e = Assert.Throws<LuaScriptException>(() => lua.Run("world:Quit()"));
        Assert.Contains("World has no member 'Quit'", e.Message);
        Assert.Throws<LuaScriptException>(() => lua.Run("return world.Preferences"));
    }

    [Fact]
    public void A_component_returned_as_its_base_type_keeps_its_own_members()
    {
        var go = lua.World.CreateObject("o");
        go.AddComponent<Vondari.Shell.Lua.UIDragBehaviour>();
        lua.State.SetGlobal("go", LuaValue.FromUserdata(go));
        // Enabled and GameObject are read through the component that GetComponent returned. The ==
        // also shows that two Lua values for one engine object compare as equal.
        Assert.True(lua.Run("local c = go:GetComponent('UIDragBehaviour') return c.Enabled and c.GameObject == go").Boolean);
        // An unknown component name gives nil, so scripts can test for it without catching an
        // error.
        Assert.True(lua.Run("return go:GetComponent('Nothing') == nil").Boolean);
    }

    [Fact]
    public void Scripts_switch_clips_and_animator_states_and_start_and_stop_effects()
    {
        var go = lua.World.CreateObject("unit");
        var clip = new Vondari.Engine.Animations.AnimationClip("walk", 1, Vondari.Engine.Animations.AnimationWrap.Loop, []);
        go.AddComponent<Vondari.Engine.Animations.Animation>().AddClip(clip, "walk");
        // No states are set up on this animator, so Play('Run') is expected to return false
        // instead of raising an error.
        go.AddComponent<Vondari.Engine.Animations.Animator>();
        // Switched off so that IsPlaying at the end can come from nothing but the script's
        // p:Play().
        go.AddComponent<Vondari.Engine.Rendering.ParticleSystem>().PlayOnAwake = false;
        lua.State.SetGlobal("go", LuaValue.FromUserdata(go));
        lua.Run("""
            local a = go:GetComponent('Animation')
            played = a:Play('walk') and a:IsPlayingClip('walk')
            a:Stop()
            stopped = not a.IsPlaying
            entered = go:GetComponent('Animator'):Play('Run')
            local p = go:GetComponent('ParticleSystem')
            p:Emit(3)
            p:Play()
            count = p.ParticleCount
            """);
        Assert.True(lua.State.GetGlobal("played").Boolean);
        Assert.True(lua.State.GetGlobal("stopped").Boolean);
        Assert.False(lua.State.GetGlobal("entered").Boolean);
        // Read in the same script as Emit(3), with no frame in between, so emitted particles must
        // count at once.
        Assert.Equal(3, lua.State.GetGlobal("count").Number);
        Assert.True(go.GetComponent<Vondari.Engine.Rendering.ParticleSystem>()!.IsPlaying);
    }

    [Fact]
    public void Wrong_argument_types_name_the_member()
    {
        lua.State.SetGlobal("world", LuaValue.FromUserdata(lua.World));
        var e = Assert.Throws<LuaScriptException>(() => lua.Run("world:Find(42)", "args.lua"));
        // The colon call passes world as argument 1, which makes 42 argument 2. The "args.lua:1"
        // prefix comes from the chunk name given to Run.
        Assert.Equal("args.lua:1: bad argument #2 to 'World.Find' (string expected, got number)", e.Message);
    }
}
