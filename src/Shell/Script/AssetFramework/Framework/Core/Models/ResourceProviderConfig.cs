/*
 * Carries the settings a provider is created from, with factories for the four load modes. Each
 * factory sets LoadMode together with the fields it takes as parameters and leaves the others at
 * their initial values. ResourceLoader.Initialize chooses the provider class by LoadMode and
 * registers it under PackageName, so two configs that keep the default name compete for the same
 * registration.
 */
using Platform.Packages;

/// <summary>What a provider is built from; read once, when the provider is created.</summary>
[Serializable]
public class ResourceProviderConfig
{
    public ResourceLoadMode LoadMode = ResourceLoadMode.Resources;
    public string? BasePathOrURL;
    public int MaxRetryCount = 3;
    public float RetryDelay = 1.0f;
    public IRemoteUrlService? RemoteServices;
    public string PackageName = "DefaultPackage";
    public string HostServerURL = "";
    public string FallbackHostServerURL = "";
    /// <summary>
    /// Starts as true, but CreateAssetPackageConfig writes its own parameter over it, and that one
    /// defaults to false.
    /// </summary>
    public bool UseEditorSimulateMode = true;

    public static ResourceProviderConfig CreateAssetBundleConfig(string? basePath, IRemoteUrlService? remoteServices = null) => new()
    {
        BasePathOrURL = basePath,
        LoadMode = ResourceLoadMode.AssetBundle,
        RemoteServices = remoteServices,
    };

    /// <summary>
    /// Yields the same mode as CreateAssetBundleConfig and adds only the retry settings, whose
    /// defaults equal the field values 3 and 1.0.
    /// </summary>
    public static ResourceProviderConfig CreateWebAssetBundleConfig(string? basePath, int maxRetryCount = 3, float retryDelay = 1.0f,
        IRemoteUrlService? remoteServices = null) => new()
    {
        BasePathOrURL = basePath,
        RemoteServices = remoteServices,
        MaxRetryCount = maxRetryCount,
        LoadMode = ResourceLoadMode.AssetBundle,
        RetryDelay = retryDelay,
    };

    public static ResourceProviderConfig CreateAssetPackageConfig(string packageName, string hostServerURL = "", string fallbackHostServerURL = "",
        IRemoteUrlService? remoteServices = null, bool useEditorSimulateMode = false) => new()
    {
        HostServerURL = hostServerURL,
        FallbackHostServerURL = fallbackHostServerURL,
        RemoteServices = remoteServices,
        PackageName = packageName,
        LoadMode = ResourceLoadMode.AssetPackage,
        UseEditorSimulateMode = useEditorSimulateMode,
    };

    public static ResourceProviderConfig CreateResourcesConfig(string packageName = "DefaultPackage") => new()
    {
        PackageName = packageName,
        LoadMode = ResourceLoadMode.Resources,
    };

    public static ResourceProviderConfig CreateAssetDatabaseConfig(string packageName = "DefaultPackage") => new()
    {
        PackageName = packageName,
        LoadMode = ResourceLoadMode.AssetDatabase,
    };
}
