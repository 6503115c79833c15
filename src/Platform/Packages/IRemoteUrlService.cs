namespace Platform.Packages;

/// <summary>Where a package's remote files live: the caller decides the URLs for each file name.</summary>
public interface IRemoteUrlService
{
    string GetRemoteMainURL(string fileName);

    string GetRemoteFallbackURL(string fileName);
}
