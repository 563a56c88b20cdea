namespace Vondari.Shell.Scene;

/// <summary>
/// Which cells a search may enter: the road model keeps out of every obstacle, soft ones
/// included; the obstacle model enters soft obstacles, for a start or a target inside one.
/// </summary>
public enum FinderModel
{
    LoadPointModel = 0,
    UnWalkPointModel = 1,
}
