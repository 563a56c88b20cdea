/*
 * Tests animation from clip text to moved objects: clips are built from JSON, played by Animation
 * or Animator or sampled directly, and checked on transforms, sprite renderers and materials. Most
 * tests share a small hierarchy, a root with a child named "Body", and one clip that raises and
 * lowers that child. Sprites and state clips are looked up through static resolvers, so a test
 * that sets one must clear it in a finally block. The last tests cover asset unloading, writing
 * and reading back, and the refusal of damaged clips.
 */
using System.Numerics;
using System.Text;
using Vondari.Engine.Animations;
using Vondari.Engine.Bundles;
using Vondari.Engine.Core;
using Vondari.Engine.Rendering;

namespace Vondari.Engine.Tests.Animations;

public class AnimationTests
{
    /// <summary>
    /// Wraps the given tracks in a valid one-second clip and runs it through the real reader, so
    /// every test using it also depends on the parser. The doubled dollar sign makes single braces
    /// plain JSON and double braces the inserted values.
    /// </summary>
    private static AnimationClip Clip(string wrap, string tracks) => AnimationFormats.ReadClip("c", Encoding.UTF8.GetBytes(
        $$"""{ "format": "vondari-clip", "version": 1, "length": 1, "wrap": "{{wrap}}", "tracks": [{{tracks}}] }"""));

    /// <summary>
    /// Height goes 0, 2, 0 over one second, a slope of 4 units a second each way: 1 at 0.25 s and 2
    /// at 0.5 s.
    /// </summary>
    private const string Bob = """{ "path": "Body", "property": "position", "keys": [ { "time": 0, "value": [0, 0, 0] }, { "time": 0.5, "value": [0, 2, 0] }, { "time": 1, "value": [0, 0, 0] } ] }""";

    /// <summary>
    /// The child's name is the link to the clips: a track's path is resolved by name below the
    /// object being animated, so renaming "Body" here would leave the tracks without a target.
    /// </summary>
    private static (GameObject Root, Transform Body) Unit(TestWorld w)
    {
        var root = w.World.CreateObject("Unit");
        var body = w.World.CreateObject("Body");
        body.Transform.SetParent(root.Transform);
        return (root, body.Transform);
    }

    /// <summary>
    /// Past the end, "loop" wraps, so 1.25 s samples at 0.25 s and gives 1, while "once" holds the
    /// last key at 1 s and gives 0, however late the time.
    /// </summary>
    [Theory]
    [InlineData("loop", 0.25, 1.0)]
    [InlineData("loop", 0.5, 2.0)]
    [InlineData("loop", 1.25, 1.0)]
    [InlineData("once", 1.25, 0.0)]
    [InlineData("once", 7.5, 0.0)]
    public void A_clip_is_linear_between_keys_and_loops_or_holds(string wrap, double at, float height)
    {
        using var w = new TestWorld();
        var (root, body) = Unit(w);
        var animation = root.AddComponent<Animation>();
        animation.Clip = Clip(wrap, Bob);
        Assert.True(animation.Play());
        // Moves the clip directly, without a world frame, so the tested time does not depend on
        // the game clock.
        animation.Advance((float)at);
        Assert.Equal(height, body.LocalPosition.Y, 4);
        Assert.Equal(wrap == "loop", animation.IsPlaying);
    }

    [Fact]
    public void Played_automatically_the_default_clip_moves_with_game_time_and_a_copy_moves_its_own_body()
    {
        using var w = new TestWorld();
        var (root, body) = Unit(w);
        root.AddComponent<Animation>().Clip = Clip("loop", Bob);
        // A frame of zero length lets the component start before any time passes; the next frame
        // then lands exactly on 0.25 s.
        w.Frame(0);
        w.Frame(0.25);
        Assert.Equal(1f, body.LocalPosition.Y, 3);
        var copy = w.World.Instantiate(root);
        // Puts the copy at the start while the source is at 0.25 s. After the next quarter second
        // the source is at 0.5 s with height 2 and the copy at 0.25 s with height 1, which could
        // not both hold if they moved the same body.
        copy.GetComponent<Animation>()!.Time = 0;
        w.Frame(0.25);
        Assert.Equal(2f, body.LocalPosition.Y, 3);
        Assert.Equal(1f, copy.Transform.Find("Body")!.LocalPosition.Y, 3);
    }

    [Fact]
    public void Colour_and_sprite_tracks_reach_sprite_renderers_and_a_mesh_renderers_own_material()
    {
        using var w = new TestWorld();
        var (root, body) = Unit(w);
        var sr = root.AddComponent<SpriteRenderer>();
        var mr = body.GameObject.AddComponent<MeshRenderer>();
        var shared = new Material(Shader.Find("Unlit/Texture")!);
        mr.SharedMaterial = shared;
        var frames = new Dictionary<string, Sprite> { ["k0"] = Sprite.Whole(Texture.Solid("f0", 1, 1, Color.White)), ["k1"] = Sprite.Whole(Texture.Solid("f1", 1, 1, Color.White)) };
        var asked = new List<string>();
        // Records each lookup, including those that find nothing, so the number of requests for a
        // missing key can be checked below.
        AnimationClip.SpriteResolver = k => { asked.Add(k); return frames.GetValueOrDefault(k); };
        try
        {
            // Each track covers its own case: a key with no sprite behind it, a colour whose first
            // key leaves out alpha, a mesh renderer as target, and a path that matches no object
            // and must not stop the others.
            var clip = Clip("loop", """
                { "path": "", "property": "sprite", "keys": [ { "time": 0, "sprite": "k0" }, { "time": 0.5, "sprite": "k1" }, { "time": 0.75, "sprite": "gone" } ] },
                { "path": "", "property": "color", "keys": [ { "time": 0, "value": [1, 0, 0] }, { "time": 1, "value": [0, 0, 1, 0] } ] },
                { "path": "Body", "property": "color", "keys": [ { "time": 0, "value": [0, 1, 0, 1] } ] },
                { "path": "Nobody", "property": "scale", "keys": [ { "time": 0, "value": [2, 2, 2] } ] }
                """);
            clip.SampleAnimation(root, 0.6f);
            Assert.Equal("f1", sr.Sprite!.Name);
            // At 0.6 the colour is 60% of the way from (1, 0, 0) to (0, 0, 1, 0). The missing
            // alpha counts as 1, so alpha is 1 - 0.6 = 0.4. Rounding hides float error.
            Assert.Equal((0.4f, 0f, 0.6f, 0.4f), (MathF.Round(sr.Color.R, 4), sr.Color.G, MathF.Round(sr.Color.B, 4), MathF.Round(sr.Color.A, 4)));
            Assert.Equal(new Color(0, 1, 0), mr.SharedMaterial!.Color);
            // The renderer now has a green material while the one it was given stays white, so
            // other users of the shared material are not recoloured.
            Assert.Equal(Color.White, shared.Color);
            clip.SampleAnimation(root, 0.8f);
            clip.SampleAnimation(root, 0.9f);
            // Both samples fall in the key for "gone": the last sprite found stays in place, and
            // the failed lookup is made once, not on each sample.
            Assert.Equal("f1", sr.Sprite!.Name);
            Assert.Single(asked, "gone");
        }
        finally
        {
            // The resolver is static, so a value left behind would reach later tests.
            AnimationClip.SpriteResolver = null;
        }
    }

    [Fact]
    public void An_animator_plays_its_states_clips_from_the_avatars_root()
    {
        using var w = new TestWorld();
        var (root, body) = Unit(w);
        var rig = w.World.CreateObject("Rig");
        rig.Transform.SetParent(root.Transform);
        // Body now hangs under Rig instead of directly under the root, so the track path "Body"
        // can be found only by starting from the avatar's root path.
        body.SetParent(rig.Transform, worldPositionStays: false);
        var clips = new Dictionary<string, AnimationClip> { ["walk"] = Clip("loop", Bob) };
        AnimatorController.ClipResolver = k => clips.GetValueOrDefault(k);
        try
        {
            var animator = root.AddComponent<Animator>();
            animator.RuntimeAnimatorController = new AnimatorController("c", [new AnimatorState("Walk", "walk", 0.5f), new AnimatorState("Lost", "nowhere")]);
            animator.Avatar = new Avatar("a", "Rig", ["Body"]);
            // Lets the animator enter its default state without moving time. The controller names
            // no default, and the first state is the one entered.
            w.Frame(0);
            Assert.Equal("Walk", animator.CurrentState);
            animator.Advance(0.5f);
            // The state runs at half speed, so advancing 0.5 s moves the clip to 0.25 s, where the
            // height is 1.
            Assert.Equal(1f, body.LocalPosition.Y, 4);
            // The state exists but its clip key resolves to nothing; Play reports this by
            // returning false and leaves the current state alone.
            Assert.False(animator.Play("Lost"));
            Assert.Equal("Walk", animator.CurrentState);
            Assert.True(animator.Avatar.Fits(rig.Transform));
        }
        finally
        {
            AnimatorController.ClipResolver = null;
        }
    }

    [Fact]
    public void Unloading_reaches_the_backend_for_assets_and_is_refused_for_scene_objects()
    {
        using var w = new TestWorld();
        var seen = new List<object>();
        w.World.AssetUnloaded += seen.Add;
        var texture = Texture.Solid("t", 1, 1, Color.White);
        w.World.UnloadAsset(texture);
        Assert.Equal([texture], seen);
        // A scene object is not an asset, so the call throws instead of raising the event.
        Assert.Throws<ArgumentException>(() => w.World.UnloadAsset(w.World.CreateObject("o")));
    }

    [Fact]
    public void Clips_controllers_and_avatars_read_back_what_is_written()
    {
        var clip = Clip("once", Bob);
        var again = AnimationFormats.ReadClip("c", AnimationFormats.WriteClip(clip));
        Assert.Equal((1f, AnimationWrap.Once, "Body"), (again.Length, again.Wrap, again.Tracks[0].Path));
        Assert.Equal(clip.Tracks[0].Values, again.Tracks[0].Values);
        // The default is the second state, named explicitly, and only that one has a speed of its
        // own, so a reader that fell back to the first state or to a default speed would be
        // caught.
        var controller = new AnimatorController("ctl", [new AnimatorState("Idle", "k1"), new AnimatorState("Run", "k2", 2)], "Run");
        var c2 = AnimationFormats.ReadController("ctl", AnimationFormats.WriteController(controller));
        Assert.Equal(("Run", 2f), (c2.DefaultState, c2.States[1].Speed));
        var avatar = AnimationFormats.ReadAvatar("a", AnimationFormats.WriteAvatar(new Avatar("a", "Root", ["Root/Arm"])));
        Assert.Equal(("Root", "Root/Arm"), (avatar.RootPath, avatar.Bones[0]));
    }

    [Theory]
    [InlineData("""{ "format": "vondari-clip", "version": 2 }""", "version 1 is the only one read")]
    [InlineData("""{ "format": "vondari-mesh", "version": 1 }""", "is not a \"vondari-clip\" object")]
    [InlineData("""{ "format": "vondari-clip", "version": 1, "wrap": "bounce" }""", "neither \"loop\" nor \"once\"")]
    [InlineData("""{ "format": "vondari-clip", "version": 1, "tracks": [ { "property": "size", "keys": [] } ] }""", "\"size\" is not one of")]
    [InlineData("""{ "format": "vondari-clip", "version": 1, "tracks": [ { "property": "scale", "keys": [] } ] }""", "has no keys")]
    [InlineData("""{ "format": "vondari-clip", "version": 1, "tracks": [ { "property": "scale", "keys": [ { "time": 1, "value": [1,1,1] }, { "time": 0.5, "value": [1,1,1] } ] } ] }""", "comes before")]
    [InlineData("""{ "format": "vondari-clip", "version": 1, "tracks": [ { "property": "position", "keys": [ { "time": 0, "value": [1, 1] } ] } ] }""", "has 3 numbers, not 2")]
    [InlineData("not json", "is not JSON")]
    public void A_damaged_clip_is_refused_with_a_reason(string json, string reason)
    {
        // Goes through the bundle object's Decode, the way by kind rather than the reader
        // directly. Each fault, even text that is not JSON, must come out as InvalidDataException
        // with a message naming the cause.
        var e = Assert.Throws<InvalidDataException>(() => new BundleObject("c", BundleObjectKind.AnimationClip, Encoding.UTF8.GetBytes(json)).Decode());
        Assert.Contains(reason, e.Message);
    }
}
