namespace Platform.Android;

/// <summary>What the publisher-SDK stand-in answers with.</summary>
public sealed class ParvoSdkSettings
{
    public string OpenId { get; set; } = "desktop-player";

    /// <summary>Signs logins; without one the sign is empty and a checking server refuses the login.</summary>
    public string? LoginKey { get; set; }

    /// <summary>The login time; the clock's Unix seconds unless a test fixes it.</summary>
    public Func<long> Clock { get; set; } = () => DateTimeOffset.UtcNow.ToUnixTimeSeconds();
}
