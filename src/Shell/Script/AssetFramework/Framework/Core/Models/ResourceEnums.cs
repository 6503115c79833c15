/// <summary>
/// Names the load backend and the stages of version updates and downloads; a default value means
/// Resources or NotRequired.
/// </summary>
public enum ResourceLoadMode
{
    Resources = 0,
    AssetDatabase = 1,
    AssetBundle = 2,
    AssetPackage = 3,
}

public enum VersionUpdateStatus
{
    NotRequired = 0,
    NotStarted = 1,
    Updating = 2,
    Succeeded = 3,
    Failed = 4,
}

public enum DownloadStatus
{
    NotRequired = 0,
    NotStarted = 1,
    Downloading = 2,
    Succeeded = 3,
    Failed = 4,
}
