using Shell.Tests.UI;

namespace Shell.Tests.RichText;

/// <summary>The UI stage of <see cref="UiTestBase"/> with a way to lay out one rich text on it.</summary>
public abstract class RichTextTestBase : UiTestBase
{
    /// <summary>A rich text <paramref name="width"/> wide at the root's bottom left, set up, started and given <paramref name="markup"/>.</summary>
    protected MyRichText.RichText Make(float width, string markup, Action<MyRichText.RichText>? setup = null)
    {
        var rt = Box("rich", Root.Transform, 0, 0, width, 50, image: false).AddComponent<MyRichText.RichText>();
        setup?.Invoke(rt);
        Frames(1);
        rt.addText(markup);
        Frames(1);
        return rt;
    }
}
