using System.Text;

namespace MyRichText;

/// <summary>
/// Turns a registered emoji typed into an input field into the token "#emo:" + code + "#" at the end of
/// the field's text. A character outside the basic plane arrives as two halves; the pair is matched when
/// the second one comes.
/// </summary>
public class EmojiInput : ScriptComponent
{
    [Serialized]
    public InputField? input;

    public List<string> patterns = new();

    public Dictionary<string, bool> emojiDic = new(StringComparer.Ordinal);

    public bool setValue;

    public string? lastStr;

    private InputField? _hooked;

    public override void Awake()
    {
        AddPatterns("\\p{Cs}");
        AddPatterns("[\\u2702-\\u27B0]");
        Hook();
    }

    public override void Start() => Hook();

    private void Hook()
    {
        input ??= SceneObject.GetComponent<InputField>();
        if (input == null || ReferenceEquals(input, _hooked)) return;
        input.Validate = OnValidateInput;
        _hooked = input;
    }

    /// <summary>Lower-case hex of the text's UTF-32 little-endian bytes written last to first, leading zeros dropped.</summary>
    public static string StringToUnicode2(string? s)
    {
        byte[] bytes = Encoding.UTF32.GetBytes(s ?? "");
        var sb = new StringBuilder(bytes.Length * 2);
        for (int i = bytes.Length - 1; i >= 0; i--) sb.Append(bytes[i].ToString("x2"));
        int zeros = 0;
        while (zeros < sb.Length && sb[zeros] == '0') zeros++;
        return sb.ToString(zeros, sb.Length - zeros);
    }

    public void AddPatterns(string s) => patterns.Add(s);

    public void ClearPatterns(string? s) => patterns.Clear();

    /// <summary>Registers a code; registering one again keeps it once, so a list can be registered twice.</summary>
    public void AddEmojiCode(string code)
    {
        ArgumentNullException.ThrowIfNull(code);
        emojiDic.TryAdd(code, true);
    }

    public void ClearEmoji() => emojiDic.Clear();

    internal char OnValidateInput(string text, int charIndex, char addedChar)
    {
        if (patterns.Count == 0 || setValue || input == null) return addedChar;
        Span<char> one = stackalloc char[1];
        one[0] = addedChar;
        Span<char> code = stackalloc char[16];
        int n = WriteCode(one, code);
        string newText;
        if (IsRegistered(code[..n]))
        {
            newText = text;
        }
        else if (text.Length > 0 && IsRegistered(code[..WriteCode([text[^1], addedChar], code)]))
        {
            newText = text[..^1];
            n = WriteCode([text[^1], addedChar], code);
        }
        else
        {
            return addedChar;
        }
        setValue = true;
        try
        {
            input.Text = newText + "#emo:" + code[..n].ToString() + "#";
            // the token went to the end; typing goes on after it, not inside it
            input.Caret = input.Text.Length;
        }
        finally
        {
            setValue = false;
        }
        return '\0';
    }

    private bool IsRegistered(ReadOnlySpan<char> code)
    {
        if (emojiDic.TryGetAlternateLookup<ReadOnlySpan<char>>(out var lookup)) return lookup.ContainsKey(code);
        return emojiDic.ContainsKey(code.ToString());
    }

    // The code of up to two UTF-16 units without allocating: code points last to first, eight digits each.
    private static int WriteCode(ReadOnlySpan<char> s, Span<char> dest)
    {
        Span<int> points = stackalloc int[2];
        int count = 0;
        while (s.Length > 0 && count < 2)
        {
            Rune.DecodeFromUtf16(s, out Rune r, out int used);
            points[count++] = r.Value;
            s = s[used..];
        }
        int len = 0;
        for (int i = count - 1; i >= 0; i--)
        {
            uint v = (uint)points[i];
            for (int shift = 28; shift >= 0; shift -= 4)
            {
                int d = (int)((v >> shift) & 0xF);
                if (len == 0 && d == 0) continue;
                dest[len++] = (char)(d < 10 ? '0' + d : 'a' + d - 10);
            }
        }
        return len;
    }
}
