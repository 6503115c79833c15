namespace Q;

public enum LoadMethod
{
    /// <summary>One asset.</summary>
    Single = 0,

    /// <summary>An asset with all its sub-assets.</summary>
    Multi = 1,
}

/// <summary>Which editor-time loader stands in for bundle loading.</summary>
public enum AssetSimulation
{
    Disable = 0,
    AssetDatabase = 1,
    BuildMap = 2,
}

public enum ManifestStatus
{
    NotLoaded = 0,
    Loading = 1,
    Loaded = 2,
}
