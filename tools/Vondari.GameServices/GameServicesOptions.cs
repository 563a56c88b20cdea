namespace Vondari.GameServices;

/// <summary>Settings of the sample game's services.</summary>
public sealed class GameServicesOptions
{
    /// <summary>A login with an unknown account makes that account with the password given (the sample's way of signing up).</summary>
    public bool RegisterOnFirstLogin { get; set; } = true;

    /// <summary>How long a login token is good for.</summary>
    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromHours(12);

    /// <summary>The voice SDK's application ids and the key of each, with which voice requests are signed.</summary>
    public Dictionary<string, string> VoiceKeys { get; } = new(StringComparer.Ordinal);

    /// <summary>Largest voice message taken.</summary>
    public int MaxVoiceMessageBytes { get; set; } = 2 * 1024 * 1024;

    /// <summary>Voice messages kept; the oldest goes when a new one would pass this.</summary>
    public int MaxVoiceMessages { get; set; } = 1000;

    /// <summary>Most members in one voice room.</summary>
    public int MaxRoomMembers { get; set; } = 50;

    /// <summary>Largest single payment accepted.</summary>
    public double MaxPaymentAmount { get; set; } = 10000;

    /// <summary>Rounds of the password hash; lower only in tests.</summary>
    public int PasswordHashIterations { get; set; } = 100_000;

    public TimeProvider Time { get; set; } = TimeProvider.System;
}
