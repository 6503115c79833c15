/*
 * Drives the chat input screen end to end through injected clicks, characters and keys, then
 * compares the text the field holds with the two strings the screen shows after sending. Type and
 * Key step the host after each injected event, so the order of calls in the test is also the order
 * in which the screen sees the input.
 */
using System.Numerics;
using Game;
using MyRichText;
using Platform;

namespace Shell.Tests.UI;

/// <summary>
/// The gallery's "Chat input" screen, reached through the sample's Main: typed characters, a non-BMP emoji
/// in its two halves and the buttons' clicks arrive as injected input; headless at 1/60 s.
/// </summary>
public class ChatScreenTests : GalleryTestBase, IClassFixture<SignedStorage>
{
    public ChatScreenTests(SignedStorage storage)
        : base(storage)
    {
    }

    private void Click(SceneObject o) => ClickAt(PixelOf(o));

    private void Type(string s)
    {
        // Iterating by char splits a character beyond U+FFFF into its surrogates, so U+1F600
        // arrives as D83D and DE00 in two successive frames.
        foreach (char c in s)
        {
            InputInjection.Type(c.ToString());
            Host.Frame(Dt);
        }
    }

    private void Key(KeyCode k)
    {
        InputInjection.PressKey(k);
        Host.Frame(Dt);
        InputInjection.ReleaseKey(k);
        Host.Frame(Dt);
    }

    [Fact]
    public void Typed_text_emoji_and_a_link_are_sent_as_markup_and_as_plain_text()
    {
        BootToGallery();
        OpenScreen("Chat input");
        SceneObject screen = Under("ChatScreen")!;
        SceneObject field = screen.Transform.Find("Field")!.SceneObject;
        InputField input = field.GetComponent<InputField>()!;
        RichEditorBox box = field.GetComponent<RichEditorBox>()!;
        Text markup = screen.Transform.Find("Markup")!.SceneObject.GetComponent<Text>()!;
        Text plain = screen.Transform.Find("Plain")!.SceneObject.GetComponent<Text>()!;
        SceneObject Button(string name) => screen.Transform.Find(name)!.SceneObject;
        Host.Frame(Dt);

        Click(field);
        Assert.True(input.Focused);
        Type("hi \U0001F600"); // the emoji arrives as its two halves
        Assert.Equal("hi #emo:1f600#", input.Text);
        Click(Button("LinkButton"));
        Assert.Equal("hi #emo:1f600#[Sword 1]", input.Text);
        Click(field);
        // End puts the caret behind the link whatever position the click gave it, so the next text
        // is appended.
        Key(KeyCode.End);
        Type(" <richText linkId=\"9\">x</richText>");
        Click(Button("SendButton"));

        // Sending puts a zero-width space after both typed '<' in the markup, which keeps typed
        // tags apart from the screen's own richText; the plain text stays unchanged.
        const string typed = " <\u200BrichText linkId=\"9\">x<\u200B/richText>";
        Assert.Equal("<richText One=\"False\">hi #emo:1f600#</richText>"
            + "<richText One=\"False\" color=\"255,204,0,255\" linkId=\"1\" linkContext=\"item:1\">[Sword 1]</richText>"
            + "<richText One=\"False\">" + typed + "</richText>", markup.Content);
        Assert.Equal(input.Text, plain.Content);
        Assert.Equal("hi #emo:1f600#[Sword 1] <richText linkId=\"9\">x</richText>", plain.Content);

        // the title wears its three effects: spaced, graded and outlined
        SceneObject title = screen.Transform.Find("Title")!.SceneObject;
        Text titleText = title.GetComponent<Text>()!;
        // Each of the nine gaps between the ten characters adds 12 * 44 / 100 = 5.28, so the
        // spaced title is 47.52 wider than the plain one.
        Assert.Equal(titleText.PreferredWidth + 12 * 44 / 100f * ("Chat input".Length - 1), title.GetComponent<LetterSpacing>()!.PreferredWidth, 3);
        Assert.NotNull(title.GetComponent<MyGradient>());
        Assert.Equal((2, 2), (title.GetComponent<BoxOutline>()!.halfSampleCountX, title.GetComponent<BoxOutline>()!.halfSampleCountY));

        // clearing empties the field; back in the gallery the screen is gone
        Click(Button("ClearButton"));
        Assert.Equal("", input.Text);
        Assert.Equal("", box.GetContent());
        PressBack();
        Assert.Null(Under("ChatScreen"));
        // Errors that mention advertising-id are tolerated; another error or exception in the log
        // fails the test.
        Assert.DoesNotContain(Logged, l => l.Kind is LogKind.Error or LogKind.Exception && !l.Message.Contains("advertising-id"));
    }
}
