using System.Numerics;
using UIText = Platform.Text;

namespace MyRichText;

/// <summary>
/// The display objects: a child UI object per run piece with its text and effects, per image, the
/// underline under a run, link clicks, the animation of animated images and the component font.
/// </summary>
public partial class RichText
{
    /// <summary>One animated image on show.</summary>
    public class RichDynamicObj
    {
        public RichItemDynamicImage item = null!;
        public int index;
        public float time = -1;
        public Image? img;

        // A frame's load is out: the timer waits for it.
        internal bool pending;

        // The frames loaded so far, by path; the first frame's came with the image itself.
        internal readonly Dictionary<string, Sprite?> frames = new(StringComparer.Ordinal);

        // The paths whose references the animation took, given back when the image goes.
        internal readonly List<string> taken = new();
    }

    // Largest size a run is drawn at and the range of an image's scale: sizes come from peers' markup.
    internal const int MaxDrawnFontSize = 200;
    internal const float MaxImageScale = 10;

    internal Font? _font;

    // Loads carry the generation they were started for; clearAll and destruction start a new one.
    private int _generation, _fontGeneration;

    /// <summary>The owner request id passed to every load: the start step does not register, so 0.</summary>
    private int Owner => _registeredRequestId;

    // ---- text objects ---------------------------------------------------------------------------

    /// <summary>A run's display object: a child with a text sized to its text, and the run's effects.</summary>
    public RichTextObj? createText(RichItemText? item, out UIText? text)
    {
        text = null;
        if (item == null) return null;
        var obj = new SceneObject("richText") { Layer = SceneObject.Layer };
        RectTransform rt = obj.AddComponent<RectTransform>();
        rt.Pivot = rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        text = obj.AddComponent<UIText>();
        ContentSizeFitter fitter = obj.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        text.Content = item.Text ?? string.Empty;

        Font? font = EngineObject.IsNone(_font) ? null : _font;
        string runFont = item.FontName ?? string.Empty;
        if (font == null && (runFont.Contains('/') || runFont.Contains('\\'))) font = FontResMgr.loadFont(_fontName, 20, Owner);
        if (font != null) text.Font = font;

        text.FontSize = DrawnFontSize(item.FontSize);
        text.FontStyle = item.FontStyle;
        text.Color = item.FontColor;

        if (item.OutLine)
        {
            Outline o = obj.AddComponent<Outline>();
            o.EffectColor = item.OutlineColor;
            o.EffectDistance = new Vector2(item.OutlineDistanceX, item.OutlineDistanceY);
            o.UseGraphicAlpha = item.OutlineUseGraphicAlpha;
        }
        if (item.Shadow)
        {
            Shadow s = obj.AddComponent<Shadow>();
            s.EffectColor = item.ShadowColor;
            s.EffectDistance = new Vector2(item.ShadowDistanceX, item.ShadowDistanceY);
            s.UseGraphicAlpha = item.ShadowUseGraphicAlpha;
        }
        if (item.Gradient)
        {
            MyGradient g = obj.AddComponent<MyGradient>();
            g.topColor = To32(item.GradientTopColor);
            g.bottomColor = To32(item.GradientBottomColor);
        }
        if (item.Link)
        {
            EventTrigger trigger = obj.GetComponent<EventTrigger>() ?? obj.AddComponent<EventTrigger>();
            trigger.Entries.Clear();
            int id = item.LinkId;
            string context = item.LinkContext ?? string.Empty;
            trigger.Add(EventTriggerType.PointerClick, _ => OnLinkClick?.Invoke(id, context));
        }
        rt.SetParent(Transform, false);
        return new RichTextObj { item = item, rectTranfrom = rt, component = text };
    }

    internal static int DrawnFontSize(float size)
    {
        if (float.IsNaN(size) || size < 0) return 0;
        return size >= MaxDrawnFontSize ? MaxDrawnFontSize : (int)size;
    }

    internal static float DrawnScale(float scale) => float.IsNaN(scale) ? 1 : Math.Clamp(scale, 0, MaxImageScale);

    private static Color32 To32(Color c) => new(Channel8(c.R), Channel8(c.G), Channel8(c.B), Channel8(c.A));

    private static byte Channel8(float v) => (byte)Math.Round(Math.Clamp(float.IsNaN(v) ? 0 : v, 0f, 1f) * 255f, MidpointRounding.ToEven);

    /// <summary>A thin image along the bottom of an underlined run, as wide as its text.</summary>
    internal void handleUnderLine(RichTextObj obj)
    {
        if (obj.item is not RichItemText { UnderLine: true } run || obj.component is not UIText text || text.IsDestroyed) return;
        Transform? found = text.Transform.Find(UNDERLINE_NAME);
        Image line;
        if (found == null)
        {
            var o = new SceneObject(UNDERLINE_NAME) { Layer = text.SceneObject.Layer };
            RectTransform rt = o.AddComponent<RectTransform>();
            rt.Pivot = rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
            rt.AnchoredPosition = Vector2.Zero;
            line = o.AddComponent<Image>();
            line.RaycastTarget = false;
            rt.SetParent(text.Transform, false);
        }
        else
        {
            line = found.SceneObject.GetComponent<Image>() ?? found.SceneObject.AddComponent<Image>();
        }
        PlaceUnderLine(line, run, text);
    }

    // Colour, size and place as the run has them now.
    private static void PlaceUnderLine(Image line, RichItemText run, UIText text)
    {
        line.Color = run.UnderLineColor;
        RectTransform rt = line.RectTransform;
        var size = new Vector2(text.PreferredWidth, 1);
        if (rt.SizeDelta != size) rt.SizeDelta = size;
        if (rt.AnchoredPosition != Vector2.Zero) rt.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>
    /// At each layout: an underlined run keeps its own underline under it, in its colour and as wide as its
    /// text; any other object keeps none.
    /// </summary>
    private void SyncUnderLine(RichTextObj obj)
    {
        if (obj.component is not UIText text || text.IsDestroyed) return;
        Transform t = text.Transform;
        if (obj.item is RichItemText { UnderLine: true } run)
        {
            Transform? found = t.ChildCount == 0 ? null : t.Find(UNDERLINE_NAME);
            if (found?.SceneObject.GetComponent<Image>() is Image line) PlaceUnderLine(line, run, text);
            else handleUnderLine(obj);
            return;
        }
        if (t.ChildCount == 0) return;
        for (int i = t.ChildCount - 1; i >= 0; i--)
            if (t.GetChild(i).SceneObject.Name == UNDERLINE_NAME) EngineObject.DestroyImmediate(t.GetChild(i).SceneObject);
    }

    /// <summary>Destroys the object's display at once, with its children.</summary>
    internal static void removeObj(RichTextObj obj)
    {
        if (!EngineObject.IsNone(obj.rectTranfrom)) EngineObject.DestroyImmediate(obj.rectTranfrom!.SceneObject);
    }

    // ---- images ---------------------------------------------------------------------------------

    /// <summary>A sprite through the load facade for the component's owner id, without the registration check.</summary>
    public void LoadSprite(string? path, Action<Sprite?> callback)
    {
        LoadManager? loader = LoadManager.Instance;
        // Paths come from markup: only names the asset index can hold reach the loader.
        if (path == null || !IsAssetName(path) || loader == null)
        {
            callback(null);
            return;
        }
        try
        {
            loader.LoadAsync(path, callback, Owner, false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // a loader that cannot serve the path must not leave the layout waiting for ever
            Log.Error("RichText: image " + path + " could not be loaded: " + e.Message);
            callback(null);
        }
    }

    /// <summary>
    /// A relative asset name: no root, drive or URL scheme, no backslash and no ".." segment. Such a
    /// name can find nothing in an index, so it is answered as a missing sprite before any look-up.
    /// </summary>
    internal static bool IsAssetName(string path)
    {
        if (path.Length == 0 || path[0] == '/' || path.Contains('\\') || path.Contains(':')) return false;
        foreach (Range r in path.AsSpan().Split('/'))
            if (path.AsSpan(r) is "..") return false;
        return true;
    }

    // Gives back one delivery to the owner it was counted for (0 counts as the global owner).
    private void Release(string path)
    {
        LoadManager? loader = LoadManager.Instance;
        if (loader == null) return;
        loader.ReleaseAssetReference(path, Owner == 0 ? GlobalResourceManager.GLOBAL_REQUEST_ID : Owner);
    }

    private void handleItemImage(RichItemImage item)
    {
        isLoadingImg = true;
        int generation = _generation;
        string path = item.FilePath ?? string.Empty;
        LoadSprite(path, sprite =>
        {
            if (generation != _generation || IsDestroyed)
            {
                if (sprite != null) Release(path);
                return;
            }
            OnImageLoaded(item, sprite);
        });
    }

    // The image callback: a child showing the sprite at its native size and the item's scale, then placed.
    private void OnImageLoaded(RichItemImage item, Sprite? sprite)
    {
        var obj = new RichTextObj { item = item };
        float w = 0;
        if (!EngineObject.IsNone(sprite))
        {
            var o = new SceneObject("richImage") { Layer = SceneObject.Layer };
            RectTransform rt = o.AddComponent<RectTransform>();
            rt.Pivot = rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
            Image image = o.AddComponent<Image>();
            image.Sprite = sprite;
            image.SetNativeSize();
            float scale = DrawnScale(item.Scale);
            rt.LocalScale = new Vector3(scale, scale, scale);
            rt.SetParent(Transform, false);
            obj.rectTranfrom = rt;
            obj.component = rt;
            w = rt.Rect.Width * scale;
        }
        if (isWrap && w > _leftSpaceWidth && !IsFresh) changeNewLine();
        addRichObj(obj);
        if (isWrap) _leftSpaceWidth -= w;
        LayOut();
        _formatTextDirty = true;
        isLoadingImg = false;
    }

    // ---- animated images ------------------------------------------------------------------------

    internal void addDynamicRenderer(RichTextObj obj)
    {
        var item = (RichItemDynamicImage)obj.item;
        Image? img = obj.rectTranfrom?.SceneObject.GetComponent<Image>();
        var d = new RichDynamicObj { item = item, index = 0, img = img, time = item.DeltaTime };
        if (img != null && item.FilePath != null) d.frames[item.FilePath] = img.Sprite;
        _dynamicRenders.Add(d);
    }

    internal void removeDynamicRenderer(RichTextObj obj)
    {
        int i = _dynamicRenders.FindIndex(d => ReferenceEquals(d.item, obj.item));
        if (i < 0) return;
        RichDynamicObj gone = _dynamicRenders[i];
        _dynamicRenders.RemoveAt(i);
        ReleaseFrames(gone);
    }

    private void ReleaseFrames(RichDynamicObj d)
    {
        foreach (string path in d.taken) Release(path);
        d.taken.Clear();
        d.frames.Clear();
    }

    private void ReleaseAnimations()
    {
        foreach (RichDynamicObj d in _dynamicRenders) ReleaseFrames(d);
    }

    /// <summary>
    /// Advances the animated images. A frame shows for the item's frame time; a frame not seen yet is
    /// loaded once and kept, and the timer waits while its load is out.
    /// </summary>
    internal void frushRenderers()
    {
        float dt = GameTime.DeltaTime;
        for (int i = 0; i < _dynamicRenders.Count; i++)
        {
            RichDynamicObj d = _dynamicRenders[i];
            if (d.pending) continue;
            d.time -= dt;
            if (d.time > 0) continue;
            List<string> paths = d.item.FilePaths;
            if (paths.Count == 0 || EngineObject.IsNone(d.img)) continue;
            d.index = (d.index + 1) % paths.Count;
            string path = paths[d.index] ?? string.Empty;
            if (d.frames.TryGetValue(path, out Sprite? known))
            {
                if (!EngineObject.IsNone(known)) d.img!.Sprite = known;
                d.time += d.item.DeltaTime;
                continue;
            }
            d.pending = true;
            int generation = _generation;
            LoadSprite(path, sprite =>
            {
                bool live = generation == _generation && !IsDestroyed && _dynamicRenders.Contains(d);
                if (!live)
                {
                    if (sprite != null) Release(path);
                    return;
                }
                d.pending = false;
                d.frames[path] = sprite;
                if (sprite != null)
                {
                    d.taken.Add(path);
                    if (!EngineObject.IsNone(d.img)) d.img!.Sprite = sprite;
                }
                d.time += d.item.DeltaTime;
            });
        }
    }

    // ---- component font -------------------------------------------------------------------------

    /// <summary>Loads the component font when its name names a font file; an answer for an older name is dropped.</summary>
    public void loadFont()
    {
        int generation = ++_fontGeneration;
        string name = _fontName ?? string.Empty;
        if (!name.ToLowerInvariant().Contains(".ttf"))
        {
            isLoadingFont = false;
            return;
        }
        LoadManager? loader = LoadManager.Instance;
        if (loader == null)
        {
            _font = null;
            isLoadingFont = false;
            return;
        }
        isLoadingFont = true;
        loader.LoadAsync<Font>(name, font =>
        {
            if (generation != _fontGeneration || IsDestroyed)
            {
                if (font != null) Release(name);
                return;
            }
            _font = font;
            isLoadingFont = false;
        }, Owner, false);
    }
}
