/*
 * Turns clips, controllers and avatars into JSON payloads and back. Every writer goes through
 * Write, which puts the format name and version ahead of the body; every reader opens its payload
 * with the same pair and then checks the fields one by one. What is malformed raises
 * InvalidDataException, with a message that names the asset and, where it can, the track, key,
 * state or bone, counted from 1. The asset's name is not part of the payload: readers are given it
 * and writers leave it out.
 */
using System.Numerics;
using System.Text.Json;
using Vondari.Engine.Bundles;

namespace Vondari.Engine.Animations;

/// <summary>
/// Animation clips, animator controllers and avatars as bundles store them: JSON payloads laid out
/// in docs/asset-payloads.md. Reading checks everything; writing gives what reading takes.
/// </summary>
public static class AnimationFormats
{
    public const string ClipFormat = "vondari-clip";
    public const string ControllerFormat = "vondari-animator-controller";
    public const string AvatarFormat = "vondari-avatar";
    /// <summary>
    /// Shared by the three formats, so raising it changes what is written and expected for all of
    /// them.
    /// </summary>
    public const int Version = 1;
    /// <summary>
    /// Also the limit for the bones of an avatar.
    /// </summary>
    public const int MaxTracks = 1024;
    /// <summary>
    /// Counted per track, not per clip: 65536 keys each.
    /// </summary>
    public const int MaxKeys = 1 << 16;
    public const int MaxStates = 1024;

    /// <summary>
    /// Used in both directions: ReadTrack looks up the name, with case mattering, and WriteClip
    /// searches for the value. A new property needs its entry here, or clips that use it can be
    /// neither read nor written.
    /// </summary>
    private static readonly Dictionary<string, AnimatedProperty> Properties = new(StringComparer.Ordinal)
    {
        ["position"] = AnimatedProperty.Position,
        ["rotation"] = AnimatedProperty.Rotation,
        ["scale"] = AnimatedProperty.Scale,
        ["color"] = AnimatedProperty.Color,
        ["sprite"] = AnimatedProperty.Sprite,
    };

    /// <exception cref="InvalidDataException">Not a clip, or a track or key that is not well formed.</exception>
    public static AnimationClip ReadClip(string name, ReadOnlySpan<byte> bytes)
    {
        using var doc = PayloadJson.Open(name, bytes, ClipFormat, Version);
        var root = doc.RootElement;
        var wrap = PayloadJson.String(root, "wrap", name, "loop") switch
        {
            "loop" => AnimationWrap.Loop,
            "once" => AnimationWrap.Once,
            var other => throw new InvalidDataException($"{name}: wrap \"{other}\" is neither \"loop\" nor \"once\""),
        };
        var tracks = new List<AnimationTrack>();
        foreach (var t in PayloadJson.Array(root, "tracks", name, MaxTracks))
            tracks.Add(ReadTrack(t, $"{name}: track {tracks.Count + 1}"));
        // The latest end among the tracks serves as the length when the payload gives none: tracks
        // ending at 0.5 and 2 make a clip of 2 seconds. A length that is given is not compared
        // with the keys, so it may cut them short or run on past them.
        var end = tracks.Count == 0 ? 0 : tracks.Max(t => t.End);
        var length = PayloadJson.Number(root, "length", name, end);
        if (length < 0) throw new InvalidDataException($"{name}: the length is negative");
        return new AnimationClip(name, length, wrap, tracks);
    }

    /// <summary>
    /// Reads one track into lists that run parallel to the times: sprite tracks fill the sprite
    /// keys and leave the values empty, the others do the reverse. The text in what opens every
    /// message, so an error leads to the exact track and key.
    /// </summary>
    private static AnimationTrack ReadTrack(JsonElement t, string what)
    {
        if (t.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{what} is not an object");
        var path = PayloadJson.String(t, "path", what);
        var propertyName = PayloadJson.String(t, "property", what);
        if (!Properties.TryGetValue(propertyName, out var property))
            throw new InvalidDataException($"{what}: \"{propertyName}\" is not one of {string.Join(", ", Properties.Keys)}");
        var times = new List<float>();
        var values = new List<Vector4>();
        var sprites = new List<string>();
        foreach (var k in PayloadJson.Array(t, "keys", what, MaxKeys))
        {
            var at = $"{what} key {times.Count + 1}";
            if (k.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{at} is not an object");
            // JSON has no way to write NaN, so as the fallback it can only mean that the time is
            // missing.
            var time = PayloadJson.Number(k, "time", at, float.NaN);
            if (float.IsNaN(time) || time < 0) throw new InvalidDataException($"{at} has no time of 0 or more");
            // Equal times pass and only a step back is refused: 0, 0.5, 0.5 is accepted, 0, 0.5,
            // 0.4 is not.
            if (times.Count > 0 && time < times[^1]) throw new InvalidDataException($"{at} comes before the key ahead of it");
            times.Add(time);
            if (property == AnimatedProperty.Sprite) sprites.Add(PayloadJson.String(k, "sprite", at));
            else values.Add(Value(k, property, at));
        }
        // A track needs at least one key, although a clip may do without tracks.
        if (times.Count == 0) throw new InvalidDataException($"{what} has no keys");
        return new AnimationTrack(path, property, times.ToArray(), values.ToArray(), property == AnimatedProperty.Sprite ? sprites.ToArray() : null);
    }

    /// <summary>
    /// Brings every value to four numbers. A colour of 1, 0.5, 0 gets a fourth of 1 and so is
    /// opaque; a position, rotation or scale takes exactly three and gets a 0 that sampling
    /// ignores. Any other count, such as a position with two numbers, ends in the exception.
    /// </summary>
    private static Vector4 Value(JsonElement key, AnimatedProperty property, string what)
    {
        var v = PayloadJson.Numbers(key, "value", what, 1, 4);
        return (property, v.Length) switch
        {
            (AnimatedProperty.Color, 3) => new Vector4(v[0], v[1], v[2], 1),
            (AnimatedProperty.Color, 4) => new Vector4(v[0], v[1], v[2], v[3]),
            (not AnimatedProperty.Color, 3) => new Vector4(v[0], v[1], v[2], 0),
            _ => throw new InvalidDataException($"{what}: a {property.ToString().ToLowerInvariant()} value has {(property == AnimatedProperty.Color ? "3 or 4" : "3")} numbers, not {v.Length}"),
        };
    }

    public static byte[] WriteClip(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return Write(ClipFormat, json =>
        {
            // Always written, so a clip read back keeps its own length instead of taking it from
            // the tracks.
            json.WriteNumber("length", clip.Length);
            json.WriteString("wrap", clip.Wrap == AnimationWrap.Loop ? "loop" : "once");
            json.WriteStartArray("tracks");
            foreach (var track in clip.Tracks)
            {
                json.WriteStartObject();
                json.WriteString("path", track.Path);
                json.WriteString("property", Properties.First(p => p.Value == track.Property).Key);
                json.WriteStartArray("keys");
                // The times set the count, so the sprite keys or values must have an entry for
                // each of them.
                for (var i = 0; i < track.Times.Length; i++)
                {
                    json.WriteStartObject();
                    json.WriteNumber("time", track.Times[i]);
                    if (track.Property == AnimatedProperty.Sprite) json.WriteString("sprite", track.SpriteKeys[i]);
                    else
                    {
                        var v = track.Values[i];
                        json.WriteStartArray("value");
                        json.WriteNumberValue(v.X);
                        json.WriteNumberValue(v.Y);
                        json.WriteNumberValue(v.Z);
                        // Only colours carry the fourth number, because Value refuses it for the
                        // rest. A colour read with three numbers is therefore written with four.
                        if (track.Property == AnimatedProperty.Color) json.WriteNumberValue(v.W);
                        json.WriteEndArray();
                    }
                    json.WriteEndObject();
                }
                json.WriteEndArray();
                json.WriteEndObject();
            }
            json.WriteEndArray();
        });
    }

    /// <exception cref="InvalidDataException">Not a controller, a state without a name or clip, or a repeated state.</exception>
    public static AnimatorController ReadController(string name, ReadOnlySpan<byte> bytes)
    {
        using var doc = PayloadJson.Open(name, bytes, ControllerFormat, Version);
        var root = doc.RootElement;
        var states = new List<AnimatorState>();
        foreach (var s in PayloadJson.Array(root, "states", name, MaxStates))
        {
            var what = $"{name}: state {states.Count + 1}";
            if (s.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{what} is not an object");
            var state = PayloadJson.String(s, "name", what);
            if (state.Length == 0) throw new InvalidDataException($"{what} has no name");
            // Names are compared exactly, so Run and run are two different states.
            if (states.Any(x => x.Name == state)) throw new InvalidDataException($"{name}: two states are named {state}");
            // The clip is kept as a key only; whether such a clip exists is not checked here. The
            // speed is 1 unless given.
            states.Add(new AnimatorState(state, PayloadJson.String(s, "clip", what), PayloadJson.Number(s, "speed", what, 1f)));
        }
        // An absent and an empty default state both become null in the controller.
        var initial = PayloadJson.String(root, "defaultState", name, "");
        if (initial.Length > 0 && states.All(s => s.Name != initial)) throw new InvalidDataException($"{name}: the default state {initial} is not one of its states");
        return new AnimatorController(name, states, initial.Length > 0 ? initial : null);
    }

    public static byte[] WriteController(AnimatorController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        return Write(ControllerFormat, json =>
        {
            // Left out when there is none, which ReadController takes back as null.
            if (controller.DefaultState is { } d) json.WriteString("defaultState", d);
            json.WriteStartArray("states");
            foreach (var s in controller.States)
            {
                json.WriteStartObject();
                json.WriteString("name", s.Name);
                json.WriteString("clip", s.ClipKey);
                json.WriteNumber("speed", s.Speed);
                json.WriteEndObject();
            }
            json.WriteEndArray();
        });
    }

    /// <exception cref="InvalidDataException">Not an avatar, or a part that is not a text.</exception>
    public static Avatar ReadAvatar(string name, ReadOnlySpan<byte> bytes)
    {
        using var doc = PayloadJson.Open(name, bytes, AvatarFormat, Version);
        var root = doc.RootElement;
        var bones = new List<string>();
        // Bones keep the order of the payload, and one entry that is not a text rejects the whole
        // avatar.
        foreach (var b in PayloadJson.Array(root, "bones", name, MaxTracks))
            bones.Add(b.ValueKind == JsonValueKind.String ? b.GetString()! : throw new InvalidDataException($"{name}: bone {bones.Count + 1} is not a text"));
        return new Avatar(name, PayloadJson.String(root, "root", name), bones);
    }

    public static byte[] WriteAvatar(Avatar avatar)
    {
        ArgumentNullException.ThrowIfNull(avatar);
        return Write(AvatarFormat, json =>
        {
            json.WriteString("root", avatar.RootPath);
            json.WriteStartArray("bones");
            foreach (var b in avatar.Bones) json.WriteStringValue(b);
            json.WriteEndArray();
        });
    }

    /// <summary>
    /// Wraps the body in the object that all formats share. The body writes properties straight
    /// into that object and must close every array and object it opens, since the closing brace is
    /// added here.
    /// </summary>
    private static byte[] Write(string format, Action<Utf8JsonWriter> body)
    {
        using var stream = new MemoryStream();
        // The writer holds output back until it is flushed, and disposing it does that, so this
        // block has to end before the stream is copied.
        using (var json = new Utf8JsonWriter(stream))
        {
            json.WriteStartObject();
            json.WriteString("format", format);
            json.WriteNumber("version", Version);
            body(json);
            json.WriteEndObject();
        }
        return stream.ToArray();
    }
}
