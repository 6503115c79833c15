namespace Platform;

/// <summary>The canvas phase of the frame: places the root canvases and runs graphic fades; the lists know their generation.</summary>
internal static class CanvasUpdater
{
    private static int s_listGeneration = -1;
    private static readonly List<Canvas> s_canvases = new();
    private static readonly List<Graphic> s_fading = new();
    private static int s_fadeGeneration = -1;

    internal static void Add(Canvas c)
    {
        Canvases().Add(c);
    }

    /// <summary>Every live canvas in creation order, so drawing needs no scan of all components.</summary>
    internal static List<Canvas> Canvases()
    {
        if (s_listGeneration != Engine.Generation)
        {
            s_listGeneration = Engine.Generation;
            s_canvases.Clear();
        }
        else
        {
            s_canvases.RemoveAll(static c => c.IsDestroyed);
        }
        return s_canvases;
    }

    /// <summary>Fades run only for the graphics that have one, not by a search of every component.</summary>
    internal static void AddFade(Graphic g)
    {
        if (s_fadeGeneration != Engine.Generation)
        {
            s_fadeGeneration = Engine.Generation;
            s_fading.Clear();
        }
        if (!s_fading.Contains(g)) s_fading.Add(g);
    }

    public static void UpdateAll()
    {
        List<Canvas> canvases = Canvases();
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].IsActiveAndEnabled && canvases[i].IsRootCanvas) canvases[i].Place();
        if (s_fadeGeneration != Engine.Generation) s_fading.Clear();
        for (int i = s_fading.Count - 1; i >= 0; i--)
        {
            Graphic g = s_fading[i];
            // fades advance on active objects only, as before; a finished or destroyed one leaves the list
            if (g.IsDestroyed) s_fading.RemoveAt(i);
            else if (g.SceneObject.ActiveInHierarchy && !g.TickFade()) s_fading.RemoveAt(i);
        }
    }
}
