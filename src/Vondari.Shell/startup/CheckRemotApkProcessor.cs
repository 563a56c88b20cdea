namespace Vondari.Shell.Startup;

/// <summary>The remote installer check: asks the version service whether a newer installer exists.</summary>
public sealed class CheckRemotApkProcessor(GameContext ctx) : Processor
{
    public GameContext Context { get; } = ctx;

    public override void Deal()
    {
        Seam.NotBuilt(nameof(CheckRemotApkProcessor));
        Fire();
    }
}
