
namespace Vondari.Shell.Startup;

/// <summary>
/// Makes sure the local base settings file exists. Until the first full unpack has completed,
/// every start replaces the local copy with the packaged one.
/// </summary>
public sealed class BaseSettingProcessor : Processor
{
    public const string FirstSetupAllTag = "first_setup_all.tag";

    private readonly GameContext ctx;

    public BaseSettingProcessor(GameContext ctx) => this.ctx = ctx;

    public override void Deal()
    {
        var local = ctx.LocalResPath + "/" + BaseSetting.FileName;
        if (CSVersion.loadAllRes && File.Exists(ctx.LocalResPath + "/" + FirstSetupAllTag) && File.Exists(local))
        {
            if (LocalSettings.Damage(local, text => _ = new BaseSetting(text)) is { } damage)
            {
                LocalSettings.Replace(local, damage, "the package's copy takes its place");
                CopyFromPackage(ctx, BaseSetting.FileName, local);
                return;
            }
            Fire();
            return;
        }
        CopyFromPackage(ctx, BaseSetting.FileName, local);
    }
}
