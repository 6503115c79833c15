/// <summary>
/// Process-wide font cache of the rich text: system fonts by name and size, font assets by path.
/// A path that does not load is remembered as null, so it is not tried again.
/// </summary>
public class FontResMgr
{
    public static Dictionary<string, Font?> fontDict = new(StringComparer.Ordinal);

    public static Font? loadFont(string fontName, int fontSize, int requestId)
    {
        bool isPath = fontName.Contains('/') || fontName.Contains('\\');
        string key = isPath ? fontName : fontName + "_" + fontSize.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // A stored null stays an answer; a stored font that has been destroyed since is loaded again.
        if (fontDict.TryGetValue(key, out Font? cached) && (ReferenceEquals(cached, null) || !cached.IsDestroyed)) return cached;
        Font? font = isPath ? FontLoad(fontName, requestId) : Font.CreateDynamicFontFromOSFont(fontName, fontSize);
        fontDict[key] = font;
        return font;
    }

    public static Font? FontLoad(string? path, int requestId)
    {
        if (path == null) return null;
        LoadManager? loader = LoadManager.Instance;
        if (loader == null)
        {
            Log.Error("FontResMgr: no LoadManager for " + path);
            return null;
        }
        Font? font = loader.LoadSync<Font>(path, requestId, false);
        return EngineObject.IsNone(font) ? null : font;
    }
}
