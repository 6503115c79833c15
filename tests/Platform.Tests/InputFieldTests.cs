/*
 * Drives an InputField with injected mouse and keyboard input and checks its text, caret,
 * selection, clipboard and events. MakeField builds a field with a text view and a placeholder,
 * and its listeners append to the inherited Events list, so tests can compare the exact order of
 * notifications. Type and Key inject input and step the engine themselves, so a result can be
 * asserted straight after them. The field takes typing only while focused, so tests click it or
 * call Focus first.
 */
using System.Numerics;

namespace Platform.Tests;

public class InputFieldTests : UiInputTestBase
{
    /// <summary>
    /// One entry per call of the Validate hook: the text before the unit goes in, the index it
    /// would take, and the unit.
    /// </summary>
    private readonly List<(string Text, int Index, char C)> _validated = new();

    private InputField MakeField(float width = 200)
    {
        SceneObject o = Box("field", Root.Transform, 0, 0, width, 40);
        SceneObject textObj = Box("text", o.Transform, 0, 0, width, 40, image: false);
        var text = textObj.AddComponent<Text>();
        text.FontSize = 20;
        text.RaycastTarget = false;
        SceneObject ph = Box("placeholder", o.Transform, 0, 0, width, 40, image: false);
        var f = o.AddComponent<InputField>();
        f.TextView = text;
        f.Placeholder = ph.AddComponent<Text>();
        f.ValueChanged.Add(t => Events.Add($"changed {t}"));
        f.EditEnded.Add(t => Events.Add($"ended {t}"));
        return f;
    }

    private static void Type(string s)
    {
        InputInjection.Type(s);
        Engine.Step(0.05f);
    }

    /// <summary>
    /// Held keys go down before the main key and stay down through the step that handles it. The
    /// second step takes in their release, so the next call starts without modifiers.
    /// </summary>
    private static void Key(KeyCode k, params KeyCode[] held)
    {
        foreach (KeyCode h in held) InputInjection.PressKey(h);
        InputInjection.PressKey(k);
        InputInjection.ReleaseKey(k);
        Engine.Step(0.05f);
        foreach (KeyCode h in held) InputInjection.ReleaseKey(h);
        Engine.Step(0.05f);
    }

    [Fact]
    public void TypedUnitsPassTheHookOneByOneAndASurrogatePairAsItsHalves()
    {
        InputField f = MakeField();
        f.Validate = (t, i, c) =>
        {
            _validated.Add((t, i, c));
            return c;
        };
        Frames(1);
        Run("m 10 10; d | u");
        Assert.True(f.Focused);
        Type("a😀b");
        // The emoji is two UTF-16 units, so the hook runs four times for three visible characters,
        // and the text holds a lone half between the second and third calls.
        Assert.Equal([("", 0, 'a'), ("a", 1, '\uD83D'), ("a\uD83D", 2, '\uDE00'), ("a😀", 3, 'b')], _validated);
        Assert.Equal("a😀b", f.Text);
        Assert.Equal(["changed a", "changed a\uD83D", "changed a😀", "changed a😀b"], Events);
        Assert.False(f.Placeholder!.Enabled);
        Assert.Equal("a😀b", f.TextView!.Content);
    }

    [Fact]
    public void ARefusingHookAndTheLengthLimitDropUnits()
    {
        InputField f = MakeField();
        // Returning '\0' drops the unit. From "axbcd" the x is refused without using up length, A,
        // B and C fill the limit of 3, and d no longer fits.
        f.Validate = (_, _, c) => c == 'x' ? '\0' : char.ToUpperInvariant(c);
        f.MaxLength = 3;
        Frames(1);
        f.Focus();
        Type("axbcd");
        Assert.Equal("ABC", f.Text);
    }

    [Fact]
    public void ACodeSetRaisesValueChangedBeforeTheSetterReturnsAndAQuietSetDoesNot()
    {
        InputField f = MakeField();
        string? seenInside = null;
        f.ValueChanged.Add(t => seenInside = t);
        f.Text = "hello";
        Assert.Equal("hello", seenInside);
        // Setting an equal text raises nothing, and neither does the quiet set, so a single event
        // remains.
        f.Text = "hello";
        f.SetTextQuietly("quiet");
        Assert.Equal(["changed hello"], Events);
        Assert.Equal("quiet", f.Text);
    }

    [Fact]
    public void EditingKeysMoveDeleteSelectCopyAndPaste()
    {
        InputField f = MakeField(400);
        Frames(1);
        f.Focus();
        // Five units put the caret at 5. The first Left goes to 4, the second jumps the pair to 2,
        // and Delete then removes both halves.
        Type("ab😀c");
        Key(KeyCode.LeftArrow);
        Key(KeyCode.LeftArrow); // over the pair as one
        Assert.Equal(2, f.Caret);
        Key(KeyCode.Delete);
        Assert.Equal("abc", f.Text);
        Key(KeyCode.Home);
        Key(KeyCode.RightArrow, KeyCode.LeftShift);
        Assert.Equal((0, 1), (f.SelectionStart, f.SelectionEnd));
        Key(KeyCode.C, KeyCode.LeftControl);
        Assert.Equal("a", Clipboard.Text);
        // End also drops the selection; otherwise the paste would replace the selected "a" instead
        // of appending.
        Key(KeyCode.End);
        Key(KeyCode.V, KeyCode.LeftControl);
        Assert.Equal("abca", f.Text);
        Key(KeyCode.A, KeyCode.LeftControl);
        Key(KeyCode.X, KeyCode.LeftControl);
        Assert.Equal(("", "abca"), (f.Text, Clipboard.Text));
        Type("x😀");
        Key(KeyCode.Backspace);
        Assert.Equal("x", f.Text);
        Events.Clear();
        Key(KeyCode.Return);
        Assert.Equal(["ended x"], Events);
        Assert.False(f.Focused);
        Type("y"); // no longer focused
        Assert.Equal("x", f.Text);
    }

    [Fact]
    public void TheCaretIsDrawnAndStaysInViewOfANarrowField()
    {
        InputField f = MakeField(60);
        Frames(1);
        f.Focus();
        Type("abcdefghijklmnopqrstuvwxyz");
        Frames(1);
        Transform caret = f.TextView!.Transform.Find("Caret")!;
        Assert.True(caret.SceneObject.ActiveSelf);
        float x = ((RectTransform)caret).AnchoredPosition.X;
        Assert.InRange(x, 1f, 60f);
        // The view's content is just the stretch of text that fits, scrolled to the caret, so it
        // ends with the last letters typed and has lost the first.
        Assert.EndsWith("xyz", f.TextView.Content);
        Assert.False(f.TextView.Content.StartsWith('a'));
        f.Blur();
        Assert.False(caret.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AReadOnlyFieldTakesNoTypingAndAnIntegerFieldOnlyDigits()
    {
        InputField f = MakeField();
        f.Kind = InputField.ContentKind.IntegerNumber;
        Frames(1);
        f.Focus();
        // A minus is accepted only at the start, so the letter and the second minus are dropped.
        Type("-1a2-3");
        Assert.Equal("-123", f.Text);
        // Focus stays on the field, so it is ReadOnly that stops both the typing and Backspace.
        f.ReadOnly = true;
        Type("4");
        Key(KeyCode.Backspace);
        Assert.Equal("-123", f.Text);
    }
}
