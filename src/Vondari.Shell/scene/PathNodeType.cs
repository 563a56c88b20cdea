namespace Vondari.Shell.Scene;

/// <summary>
/// The meaning of a cell's status byte. Values 8 to 10 have no name; every value not handled
/// specially is walkable.
/// </summary>
public enum PathNodeType
{
    /// <summary>Road: walkable.</summary>
    LoadPoint = 0,

    /// <summary>Obstacle: never walkable, and it blocks the straight line when paths are smoothed.</summary>
    UnWalkPoint = 1,

    /// <summary>Walkable; a unit standing here is drawn see-through.</summary>
    ALPHAPoint = 2,

    /// <summary>Water: never a move target, and left out of the paths found.</summary>
    WATERPoint = 3,

    /// <summary>Soft obstacle: avoided unless the start or the target lies in such a zone.</summary>
    DontWalkPoint = 4,

    /// <summary>Soft obstacle, drawn see-through.</summary>
    DontWalkALPHAPoint = 5,

    WATERPoint2 = 6,
    WATERPoint3 = 7,
    WEATHER_1 = 11,
    WEATHER_2 = 12,
    WEATHER_3 = 13,
    WEATHER_4 = 14,
    WEATHER_5 = 15,
    WEATHER_6 = 16,
    WEATHER_7 = 17,
    WEATHER_8 = 18,
    WEATHER_9 = 19,
    WEATHER_10 = 20,
}
