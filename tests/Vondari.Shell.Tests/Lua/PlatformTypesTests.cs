/*
 * Drives tweens, tween chains and the movie player from Lua snippets, then checks what they did to
 * the world. Each test sets its objects up in one script, steps time by hand through Frames, and
 * reads positions, flags and counters back with Number, Error or further scripts. Values that a
 * later script needs are therefore Lua globals, since a local ends with its chunk. xUnit builds a
 * new instance per test, so each test works on its own fixture.
 */
using StbImageWriteSharp;
using Vondari.Engine.Rendering;
using Vondari.Lua;

namespace Vondari.Shell.Tests.Lua;

/// <summary>The platform's movie player and tweening as scripts use them, on the world's clock.</summary>
[Collection(LuaMainStateCollection.Name)]
public sealed class PlatformTypesTests : IDisposable
{
    private readonly LuaFixture lua = new();

    public PlatformTypesTests() => lua.State.SetGlobal("world", LuaValue.FromUserdata(lua.World));

    public void Dispose() => lua.Dispose();

    private void Frames(int count, double seconds = 0.02)
    {
        for (var i = 0; i < count; i++) lua.Frame(seconds);
    }

    private double Number(string code) => lua.Run(code).Number;

    [Fact]
    public void A_tween_moves_its_object_over_its_time_and_completes_once()
    {
        lua.Run("""
            box = world:CreateObject('box')
            done = 0
            move = Tweening.Move(box.Transform, { x = 10, y = 0, z = 0 }, 1):SetEase('Linear')
            move.onComplete = function() done = done + 1 end
            """);
        // 26 frames of 0.02 s make 0.52 s of a 1 s move, so the linear ease puts x near 5.2; the
        // range leaves room for a step more or less.
        Frames(26);
        Assert.InRange(Number("return box.Transform.Position.x"), 4, 6);
        Assert.True(lua.Run("return move.IsPlaying").Boolean);
        Frames(30);
        // The total is now 56 frames, or 1.12 s. Exact equality demands that the tween lands on
        // its target and that onComplete, counted in done, ran a single time.
        Assert.Equal((10, 1), (Number("return box.Transform.Position.x"), Number("return done")));
        Assert.True(lua.Run("return move.IsComplete and not move.IsPlaying").Boolean);
        Assert.Contains("can only be assigned", Error("return move.onComplete"));
        Assert.Contains("no ease is called 'Wobbly'", Error("Tweening.Move(box.Transform, { x = 1, y = 0, z = 0 }, 1):SetEase('Wobbly')"));
    }

    [Fact]
    public void A_chain_plays_its_steps_in_order_and_yoyo_loops_end_where_they_began()
    {
        lua.Run("""
            box = world:CreateObject('box')
            order = {}
            chain = TweenChain.New(box)
            chain:Append(Tweening.Scale(box.Transform, { x = 2, y = 2, z = 2 }, 0.2))
                 :Join(Tweening.Rotate(box.Transform, { x = 0, y = 0, z = 90 }, 0.1))
                 :AppendInterval(0.1)
                 :AppendCallback(function() order[#order + 1] = 'call' end)
                 :Append(Tweening.Value(box, 0, 1, 0.2, function(v) last = v end))
            chain.onComplete = function() order[#order + 1] = 'end' end
            bounce = Tweening.MoveLocal(box.Transform, { x = 0, y = 4, z = 0 }, 0.1):SetLoops(2, true)
            """);
        // 0.2 s covers only the scale and the rotation joined to it. The callback is due after the
        // interval, at 0.3 s, and the chain ends with the value tween at 0.5 s, so order is still
        // empty.
        Frames(10);
        Assert.Equal("", lua.Run("return table.concat(order, ',')").String);
        Frames(30);
        Assert.Equal("call,end", lua.Run("return table.concat(order, ',')").String);
        // At 0.8 s the bounce has long used its two 0.1 s loops, up to 4 and back, so y is 0
        // again.
        Assert.Equal((2, 1, 0), (Number("return box.Transform.LocalScale.x"), Number("return last"), Number("return box.Transform.LocalPosition.y")));
        Assert.True(lua.Run("return chain.IsComplete and bounce.IsComplete").Boolean);
    }

    [Fact]
    public void Killing_or_destroying_ends_tweens_without_completing_them_and_a_failing_function_is_logged()
    {
        lua.Run("""
            a = world:CreateObject('a')
            b = world:CreateObject('b')
            fired = 0
            local function count() fired = fired + 1 end
            t1 = Tweening.Move(a.Transform, { x = 5, y = 0, z = 0 }, 1) t1.onComplete = count
            t2 = Tweening.Scale(a.Transform, { x = 3, y = 3, z = 3 }, 1) t2.onComplete = count
            t3 = Tweening.Move(b.Transform, { x = 5, y = 0, z = 0 }, 1) t3.onComplete = count
            Tweening.Value(b, 0, 1, 0.05, function(v) error('boom') end)
            """);
        Frames(5);
        Assert.Equal(2, Number("return Tweening.Kill(a)"));
        lua.Run("world:Destroy(b)");
        // Another 1.2 s would outlast the 1 s tweens, so fired staying 0 shows that neither Kill
        // nor Destroy counts as completion.
        Frames(60);
        Assert.Equal(0, Number("return fired"));
        Assert.True(lua.Run("return t1.IsKilled and t2.IsKilled and t3.IsKilled").Boolean);
        // The object stays where 0.1 s of movement left it: not put back to 0 and not sent on to
        // 5.
        Assert.InRange(Number("return a.Transform.Position.x"), 0.001, 1);
        Assert.Contains(lua.Errors, e => e.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void The_movie_player_shows_a_folder_of_frames_in_name_order_loops_and_reports_a_missing_movie()
    {
        var dir = Path.Combine(lua.Root, "movie");
        Directory.CreateDirectory(dir);
        byte[][] colours = [[255, 0, 0], [0, 255, 0], [0, 0, 255]];
        for (var i = 0; i < colours.Length; i++)
        {
            using var png = File.Create(Path.Combine(dir, $"{i + 1:000}.png"));
            // All four pixels share one colour, so the first three bytes identify the frame
            // whatever the row order.
            new ImageWriter().WritePng([.. colours[i], .. colours[i], .. colours[i], .. colours[i]], 2, 2, ColorComponents.RedGreenBlue, png);
        }
        File.WriteAllText(Path.Combine(dir, "notes.txt"), "not a frame");
        lua.State.SetGlobal("dir", LuaValue.FromString(dir));
        lua.Run("""
            screen = world:CreateObject('screen')
            screen:AddComponent('SpriteRenderer')
            player = screen:AddComponent('MoviePlayer')
            player.Url = dir
            player.FrameRate = 10
            ended = 0
            player.onCompleted = function() ended = ended + 1 end
            player:Play()
            """);
        Assert.Equal((0, 3), (Number("return player.Frame"), Number("return player.FrameCount")));
        Assert.Equal(0.3, Number("return player.Length"), 6);
        var renderer = lua.World.Find("screen")!.GetComponent<SpriteRenderer>()!;
        Assert.Equal(255, renderer.Sprite!.Texture.Pixels[0]);
        // 0.2 s at 10 frames a second reaches frame 2, the blue one, whose third byte is 255.
        Frames(2, 0.1);
        Assert.Equal(2, Number("return player.Frame"));
        Assert.Equal(255, renderer.Sprite!.Texture.Pixels[2]);
        Frames(2, 0.1);
        Assert.Equal(1, Number("return ended"));
        Assert.False(lua.Run("return player.IsPlaying").Boolean);

        lua.Run("player:Stop() player.IsLooping = true player:Play()");
        // One second is more than three passes of 0.3 s, yet ended must keep the 1 from the run
        // without looping.
        Frames(10, 0.1);
        Assert.True(lua.Run("return player.IsPlaying and ended == 1").Boolean);

        lua.Run("player:Stop() player.Url = dir .. '/none' player.onError = function(e) reason = e end");
        Assert.False(lua.Run("return player:Prepare()").Boolean);
        Assert.Contains("no movie folder", lua.Run("return reason").String);
        Assert.Equal(lua.Run("return reason").String, lua.Run("return player.Error").String);
    }

    private string Error(string code) => Assert.Throws<LuaScriptException>(() => lua.Run(code)).Message;
}
