namespace Vondari.Shell.Startup;

/// <summary>The local installer check: clears a stale local cache after an installer change.</summary>
public sealed class CheckLocalApkVersionProcessor(GameContext ctx) : Processor
{
    public GameContext Context { get; } = ctx;

    public override void Deal()
    {
        Seam.NotBuilt(nameof(CheckLocalApkVersionProcessor));
        Fire();
    }
}
