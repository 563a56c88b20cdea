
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
        if (LocalSettings.Damage(local, ReadChannel) is { } damage)
            LocalSettings.Replace(local, damage, "the package's copy takes its place");
        if (File.Exists(local))
        {
            Fire();
            return;
        }
        CopyFromPackage(ctx, FileName, local);
    }

    /// <summary>Throws unless the text is a channel settings document.</summary>
    private static void ReadChannel(string text)
    {
        var root = System.Xml.Linq.XDocument.Parse(text).Root;
        if (root?.Name.LocalName != "config") throw new FormatException("its root element is not <config>");
    }
}
