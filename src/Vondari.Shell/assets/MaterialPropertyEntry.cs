namespace Vondari.Shell.Assets;

/// <summary>One property of a material record: its kind, name and values as text tokens.</summary>
public sealed class MaterialPropertyEntry
{
    public string[] tokens = [];
}
