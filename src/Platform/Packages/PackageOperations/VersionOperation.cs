namespace Platform.Packages;

/// <summary>The answer of a version request.</summary>
public sealed class VersionOperation : PackageOperation
{
    internal VersionOperation() { }

    public string PackageVersion { get; internal set; } = string.Empty;
}
