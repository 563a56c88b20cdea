namespace Vondari.Shell.Net;

/// <summary>Where the game-server connection stands, as the scripts and the dispatcher see it.</summary>
public enum ConnectStatusEnum
{
    /// <summary>A connection attempt is under way or the connection is up.</summary>
    HasConnect = 0,

    /// <summary>Idle: never connected, or the last break has been reported to the scripts.</summary>
    DisConnect = 1,

    /// <summary>The connection ended and the dispatcher has not reported it yet.</summary>
    BreakConnect = 2,
}
