using Vondari.Engine;
using Vondari.Engine.Core;
using Vondari.Engine.Events;
using Vondari.Engine.Timing;
using Vondari.Lua;
using Vondari.Shell.Lua;

// The engine types the scripts reach. The engine does not know Lua, so they are exported from
// here. Vectors and quaternions (System.Numerics) cross as tables { x, y, z[, w] }.
[assembly: LuaExportType(typeof(Component))]
[assembly: LuaExportType(typeof(Behaviour))]
[assembly: LuaExportType(typeof(Transform))]
[assembly: LuaExportType(typeof(GameObject), Extensions = typeof(GameObjectScripting))]
[assembly: LuaExportType(typeof(FrameTime))]
[assembly: LuaExportType(typeof(PointerEventData))]
[assembly: LuaExportType(typeof(World), Members = ["Time", "Find", "CreateObject", "Instantiate", "Destroy", "DontDestroyOnLoad", "TargetFrameRate",
    "StartRoutine", "StopRoutine", "Physics"])]
// Physics for the scripts: rays (from a camera through a screen point, or made by hand), ray casts
// whose hits are values the scripts hold a copy of, line casts and point queries.
[assembly: LuaExportType(typeof(Vondari.Engine.Physics.PhysicsWorld), Members = ["RaycastAll", "Linecast", "OverlapPoint", "DefaultRaycastLayers"])]
[assembly: LuaExportType(typeof(Vondari.Engine.Physics.Ray), Creatable = true, Members = ["New", "Origin", "Direction", "GetPoint"])]
[assembly: LuaExportType(typeof(Vondari.Engine.Physics.RaycastHit), Members = ["Collider", "Point", "Distance", "GameObject", "Transform"])]
// A transfer of the engine's web client, as a file load's task holds it.
[assembly: LuaExportType(typeof(Vondari.Engine.Web.WebRequest), Members = ["Url", "IsDone", "Progress", "Error", "StatusCode", "Bytes", "Text", "Dispose"])]
// Routines: a routine body crosses as an opaque object that a component or the world starts; the
// running routine is an object the scripts can ask about and stop (World:StopRoutine).
[assembly: LuaExportType(typeof(System.Collections.IEnumerator), Name = "IEnumerator", Members = [])]
[assembly: LuaExportType(typeof(Vondari.Engine.Routines.Routine))]
[assembly: LuaExportType(typeof(Vondari.Engine.Rendering.Shader), Members = ["Name"])]

// Animation and particles: scripts switch clips and states and start or stop effects.
[assembly: LuaExportType(typeof(Vondari.Engine.Animations.Animation), Members = ["Play", "Stop", "IsPlaying", "IsPlayingClip", "GetClipCount", "Time"])]
[assembly: LuaExportType(typeof(Vondari.Engine.Animations.Animator), Members = ["Play", "CurrentState", "Speed"])]
[assembly: LuaExportType(typeof(Vondari.Engine.Rendering.ParticleSystem), Members = ["Play", "Stop", "Clear", "Emit", "IsPlaying", "IsAlive", "ParticleCount", "EmissionRate"])]
// Sound for the scripts: clips (recordings, generated tones) and the sources that play them.
[assembly: LuaExportType(typeof(Vondari.Engine.Audio.AudioClip), Members = ["Name", "Channels", "Frequency", "Samples", "Length", "CreateTone"])]
[assembly: LuaExportType(typeof(Vondari.Engine.Audio.AudioSource), Members = ["Clip", "Loop", "Volume", "IsPlaying", "Play", "Stop", "PlayOneShot"])]

// The platform's movie player and tweening, offered to the scripts as they are (the registration
// order places them among the shell's types).
[assembly: LuaExportType(typeof(Vondari.Engine.Video.MoviePlayer), Members = [
    "Url", "FrameRate", "IsLooping", "IsPlaying", "IsPrepared", "FrameCount", "Frame", "Time", "Length", "Error",
    "onCompleted", "onError", "Prepare", "Play", "Pause", "Stop"])]
[assembly: LuaExportType(typeof(Vondari.Engine.Tweening.Tweening), Members = ["Move", "MoveLocal", "Scale", "Rotate", "Fade", "Value", "Kill"])]
[assembly: LuaExportType(typeof(Vondari.Engine.Tweening.Tween), Members = [
    "Owner", "Duration", "Delay", "Ease", "Loops", "Yoyo", "Elapsed", "IsComplete", "IsKilled", "IsPlaying", "onComplete",
    "SetEase", "SetDelay", "SetLoops", "Pause", "Play", "Kill"])]
[assembly: LuaExportType(typeof(Vondari.Engine.Tweening.TweenChain), Creatable = true, Members = [
    "New", "IsComplete", "IsKilled", "IsPlaying", "onComplete", "Append", "Join", "AppendInterval", "AppendCallback", "Pause", "Play", "Kill"])]
