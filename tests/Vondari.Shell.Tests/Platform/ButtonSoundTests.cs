/*
 * Plays two button sounds through CSSoundManager, with the sample managers.lua loaded, and checks
 * what arrived at the world's silent audio output. The sound manager and GameContext are
 * process-wide, so the class joins the shared main-state collection and clears the manager on
 * disposal.
 */
using Vondari.Engine.Audio;
using Vondari.Shell.Platform;
using Vondari.Shell.Startup;
using Vondari.Shell.Tests.Lua;
using Vondari.Shell.Timers;

namespace Vondari.Shell.Tests.Platform;

[Collection(LuaMainStateCollection.Name)]
public sealed class ButtonSoundTests : IDisposable
{
    private readonly LuaFixture lua = new();

    public void Dispose()
    {
        CSSoundManager.instance = null;
        lua.Dispose();
    }

    [Fact]
    public void The_sample_sound_manager_plays_button_clicks_through_the_engines_audio()
    {
        var ctx = GameContext.GetInstance();
        ctx.root = lua.World.CreateObject("MainCamera");
        PlatformBridges.Create(lua.World);
        lua.State.SetGlobal("ctx", Vondari.Lua.LuaValue.FromUserdata(ctx));
        var managers = Path.Combine(Vondari.Testing.Repository.Root, "content", "lua", "game", "managers.lua");
        lua.Run(File.ReadAllText(managers), "managers.lua");
        // Drops any manager cached so far, so GetInstance has to obtain one after the script has
        // run.
        CSSoundManager.instance = null;
        CSSoundManager.GetInstance().PlayButton(1);
        CSSoundManager.GetInstance().PlayButton(2);
        var played = ((SilentAudioOutput)lua.World.Audio.Output).Played;
        // Sounds 1 and 2 both map to the clip "click".
        Assert.Equal(["click", "click"], played.Select(c => c.Name));
        Assert.Empty(lua.Errors);
    }
}
