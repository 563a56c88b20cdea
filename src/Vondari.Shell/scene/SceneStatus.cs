namespace Vondari.Shell.Scene;

/// <summary>What the scene is doing: normal play, entering a map, or a fight (the scripts' own mark).</summary>
public enum SceneStatus : byte
{
    Normal = 0,
    Transforming = 1,
    Combated = 2,
}
