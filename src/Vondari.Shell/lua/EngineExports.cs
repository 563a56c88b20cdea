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
    "StartRoutine", "StopRoutine"])]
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
