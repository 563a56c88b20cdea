using Vondari.Shell.Update;

namespace Vondari.Shell.Startup;

public sealed partial class GameContext
{
    /// <summary>This start's patch step, once created; hosts that step time by hand wait for its work.</summary>
    internal PatchCompareWithXmlProcessor? patchProcessor;
}
