/*
 * Queues screenshot requests under a lock and serves them in batches: ServePending empties the
 * queue, reads the window once and writes that one PNG to each requested path.
 */
namespace Platform;

/// <summary>Screenshots of the window.</summary>
public static class ScreenCapture
{
    private static readonly List<(string Path, Action<Exception?>? Done)> s_pending = new();

    /// <summary>Writes a PNG of the next frame the window draws.</summary>
    public static void CaptureScreenshot(string path, Action<Exception?>? done = null)
    {
        if (string.IsNullOrEmpty(path)) throw new ArgumentException("a screenshot needs a file path", nameof(path));
        lock (s_pending) s_pending.Add((path, done));
    }

    internal static void ServePending(GameWindow window)
    {
        (string Path, Action<Exception?>? Done)[] batch;
        // Held only to copy and clear the queue, so file writes and callbacks run outside it; a
        // screenshot requested from a callback waits for the next call.
        lock (s_pending)
        {
            if (s_pending.Count == 0) return;
            batch = s_pending.ToArray();
            s_pending.Clear();
        }
        Texture2D shot = ReadWindow(window);
        byte[] png = shot.EncodeToPNG();
        foreach (var (path, done) in batch)
        {
            // Starts at null for each path, so a caught write failure reaches only its own
            // callback and the loop goes on.
            Exception? error = null;
            try
            {
                File.WriteAllBytes(path, png);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Log.Error($"screenshot not written to {path}: {e.Message}");
                error = e;
            }
            done?.Invoke(error);
        }
    }

    internal static Texture2D ReadWindow(GameWindow window)
    {
        // Read once, so texture and pixel block agree in size.
        int w = Player.ScreenWidth, h = Player.ScreenHeight;
        var tex = new Texture2D(w, h, "Screenshot");
        tex.SetPixels32(window.ReadPixels(null, 0, 0, w, h));
        tex.Apply();
        return tex;
    }
}
