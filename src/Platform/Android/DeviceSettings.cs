namespace Platform.Android;

/// <summary>What the device stand-in answers where machines and tests differ.</summary>
public sealed class DeviceSettings
{
    /// <summary>The integer "GetOperateSystemVer" answers.</summary>
    public int OperateSystemVersion { get; set; } = Environment.OSVersion.Version.Major;

    /// <summary>Whether the device language is traditional Chinese; none reads the UI culture.</summary>
    public bool? TraditionalChinese { get; set; }

    public bool OaidSupported { get; set; }

    public string Oaid { get; set; } = string.Empty;

    /// <summary>Package names that have a launch intent.</summary>
    public HashSet<string> InstalledPackages { get; } = new(StringComparer.Ordinal);

    /// <summary>Where the random ids are kept; none means "device-ids" in the persistent-data directory.</summary>
    public string? IdFile { get; set; }
}
