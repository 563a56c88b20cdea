/*
 * Maps layer numbers 0 to 31 to names and back through one table of 32 entries, filled once by the
 * static initializer.
 */
namespace Vondari.Engine.Core;

/// <summary>Names of the object layers the engine knows.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;

    private static readonly string[] Names = BuildNames();

    /// <summary>
    /// The match is exact and case-sensitive: "Ignore Raycast", with its space, gives 2, and a name
    /// not in the table gives -1.
    /// </summary>
    public static int NameToLayer(string name) => Array.IndexOf(Names, name);

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] : "";

    private static string[] BuildNames()
    {
        var names = new string[32];
        Array.Fill(names, "");
        names[Default] = "Default";
        names[TransparentFX] = "TransparentFX";
        names[IgnoreRaycast] = "Ignore Raycast";
        names[Water] = "Water";
        names[UI] = "UI";
        names[8] = "Scene";
        names[9] = "Unit";
        return names;
    }
}
