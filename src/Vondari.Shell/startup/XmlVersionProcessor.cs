
namespace Vondari.Shell.Startup;

/// <summary>Makes sure the local channel settings file exists, copying it from the package once.</summary>
public sealed class XmlVersionProcessor : Processor
{
    public const string FileName = "zeplo_config.xml";

    private readonly GameContext ctx;

    public XmlVersionProcessor(GameContext ctx) => this.ctx = ctx;

    public override void Deal()
    {
        var local = ctx.LocalResPath + "/" + FileName;
        if (File.Exists(local))
        {
            Fire();
            return;
        }
        CopyFromPackage(ctx, FileName, local);
    }
}
