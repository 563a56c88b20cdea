using Vondari.Engine.Core;

namespace Vondari.Shell.Platform;

/// <summary>The voice SDK's frame pump: every frame it lets the SDK deliver its events on the main thread.</summary>
public sealed class VoiceSdkPump : Behaviour
{
    public const string ObjectName = "VoiceSdkPump";

    public IVoiceSdk? Sdk { get; set; }

    protected override void Update() => Sdk?.Poll();
}
