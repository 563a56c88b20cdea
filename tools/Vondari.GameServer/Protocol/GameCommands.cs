namespace Vondari.GameServer.Protocol;

/// <summary>The sample game's command numbers; their fields are in the protocol file.</summary>
public static class GameCommands
{
    // client → server
    public const int GuestToken = 1000;
    public const int Login = 1001;
    public const int EnterMap = 1002;
    public const int Move = 1003;
    public const int Chat = 1004;
    public const int Ping = 1005;

    // server → client
    public const int GuestTokenResult = 2000;
    public const int LoginResult = 2001;
    public const int MapState = 2002;
    public const int PlayerArrived = 2003;
    /// <summary>One player's move: no longer sent (moves travel as <see cref="PlayersMoved"/>), kept in the protocol file.</summary>
    public const int PlayerMoved = 2004;
    public const int ChatLine = 2005;
    public const int PlayerLeft = 2006;
    public const int Pong = 2007;
    /// <summary>A map's moves of one batch, in one packet: one client takes many moves a frame.</summary>
    public const int PlayersMoved = 2008;
    public const int Error = 2009;
}
