using Vondari.Lua;
using Vondari.Shell.Lua;

namespace Vondari.Shell.Timers;

/// <summary>
/// Lets shell-side buttons ask the script object <c>SoundManager.Instance</c> to play a sound.
/// Until the scripts have made it, presses are silent and the lookup is tried again on the next.
/// </summary>
public sealed class CSSoundManager
{
    internal static CSSoundManager? instance;

    private readonly ScriptObject insTable = new(ScriptContract.SoundManager.Instance);

    public static CSSoundManager GetInstance() => instance ??= new CSSoundManager();

    /// <summary>Plays a button sound through the script's "Play".</summary>
    public void PlayButton(int soundId)
    {
        if (!insTable.Has(ScriptContract.SoundManager.Play)) insTable.Find(ScriptContract.SoundManager.Play);
        insTable.Call(ScriptContract.SoundManager.Play, LuaValue.FromNumber(soundId));
    }
}
