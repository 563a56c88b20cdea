namespace Vondari.GameServer.Hosting;

/// <summary>The server's settings: the "GameServer" section of the configuration (command line, environment, appsettings.json).</summary>
public sealed class GameServerOptions
{
    /// <summary>The loopback port of the game protocol and the HTTP endpoints; 0 takes a free one.</summary>
    public int Port { get; set; }

    /// <summary>The protocol file the scripts load as well.</summary>
    public string? ProtocolFile { get; set; }

    /// <summary>The largest frame length (command plus body) taken from a client.</summary>
    public int MaxFrameLength { get; set; } = 64 * 1024;

    /// <summary>Seconds a new connection has to send its preamble.</summary>
    public double PreambleSeconds { get; set; } = 10;

    /// <summary>How often a map sends its moves and chat lines: less delay against more calls.</summary>
    public double NewsBatchMilliseconds { get; set; } = 25;

    /// <summary>Frames waiting for one slow client before it is dropped.</summary>
    public int SendQueueFrames { get; set; } = 8192;

    /// <summary>Whether clients may ask the game protocol for a guest token (the sample's stand-in for a login service).</summary>
    public bool GuestTokens { get; set; } = true;

    /// <summary>The secret that signs login tokens (at least 16 bytes of text); random per process when unset.</summary>
    public string? TokenSecret { get; set; }

    public double TokenHours { get; set; } = 12;

    public ClusterOptions Cluster { get; set; } = new();

    /// <summary>Scripted players walking and chatting in the town (0: none).</summary>
    public int Bots { get; set; }

    /// <summary>About how often each bot says a line.</summary>
    public double BotChatSeconds { get; set; } = 20;

    /// <summary>Seed of the bots' walks and lines, so two runs with the same seed look alike.</summary>
    public int BotSeed { get; set; } = 1;
}

/// <summary>
/// How the silos find each other. Unset: one silo on this machine (localhost clustering). With
/// <see cref="PrimarySilo"/>: every silo names the same primary silo's address and they form one
/// cluster across machines.
/// </summary>
public sealed class ClusterOptions
{
    public string ClusterId { get; set; } = "vondari";
    public string ServiceId { get; set; } = "vondari-sample";

    /// <summary>Silo-to-silo port; 0 takes a free one.</summary>
    public int SiloPort { get; set; }

    /// <summary>"host:port" of the primary silo; unset means localhost clustering.</summary>
    public string? PrimarySilo { get; set; }

    /// <summary>The address other silos reach this one at (needed with <see cref="PrimarySilo"/>).</summary>
    public string? AdvertisedAddress { get; set; }
}
