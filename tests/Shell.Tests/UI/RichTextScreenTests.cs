using Game;
using MyRichText;
using Platform;

namespace Shell.Tests.UI;

/// <summary>
/// The gallery's "Rich text" screen, reached through the sample's Main after a message was sent from the
/// "Chat input" screen; clicks and typing arrive as injected input, headless at 1/60 s.
/// </summary>
public class RichTextScreenTests : GalleryTestBase, IClassFixture<SignedStorage>
{
    public RichTextScreenTests(SignedStorage storage)
        : base(storage)
    {
    }

    private static IEnumerable<MyRichText.RichText.RichTextObj> Objects(MyRichText.RichText rt) => rt._elementRenders.SelectMany(l => l.objs);

    [Fact]
    public void The_chat_shows_what_was_sent_and_the_system_messages_and_the_ticker_keeps_to_its_width()
    {
        BootToGallery();
        OpenScreen("Chat input");
        SceneObject chat = Under("ChatScreen")!;
        SceneObject field = chat.Transform.Find("Field")!.SceneObject;
        ClickAt(PixelOf(field));
        foreach (char c in "hello 你好")
        {
            InputInjection.Type(c.ToString());
            Host.Frame(Dt);
        }
        ClickAt(PixelOf(chat.Transform.Find("SendButton")!.SceneObject));
        PressBack();

        OpenScreen("Rich text");
        RunUntil(() => Under("RichTextScreen") != null, 10);
        SceneObject screen = Under("RichTextScreen")!;
        var rich = screen.Transform.Find("Chat/Content/Text")!.SceneObject.GetComponent<MyRichText.RichText>()!;
        var ticker = screen.Transform.Find("Ticker/Text")!.SceneObject.GetComponent<MyRichText.RichText>()!;
        Text link = screen.Transform.Find("Link")!.SceneObject.GetComponent<Text>()!;
        RunUntil(() => Logged.Any(l => l.Message == "RichText: messages shown"), 600);
        RunUntil(() => rich.PendingItems.Count == 0 && !rich.isLoadingImg, 120);
        Frames(2);

        // what the chat screen sent comes first, then the scripted messages and the shortcut's line
        Assert.StartsWith("me: hello 你好 welcome to the rich-text sample", rich.Content!.Replace("System:", ""));
        Assert.EndsWith("colours from a table", rich.Content);
        var objs = Objects(rich).ToList();
        // the sent text, added in the screen's first frame, takes the chat's light font colour too
        Color sent = ((Graphic)objs.First(o => o.item is RichItemText r && r.Text!.Contains("hello", StringComparison.Ordinal)).component!).Color;
        Assert.True(sent.R > 0.8f && sent.G > 0.8f && sent.B > 0.8f, $"the sent line is drawn in {sent}");
        SceneObject? With<T>() where T : Component => objs.Select(o => o.rectTranfrom?.SceneObject).FirstOrDefault(o => o != null && o.GetComponent<T>() != null);
        Assert.NotNull(With<Outline>());
        Assert.Contains(objs, o => o.rectTranfrom?.SceneObject.Components.Any(c => c.GetType() == typeof(Shadow)) == true);
        Assert.NotNull(With<MyGradient>());
        Assert.Contains(objs, o => o.rectTranfrom?.Find("UnderLine") != null);

        // the Chinese and Latin message wraps into pieces of one index over several lines
        var wrapped = objs.Where(o => o.item is RichItemText r && (r.Text!.Contains("中文") || r.Text.Contains("wrap"))).ToList();
        int index = wrapped[0].item.Index;
        Assert.True(objs.Where(o => o.item.Index == index).Select(o => o.line).Distinct().Count() >= 2);

        // the badge and the face are shown, and the face moves on through its frames
        var images = objs.Where(o => o.item is RichItemImage).ToList();
        Assert.Equal(2, images.Count);
        Assert.All(images, i => Assert.NotNull(i.rectTranfrom!.SceneObject.GetComponent<Image>()!.Sprite));
        MyRichText.RichText.RichDynamicObj face = Assert.Single(rich._dynamicRenders);
        var seen = new HashSet<string>();
        for (int i = 0; i < 90; i++)
        {
            Host.Frame(Dt);
            seen.Add(face.img!.Sprite!.Name);
        }
        Assert.Equal(new[] { "face0", "face1", "face2", "face3" }, seen.Order());

        // a click on the link shows its id and context
        var sword = objs.First(o => o.item is RichItemText { Link: true });
        ClickAt(PixelOf(sword.rectTranfrom!.SceneObject));
        Assert.Equal("link 7 item:sword", link.Content);

        // the ticker stays one line, dropping its oldest text at its width
        RunUntil(() => Objects(ticker).First().item.Index > 2, 900);
        Assert.Single(ticker._elementRenders);
        float width = Objects(ticker).Sum(o => o.width);
        Assert.True(width <= ticker.MaxWidth + 30, $"{width} in {ticker.MaxWidth}");
        Assert.True(width > ticker.MaxWidth / 2);
        // the newest text shows whole: what passes the width leaves on the left, the oldest side
        for (int i = 0; i < 8; i++)
        {
            Frames(30);
            float right = ((RectTransform)screen.Transform.Find("Ticker")!).GetWorldCorners().Max(p => p.X);
            float last = Objects(ticker).Last().rectTranfrom!.GetWorldCorners().Max(p => p.X);
            Assert.True(last <= right + 1e-3f, $"the newest text ends at {last}, the ticker at {right}");
        }

        // the buttons delete at the front and at the back
        ClickAt(PixelOf(screen.Transform.Find("DeleteFront")!.SceneObject));
        Frames(1);
        Assert.StartsWith("e: hello", rich.Content);
        ClickAt(PixelOf(screen.Transform.Find("DeleteBack")!.SceneObject));
        Frames(1);
        Assert.EndsWith("a tabl", rich.Content);

        PressBack();
        Assert.Null(Under("RichTextScreen"));
        Assert.DoesNotContain(Logged, l => l.Kind is LogKind.Error or LogKind.Exception && !l.Message.Contains("advertising-id"));
    }
}
