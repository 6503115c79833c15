using System.Globalization;
using System.Numerics;

/// <summary>Helpers for the scripts and a few shell classes; main thread only.</summary>
public static partial class VUtil
{
    /// <summary>
    /// Finds or makes the chain of UI objects named by the "/"-separated path under the UI root (or the
    /// scene UI root) and returns the last one; the chain's first object and what is below it move to
    /// the UI layer.
    /// </summary>
    public static Transform createGameObjects(string path, bool bSceneUI)
    {
        SceneObject? root = bSceneUI ? UIManager.sceneRoot : UIManager.uiRoot;
        if (EngineObject.IsNone(root))
            throw new InvalidOperationException(bSceneUI ? "UIManager.sceneRoot is not set" : "UIManager.uiRoot is not set");
        Transform current = root!.Transform;
        Transform? first = null;
        foreach (string piece in path.Split('/'))
        {
            Transform? child = current.Find(piece);
            if (EngineObject.IsNone(child))
            {
                var made = new SceneObject(piece);
                made.Transform.SetParent(current, worldPositionStays: false);
                made.Transform.LocalPosition = Vector3.Zero;
                made.Transform.LocalRotation = Quaternion.Identity;
                made.Transform.LocalScale = Vector3.One;
                made.AddComponent<RectTransform>();
                child = made.Transform;
            }
            if (EngineObject.IsNone(first)) first = child;
            current = child!;
        }
        UIManager.SetLayerMask(first, bSceneUI);
        return current;
    }

    /// <summary>Every live scene object, active or not, except those hidden as not editable or hide-and-don't-save.</summary>
    public static List<SceneObject> GetAllObjectsInScene() =>
        Engine.AllSceneObjects().Where(o => o.HideFlags != HideFlags.NotEditable && o.HideFlags != HideFlags.HideAndDontSave).ToList();

    public static SceneObject? GetGameObjectWithName(string name) =>
        GetAllObjectsInScene().FirstOrDefault(o => string.Equals(o.Name, name, StringComparison.Ordinal));

    /// <summary>Whether the first character is ASCII; an empty text is an index error.</summary>
    public static bool IsEnglish(string str) => str[0] < 128;

    /// <summary>Lets every <see cref="IClear"/> below the target (inactive ones too) drop what it holds.</summary>
    public static void ClearGameObject(SceneObject? target)
    {
        if (EngineObject.IsNone(target)) return;
        foreach (IClear c in target!.GetComponentsInChildren<IClear>(includeInactive: true))
        {
            if (c is EngineObject e && EngineObject.IsNone(e)) continue;
            c.OnClear(target);
        }
    }

    /// <summary>Destroys an engine object at the end of the frame, clearing a scene object's components first.</summary>
    public static void Destroy(object? obj)
    {
        if (obj is not EngineObject e || EngineObject.IsNone(e)) return;
        if (Owner(e) is { } o) ClearGameObject(o);
        EngineObject.Destroy(e);
    }

    /// <summary>As <see cref="Destroy"/>, but the object goes at once.</summary>
    public static void DestroyImmediate(object? obj)
    {
        if (obj is not EngineObject e || EngineObject.IsNone(e)) return;
        if (Owner(e) is { } o) ClearGameObject(o);
        EngineObject.DestroyImmediate(e);
    }

    // The scene object that destroying e takes with it: the object itself, or the owner of a transform
    // (destroying a transform destroys its object).
    private static SceneObject? Owner(EngineObject e) => e switch
    {
        SceneObject o => o,
        Transform t => t.SceneObject,
        _ => null,
    };

    /// <summary>Degrees from v1 to v2, signed by the side of the axis n, in (-180, 180].</summary>
    public static float AngleSigned(Vector3 v1, Vector3 v2, Vector3 n) =>
        MathF.Atan2(Vector3.Dot(n, Vector3.Cross(v1, v2)), Vector3.Dot(v1, v2)) * 57.29578f;

    public static float AngleSigned(Vector3 v1, Vector3 v2) => AngleSigned(v1, v2, new Vector3(0, 0, 1));

    /// <summary>Captures the window into a new texture and hands it over at once.</summary>
    public static void TakeScreenshot(Action<Texture2D> callback)
    {
        int w = Player.ScreenWidth, h = Player.ScreenHeight;
        var texture = new Texture2D(w, h, "Screenshot");
        texture.ReadPixels(new Rect(0, 0, w, h), 0, 0);
        texture.Apply();
        callback(texture);
    }

    /// <summary>Store rating is not offered on this build.</summary>
    public static void RateForApple()
    {
        _ = Player.Platform;
    }

    /// <summary>The element's top-left corner in screen pixels, y counted up from the bottom.</summary>
    public static Vector2 GetUITopLeftCorner(RectTransform uiElement)
    {
        Canvas? canvas = uiElement.SceneObject.GetComponentInParent<Canvas>();
        if (EngineObject.IsNone(canvas))
        {
            Log.Error("UI element is not under a canvas.");
            return Vector2.Zero;
        }
        Camera? camera = canvas!.WorldCamera;
        float minX = float.MaxValue, maxY = float.MinValue;
        foreach (Vector3 corner in uiElement.GetWorldCorners())
        {
            Vector2 p = RectTransformUtility.WorldToScreenPoint(camera, corner);
            minX = MathF.Min(minX, p.X);
            maxY = MathF.Max(maxY, p.Y);
        }
        return new Vector2(minX, maxY);
    }

    /// <summary>A texture holding the encoded image (PNG or JPEG); it takes the image's own size.</summary>
    public static Texture2D ByteToTex2d(byte[] bytes, int w, int h)
    {
        var texture = new Texture2D(w, h);
        texture.LoadImage(bytes);
        return texture;
    }

    public static Texture2D? GetFileTex(string filePath, int w, int h)
    {
        if (!VFileUtil.FileExists(filePath))
        {
            Log.Info("Host 临时图片地址不存在:" + filePath);
            return null;
        }
        return ByteToTex2d(VFileUtil.ReadAllBytes(filePath), w, h);
    }

    /// <summary>Now in UTC as an HTTP date, e.g. "Fri, 18 Dec 2026 02:47:04 GMT".</summary>
    public static string FormatRfc822Date() => FormatRfc822Date(DateTime.UtcNow);

    /// <summary>A UTC time as an HTTP date, for callers that bring their own clock.</summary>
    public static string FormatRfc822Date(DateTime utc) =>
        utc.ToString("ddd, dd MMM yyyy HH:mm:ss \\G\\M\\T", CultureInfo.InvariantCulture);
}
