/// <summary>One bundle opening in flight, shared by the callers and asset loads that wait for it.</summary>
public class BundleRequest
{
    public string bundleName;
    public List<Action<AssetBundle?>?> callbacks = new();
    public List<ResourceRequest> resourceRequests = new();
    public bool isCompleted;
    public AssetBundle? assetBundle;

    public BundleRequest(string bundleName) => this.bundleName = bundleName;

    public void AddCallback(Action<AssetBundle?>? callback, ResourceRequest? resourceRequest)
    {
        // A caller arriving after completion is answered at once with the stored bundle and is
        // never queued.
        if (isCompleted)
        {
            callback?.Invoke(assetBundle);
            return;
        }
        callbacks.Add(callback);
        if (resourceRequest != null && !resourceRequests.Contains(resourceRequest)) resourceRequests.Add(resourceRequest);
    }

    public void Complete(AssetBundle? bundle)
    {
        isCompleted = true;
        assetBundle = bundle;
        Deliver(bundle);
    }

    /// <summary>
    /// Waiting callers get null, and so do callers added later, unless a bundle had already been
    /// stored by Complete.
    /// </summary>
    public void Cancel()
    {
        isCompleted = true;
        Deliver(null);
    }

    private void Deliver(AssetBundle? bundle)
    {
        // Works on a copy with the lists already emptied, so a callback may call back into this
        // request without disturbing the loop, and a repeated Complete or Cancel does not invoke
        // anyone twice.
        var waiting = new List<Action<AssetBundle?>?>(callbacks);
        callbacks.Clear();
        resourceRequests.Clear();
        foreach (Action<AssetBundle?>? c in waiting) c?.Invoke(bundle);
    }
}
