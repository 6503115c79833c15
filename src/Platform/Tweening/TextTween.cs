using System.Globalization;

namespace Platform;

/// <summary>
/// Typewriter reveal: the text shows the target cut after the revealed number of visible characters.
/// Rich-text tags are never cut and take no time; at the end the text is the target exactly.
/// </summary>
internal sealed class TextTween : Tween
{
    private readonly Text _text;
    private readonly string _target;
    private readonly int[] _cuts; // _cuts[k]: where the target is cut after k visible characters
    private int _shown = -1;

    internal TextTween(Text text, string target)
    {
        _text = text;
        _target = target ?? string.Empty;
        _cuts = Cuts(_target, text.SupportRichText);
    }

    internal int VisibleCount => _cuts.Length - 1;

    protected override void Capture() { }

    protected override void Apply(float progress)
    {
        int n = _cuts.Length - 1;
        int k = progress >= 1f ? n : Math.Clamp((int)MathF.Floor(progress * n), 0, n);
        if (k == _shown && _text.Content.Length == (k == n ? _target.Length : _cuts[k])) return;
        _shown = k;
        _text.Content = k == n ? _target : _target[.._cuts[k]];
    }

    internal static int[] Cuts(string s, bool rich)
    {
        var cuts = new List<int>(s.Length + 1) { 0 };
        for (int i = 0; i < s.Length; i++)
        {
            if (rich && s[i] == '<' && TagEnd(s, i) is int end and >= 0)
            {
                i = end;
                continue;
            }
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
            cuts.Add(i + 1);
        }
        return cuts.ToArray();
    }

    /// <summary>Index of the closing bracket when a tag that the text draws as markup starts here, else -1.</summary>
    internal static int TagEnd(string t, int at)
    {
        int end = t.IndexOf('>', at + 1);
        if (end < 0) return -1;
        ReadOnlySpan<char> body = t.AsSpan(at + 1, end - at - 1);
        bool closing = body.StartsWith("/");
        if (closing) body = body[1..];
        int eq = body.IndexOf('=');
        string? value = null;
        if (eq >= 0)
        {
            if (closing) return -1;
            value = body[(eq + 1)..].ToString().Trim('"', '\'');
            body = body[..eq];
        }
        string name = body.ToString().ToLowerInvariant();
        bool known = name switch
        {
            "b" or "i" => true,
            "color" => closing || Color.TryParseHtml(value, out _),
            "size" => closing || (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0),
            _ => false,
        };
        return known ? end : -1;
    }
}
