using System.Reactive;
using System.Reactive.Linq;

namespace Q;

/// <summary>Downloaders run as two weighted task queues: header fetches, then downloads weighted by size.</summary>
public sealed class BatchDownloader
{
    private readonly List<Downloader> list = new();

    public int Count => list.Count;

    public int FetchedCount { get; private set; }

    public ulong FetchedSize { get; private set; }

    public int PendingCount { get; private set; }

    public ulong PendingSize { get; private set; }

    public void Add(Downloader? downloader)
    {
        if (downloader == null) return;
        downloader.HeadFetched += OnHeadFetched;
        downloader.Downloaded += OnDownloaded;
        list.Add(downloader);
        PendingCount++;
    }

    private void OnHeadFetched(Downloader d)
    {
        FetchedCount++;
        if (d.Size is > 0 and long size)
        {
            FetchedSize += (ulong)size;
            PendingSize += (ulong)size;
        }
    }

    private void OnDownloaded(Downloader d)
    {
        PendingCount--;
        // A head fetched before the downloader joined was never counted in.
        if (d.Size is > 0 and long size) PendingSize -= Math.Min(PendingSize, (ulong)size);
    }

    public TaskQueue FetchHeadTask()
    {
        var queue = new TaskQueue();
        foreach (Downloader d in list)
        {
            if (d.IsHeadFetched) continue;
            queue.Add(progress => d.FetchHead(progress).Select(static _ => Unit.Default));
        }
        return queue;
    }

    /// <summary>Each download weighs its size in bytes (at least 1), an unknown size the average known one.</summary>
    public TaskQueue DownloadTask()
    {
        float? average = FetchedCount > 0 ? (float)FetchedSize / FetchedCount : null;
        var queue = new TaskQueue();
        foreach (Downloader d in list)
        {
            if (d.IsDownloaded) continue;
            float? weight = d.Size is >= 0 and long size ? Math.Max(1, size) : average;
            queue.Add(progress => d.Download(progress).Select(static _ => Unit.Default), weight);
        }
        return queue;
    }
}
