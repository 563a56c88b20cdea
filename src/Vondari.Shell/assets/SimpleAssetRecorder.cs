using Vondari.Engine.Core;

namespace Vondari.Shell.Assets;

/// <summary>Records for scripts which logical path an object came from; it does nothing else.</summary>
public sealed class SimpleAssetRecorder : Component
{
    public string path = "";
}
