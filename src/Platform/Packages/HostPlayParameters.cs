namespace Platform.Packages;

/// <summary>Host-play initialisation: optional built-in files, a download cache over a remote-URL service.</summary>
public sealed class HostPlayParameters
{
    /// <summary>Use the files shipped at "{streaming assets}/builtin/{package}".</summary>
    public bool UseBuiltInFileSystem { get; init; }

    public IRemoteUrlService? RemoteServices { get; init; }

    /// <summary>The manifest-signing public key; <see cref="PackageManager.ManifestPublicKey"/> when null.</summary>
    public string? ManifestPublicKey { get; init; }
}
