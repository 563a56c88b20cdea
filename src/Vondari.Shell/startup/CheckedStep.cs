namespace Vondari.Shell.Startup;

/// <summary>A step whose work may stop start-up: the end event runs only when the work answers true.</summary>
public sealed class CheckedStep(Func<bool> work) : Processor
{
    public override void Deal()
    {
        if (work()) Fire();
    }
}
