/*
 * Mirrors the field through one rule: the items' texts, joined in order, equal the field's text.
 * OnValueChanged restores it after a change by the cheapest route that fits: TypedAtEnd for an
 * append, EditedAt for a change around one item, Resync for the rest. AddLinkItem puts its item in
 * the list first and then sets the field, whose change comes back through the same handler.
 * GetText and GetContent read the items, not the field, and turn cut links into plain runs as they
 * go.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace MyRichText;

/// <summary>
/// Keeps a chat input field's text as a list of plain-text and link items, follows every edit of the
/// field, and hands the contents to the scripts as markup or plain text. Typed text is written as data:
/// the tag words in it are broken up so that a player cannot forge runs, links or images.
/// </summary>
public partial class RichEditorBox : ScriptComponent
{
    public enum RichEditorItemType { Text = 1, Link = 2, Img = 3 }

    /// <summary>
    /// text is what stands in the field now, while item.Text of a link keeps the full text it was
    /// added with. A difference between the two marks a cut link, such as "[Swo" against "[Sword]".
    /// </summary>
    public class RichEditorItem
    {
        public RichItemText item = new();
        public string text = "";
        public RichEditorItemType type;
    }

    public string? FontName;

    public FontStyle FontStyle = FontStyle.Normal;

    public float FontSize = 20;

    public Color FontColor = new(0, 0, 0, 1);

    public InputField? inputFiled;

    public List<RichEditorItem> items = new();

    private bool _subscribed;

    [GeneratedRegex("#emo:[0-9a-f]*#")]
    private static partial Regex EmojiToken();

    public override void Start() => Field();

    /// <summary>
    /// Subscribes on first use, so the public methods work before Start has run. The flag keeps
    /// OnValueChanged from being added twice, which would handle one edit two times.
    /// </summary>
    private InputField? Field()
    {
        if (!_subscribed)
        {
            inputFiled ??= SceneObject.GetComponent<InputField>();
            if (inputFiled == null) return null;
            inputFiled.ValueChanged.Add(OnValueChanged);
            _subscribed = true;
        }
        return inputFiled;
    }

    public override void OnDestroy()
    {
        if (_subscribed && inputFiled is { IsDestroyed: false }) inputFiled.ValueChanged.Remove(OnValueChanged);
        _subscribed = false;
    }

    public void AddLinkItem(string content, int linkId, string? linkContent, Color fontColor)
    {
        InputField? field = Field();
        if (field == null || string.IsNullOrEmpty(content)) return;
        var run = new RichItemText { FontColor = fontColor, Text = content };
        run.setLink(linkId, linkContent);
        // Must come before the field is set: the change then finds the link already in place. In
        // the other order TypedAtEnd would take the content for typed text.
        items.Add(new RichEditorItem { item = run, text = content, type = RichEditorItemType.Link });
        field.Text = field.Text + content;
        field.Caret = field.Text.Length;
        // a field that refused part of it (length limit, line feeds) has still raised its change
        if (field.Text == Joined(0, items.Count)) return;
        // Brings the items down to what the field really holds; a link shortened here reads as
        // plain text later.
        Resync(field.Text);
    }

    public void Clear()
    {
        InputField? field = Field();
        if (field != null) field.Text = "";
        // Covers a missing field too, where no change arrives to empty the list.
        items.Clear();
    }

    public void AddImgItem() { }

    /// <summary>
    /// Reading has a side effect: a link that is cut at this moment is unlinked for good, and
    /// typing its missing end afterwards no longer restores it.
    /// </summary>
    public string GetText()
    {
        var sb = new StringBuilder();
        foreach (RichEditorItem it in items)
        {
            if (it.type == RichEditorItemType.Img) continue;
            bool plain = it.type == RichEditorItemType.Text || Unlink(it);
            if (it.type == RichEditorItemType.Text) it.item.Text = it.text;
            // The broken-up text is only passed along, so item.Text keeps the raw text that Unlink
            // compares. A whole link skips Neutralise because its text is what the caller of
            // AddLinkItem supplied.
            if (plain) it.item.WriteTo(sb, Neutralise(it.text));
            else it.item.WriteTo(sb);
        }
        return sb.ToString();
    }

    public string GetContent()
    {
        var sb = new StringBuilder();
        foreach (RichEditorItem it in items)
        {
            if (it.type == RichEditorItemType.Img) continue;
            // The result is not needed here; either way item.Text equals the item's current text
            // afterwards.
            if (it.type == RichEditorItemType.Link) Unlink(it);
            else it.item.Text = it.text;
            sb.Append(it.item.GetContent());
        }
        return sb.ToString();
    }

    // A link whose text was cut is plain text from now on, in the box's own colour and style.
    private bool Unlink(RichEditorItem it)
    {
        if (!it.item.Link)
        {
            it.item.Text = it.text;
            return true;
        }
        if (it.text == it.item.Text) return false;
        it.item.FontColor = FontColor;
        it.item.FontStyle = FontStyle;
        it.item.Link = false;
        it.item.Text = it.text;
        return true;
    }

    /// <summary>Breaks up the tag words with a zero-width space so typed text never reads as markup.</summary>
    internal static string Neutralise(string s)
    {
        if (s.IndexOf('<') < 0) return s;
        return s.Replace(RichText.RICHTEXT_END, "<\u200B/richText>", StringComparison.Ordinal)
            .Replace(RichText.RICHIMAGE_END, "<\u200B/richImage>", StringComparison.Ordinal)
            .Replace(RichText.RICHTEXT_START, "<\u200BrichText", StringComparison.Ordinal)
            .Replace(RichText.RICHIMAGE_START, "<\u200BrichImage", StringComparison.Ordinal);
    }

    // ---- following the field ---------------------------------------------------------------------

    private void OnValueChanged(string t)
    {
        if (string.IsNullOrEmpty(t))
        {
            items.Clear();
            return;
        }
        int p = 0, i = 0;
        // Stops at the first item the new text no longer contains whole; p is where that item
        // started.
        while (i < items.Count && t.AsSpan(p).StartsWith(items[i].text, StringComparison.Ordinal))
        {
            p += items[i].text.Length;
            i++;
        }
        if (i == items.Count) TypedAtEnd(t[p..]);
        else if (!EditedAt(t, p, i)) return;
        items.RemoveAll(static it => it.text.Length == 0);
        // The routes above guess from one item's surroundings, so the outcome is checked against
        // the field and rebuilt if it differs.
        if (Joined(0, items.Count) != t) Resync(t);
    }

    private void TypedAtEnd(string added)
    {
        if (added.Length == 0) return;
        RichEditorItem? last = items.Count > 0 ? items[^1] : null;
        // A cut link grows back while the typing follows its full text: "[Swo" plus "r" still
        // begins "[Sword]". Anything else after a link starts a text item.
        if (last?.type == RichEditorItemType.Text) last.text += added;
        else if (last?.type == RichEditorItemType.Link && (last.item.Text ?? "").StartsWith(last.text + added, StringComparison.Ordinal)) last.text += added;
        else items.Add(new RichEditorItem { text = added, type = RichEditorItemType.Text });
    }

    // false: the edit removed an emoji token and set the field again, whose change has brought the items in step
    private bool EditedAt(string t, int p, int i)
    {
        string tail = Joined(i + 1, items.Count);
        // The length test keeps the matched front and the tail from sharing characters. With items
        // "aa", "b", "aa" and new text "aa", p is 2 and the tail also matches, which would give
        // Substring a length of -2.
        if (t.Length - p < tail.Length || !t.EndsWith(tail, StringComparison.Ordinal))
        {
            Resync(t);
            return true;
        }
        string r = t.Substring(p, t.Length - p - tail.Length);
        RichEditorItem it = items[i];
        if (r.Length > it.text.Length && r.EndsWith(it.text, StringComparison.Ordinal))
        {
            // inserted before item i
            string inserted = r[..^it.text.Length];
            // New text joins the item before it, or regrows that one if it is a cut link, so text
            // items are not split needlessly.
            RichEditorItem? before = i > 0 ? items[i - 1] : null;
            if (before == null && it.type == RichEditorItemType.Text) it.text = inserted + it.text;
            else if (before?.type == RichEditorItemType.Text) before.text += inserted;
            else if (before?.type == RichEditorItemType.Link && (before.item.Text ?? "").StartsWith(before.text + inserted, StringComparison.Ordinal)) before.text += inserted;
            else items.Insert(i, new RichEditorItem { text = inserted, type = RichEditorItemType.Text });
            return true;
        }
        string old = it.text;
        // Only the closing '#' went, as with one backspace: "hi#emo:1f600#" became "hi#emo:1f600".
        // The rest of the token goes too, leaving "hi".
        if (old.Length == r.Length + 1 && old[^1] == '#' && old.StartsWith(r, StringComparison.Ordinal))
        {
            Match last = LastToken(old);
            if (last.Success && last.Length > 0 && last.Index + last.Length == old.Length && Field() is { } field)
            {
                // The items are left untouched here, because the nested change compares them with
                // the new text. The caller must then stop, as its t is out of date.
                field.Text = Joined(0, i) + old[..last.Index] + tail;
                return false;
            }
        }
        // A link takes this path as well; its text now differs from item.Text, which is how Unlink
        // recognises it.
        it.text = r;
        return true;
    }

    private static Match LastToken(string s)
    {
        Match last = Match.Empty;
        for (Match m = EmojiToken().Match(s); m.Success; m = m.NextMatch()) last = m;
        return last;
    }

    private string Joined(int from, int to)
    {
        var sb = new StringBuilder();
        for (int k = from; k < to; k++) sb.Append(items[k].text);
        return sb.ToString();
    }

    // An edit over several items: the items that still match whole at both ends stay, a link cut at
    // either edge keeps what is left of it, and the changed middle becomes one text item.
    private void Resync(string t)
    {
        items.RemoveAll(static it => it.text.Length == 0);
        int p = 0, i = 0;
        while (i < items.Count && t.AsSpan(p).StartsWith(items[i].text, StringComparison.Ordinal))
        {
            p += items[i].text.Length;
            i++;
        }
        int q = t.Length, j = items.Count - 1;
        // Bounded by p, so a character already claimed by the front is not matched again from the
        // back.
        while (j >= i && q - items[j].text.Length >= p && t.AsSpan(p, q - p).EndsWith(items[j].text, StringComparison.Ordinal))
        {
            q -= items[j].text.Length;
            j--;
        }
        string middle = t[p..q];
        var replacement = new List<RichEditorItem>(3);
        RichEditorItem? front = null, back = null;
        // Example: links "[A]" and "[B]" around "xy", with "]xy[" deleted, leave "[AB]". The front
        // link keeps "[A", the back link keeps "B]", and no middle remains.
        if (i <= j && items[i].type == RichEditorItemType.Link)
        {
            int k = CommonPrefix(items[i].text, middle);
            if (k > 0)
            {
                front = items[i];
                front.text = middle[..k];
                middle = middle[k..];
            }
        }
        // When a single link is left between the matches, it may be kept once only, as front or as
        // back, or the same item would enter the list twice.
        if (i <= j && (j > i || front == null) && items[j].type == RichEditorItemType.Link)
        {
            int k = CommonSuffix(items[j].text, middle);
            if (k > 0)
            {
                back = items[j];
                back.text = middle[^k..];
                middle = middle[..^k];
            }
        }
        if (front != null) replacement.Add(front);
        if (middle.Length > 0) replacement.Add(new RichEditorItem { text = middle, type = RichEditorItemType.Text });
        if (back != null) replacement.Add(back);
        // After a pure insertion between two whole items j is i - 1, so nothing is removed and the
        // middle is just inserted at i.
        if (j >= i) items.RemoveRange(i, j - i + 1);
        items.InsertRange(i, replacement);
    }

    private static int CommonPrefix(string a, string b)
    {
        int k = 0;
        while (k < a.Length && k < b.Length && a[k] == b[k]) k++;
        return k;
    }

    private static int CommonSuffix(string a, string b)
    {
        int k = 0;
        while (k < a.Length && k < b.Length && a[^(k + 1)] == b[^(k + 1)]) k++;
        return k;
    }
}
