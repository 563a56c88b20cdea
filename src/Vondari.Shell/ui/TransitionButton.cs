using System.Numerics;
using Vondari.Engine.Core;
using Vondari.Engine.Events;
using Vondari.Lua;
using Vondari.Shell.Timers;

namespace Vondari.Shell.UI;

/// <summary>
/// The press feedback beside a control: it shrinks while pressed and plays a click sound through
/// the sound manager. It takes its resting scale on its first frame and goes back to it whenever
/// it is enabled again, so a control hidden while pressed returns at its resting size.
/// </summary>
[LuaExport]
public class TransitionButton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private Vector3 originScale = Vector3.One;
    private bool isstart;

    /// <summary>Shrink while pressed.</summary>
    public bool scaleSetting = true;

    /// <summary>The shrink factor of x and y.</summary>
    public float scaleRate = 0.9f;

    /// <summary>Play <see cref="soundId"/> on press.</summary>
    public bool soundSetting = true;

    public int soundId = 214;

    public void OnPointerDown(PointerEventData? eventData)
    {
        if (scaleSetting) Transform.LocalScale = new Vector3(originScale.X * scaleRate, originScale.Y * scaleRate, originScale.Z);
        if (soundSetting) CSSoundManager.GetInstance().PlayButton(soundId);
    }

    public void OnPointerUp(PointerEventData? eventData)
    {
        if (scaleSetting) Transform.LocalScale = originScale;
    }

    protected override void Start()
    {
        originScale = Transform.LocalScale;
        isstart = true;
    }

    protected override void OnEnable()
    {
        if (isstart) Transform.LocalScale = originScale;
    }

    protected override void ApplyProperties(ComponentProperties p)
    {
        scaleSetting = p.GetBool("scaleSetting", scaleSetting);
        scaleRate = p.GetFloat("scaleRate", scaleRate);
        soundSetting = p.GetBool("soundSetting", soundSetting);
        soundId = p.GetInt("soundId", soundId);
    }
}
