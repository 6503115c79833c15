/*
 * Works out which bundles still have to be fetched and hands them over as one batch of
 * downloaders. Download waits for the manifest and runs DownloadCoroutine as a stream; the
 * coroutine maps each name to the manifest's spelling, drops duplicates and cached versions, and
 * passes the batch to its callback at the end. Nothing in this code starts the downloaders.
 */
using System.Collections;
using System.Reactive.Linq;
using Platform;
using Platform.Reactive;

namespace Q;

public sealed partial class AssetLoaderInstance
{
    /// <summary>
    /// Waits for the manifest, then collects a downloader for every named bundle (and, when asked, its
    /// dependencies) that the versioned cache lacks; one batch, then completion. Yields to the next frame
    /// every <paramref name="yieldInterval"/> seconds of real time.
    /// </summary>
    public IObservable<BatchDownloader> Download(IEnumerable<string> bundleNames, bool includeDependencies, float? yieldInterval = null)
    {
        ArgumentNullException.ThrowIfNull(bundleNames);
        return WhenManifestLoaded().ContinueWith(_ => Observable.Defer(() =>
        {
            // Declared inside Defer so that each subscription fills its own variable; the
            // coroutine sets it just before finishing, ahead of the Select that reads it.
            BatchDownloader? result = null;
            return FrameStreams.FromRoutine(() => DownloadCoroutine(bundleNames, includeDependencies, yieldInterval, b => result = b))
                .Select(_ => result!);
        }));
    }

    public IEnumerator DownloadCoroutine(IEnumerable<string> bundleNames, bool includeDependencies, float? yieldInterval,
        Action<BatchDownloader> deliver)
    {
        double deadline = yieldInterval is { } first ? GameTime.RealtimeSinceStartupAsDouble + first : 0;
        var names = new HashSet<string>(StringComparer.Ordinal);
        var batch = new BatchDownloader();

        bool AddActual(string actual)
        {
            // False means only "seen before". Invalid and cached names still return true, so the
            // caller goes on to their dependencies, which may be missing from the cache even when
            // the bundle is not.
            if (!names.Add(actual)) return false;
            if (!IsSafeBundleName(actual))
            {
                Log.Warning("Invalid AssetBundle name. " + actual);
                return true;
            }
            Hash128 hash = Manifest!.GetAssetBundleHash(actual);
            if (VersionedBundleCache.IsVersionCached(actual, hash)) return true;
            batch.Add(new AssetBundleDownloader(RootUrl + actual, hash));
            return true;
        }

        foreach (string bundleName in bundleNames)
        {
            string norm = NormBundleName(bundleName);
            // Names the manifest lacks are skipped silently. The call throws if a reload has begun
            // during a yielded frame.
            if (ManifestContains(norm))
            {
                string actual = NormToActualName(norm);
                if (AddActual(actual) && includeDependencies)
                    foreach (string dependency in Manifest!.GetAllDependencies(actual)) AddActual(dependency);
            }
            if (yieldInterval is { } interval && GameTime.RealtimeSinceStartupAsDouble >= deadline)
            {
                yield return null;
                // Restarted after the pause, so time spent outside the coroutine does not count;
                // an interval of 0 yields after each name.
                deadline = GameTime.RealtimeSinceStartupAsDouble + interval;
            }
        }
        names.Clear();
        deliver(batch);
    }
}
