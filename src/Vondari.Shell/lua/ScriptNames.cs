namespace Vondari.Shell.Lua;

/// <summary>The methods the behaviour components call on their Lua class (Part 2.4).</summary>
internal static class ScriptNames
{
    public const string Start = "Start";
    public const string FixedUpdate = "FixedUpdate";
    public const string AfterInit = "AfterInit";
    public const string OnPointerDown = "OnPointerDown";
    public const string OnPointerUp = "OnPointerUp";
}
