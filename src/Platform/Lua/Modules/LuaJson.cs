/*
 * Converts between JSON bytes and values on the Lua stack, and offers this to scripts as a raising
 * module and a non-raising one. Encode walks the value at index 1 through Write and WriteTable,
 * which call each other for nested tables, and collects the bytes in one stream. Decode moves a
 * single Utf8JsonReader forward while Push leaves one stack value for each JSON value. JSON null
 * is a null light userdata in both directions, since a nil could not be stored in a table.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using KeraLua;
using KLua = KeraLua.Lua;

namespace Platform.Lua;

/// <summary>cjson: JSON text to and from script values, with a null sentinel and integers kept.</summary>
internal static class LuaJson
{
    /// <summary>
    /// Limits both directions. The outermost table is met at depth 0, so 1000 nested tables pass
    /// and the next one throws; a table that contains itself ends the same way instead of
    /// exhausting the native stack.
    /// </summary>
    private const int MaxDepth = 1000;

    public static readonly (string, int)[] Natives =
    [
        ("encode", LuaState.AddNative(static (s, l) => Encode(l))),
        ("decode", LuaState.AddNative(static (s, l) => Decode(l))),
        ("makenull", LuaState.AddNative(static (s, l) => { l.PushLightUserData(IntPtr.Zero); return 1; })),
    ];

    /// <summary>
    /// makenull runs once as the chunk loads, so null is a value and not a function. Light userdata
    /// with equal addresses compare equal, so decoded nulls match it.
    /// </summary>
    public const string Source = """
        local n = ...
        return { encode = n.encode, decode = n.decode, null = n.makenull(), _NAME = "cjson" }
        """;

    /// <summary>
    /// Turns a raised error into nil plus the message. On success only the first result is passed
    /// on, which suffices as both natives return one.
    /// </summary>
    public const string SafeSource = """
        local n = ...
        local pcall, encode, decode = pcall, n.encode, n.decode
        local function safe(f)
          return function(...)
            local ok, r = pcall(f, ...)
            if ok then return r end
            return nil, r
          end
        end
        return { encode = safe(encode), decode = safe(decode), null = n.makenull(), _NAME = "cjson.safe" }
        """;

    // ---- encoding -----------------------------------------------------------------------------

    private static int Encode(KLua l)
    {
        // Tells encode() from encode(nil): the first is an error, the second writes null.
        if (l.GetTop() < 1) throw new LuaBindException("bad argument #1 to 'encode' (value expected)");
        var w = new MemoryStream();
        Write(l, 1, w, 0);
        l.PushBuffer(w.ToArray());
        return 1;
    }

    private static void Write(KLua l, int idx, MemoryStream w, int depth)
    {
        switch (l.Type(idx))
        {
            case LuaType.Nil:
                Ascii(w, "null");
                break;
            case LuaType.Boolean:
                Ascii(w, l.ToBoolean(idx) ? "true" : "false");
                break;
            case LuaType.Number:
                // The integer subtype is kept: 3 is written as 3, while 3.0 goes through Float and
                // becomes 3.0.
                if (l.IsInteger(idx)) Ascii(w, l.ToInteger(idx).ToString(CultureInfo.InvariantCulture));
                else Ascii(w, Float(l.ToNumber(idx)));
                break;
            case LuaType.String:
                WriteString(w, l.ToBuffer(idx, false) ?? []);
                break;
            // Only the null pointer counts as JSON null; other light userdata falls through to the
            // throw at the end.
            case LuaType.LightUserData when l.ToUserData(idx) == IntPtr.Zero:
                Ascii(w, "null");
                break;
            case LuaType.Table:
                if (depth >= MaxDepth) throw new LuaBindException("Cannot serialise, excessive nesting (1001)");
                // The index may be relative, such as -1, and would point elsewhere once WriteTable
                // pushes keys, so it is made absolute first.
                WriteTable(l, l.AbsIndex(idx), w, depth + 1);
                break;
            case LuaType t:
                throw new LuaBindException($"Cannot serialise {l.TypeName(t)}: type not supported");
        }
    }

    private static void WriteTable(KLua l, int t, MemoryStream w, int depth)
    {
        // Each nesting level keeps its key and value on the stack while deeper ones are written,
        // so room is claimed per level.
        if (!l.CheckStack(4)) throw new LuaBindException("Cannot serialise, excessive nesting");
        long max = 0, count = 0;
        bool array = true;
        l.PushNil();
        // A first pass picks the form: an array needs every key to be a positive integer, and one
        // other key makes the whole table an object. Only the value is popped, because Next needs
        // the key to go on.
        while (l.Next(t))
        {
            count++;
            if (array && l.Type(-2) == LuaType.Number && l.IsInteger(-2) && l.ToInteger(-2) > 0) max = Math.Max(max, l.ToInteger(-2));
            else array = false;
            l.Pop(1);
        }
        if (count == 0)
        {
            // An empty table could be either form and is written as an object, so a decoded [] is
            // encoded as {}.
            Ascii(w, "{}");
            return;
        }
        if (array)
        {
            // Both tests must hold. Keys 1 and 11 give max 11 against 2 * 2 and are refused; keys
            // 1 and 10 are accepted, with the holes filled by nulls.
            if (max > count * 2 && max > 10) throw new LuaBindException("Cannot serialise table: excessively sparse array");
            w.WriteByte((byte)'[');
            for (long i = 1; i <= max; i++)
            {
                if (i > 1) w.WriteByte((byte)',');
                // A hole reads as nil, which Write turns into null, so later elements keep their
                // positions.
                l.RawGetInteger(t, i);
                Write(l, -1, w, depth);
                l.Pop(1);
            }
            w.WriteByte((byte)']');
            return;
        }
        w.WriteByte((byte)'{');
        bool first = true;
        l.PushNil();
        while (l.Next(t))
        {
            if (!first) w.WriteByte((byte)',');
            first = false;
            switch (l.Type(-2))
            {
                case LuaType.String:
                    WriteString(w, l.ToBuffer(-2, false) ?? []);
                    break;
                case LuaType.Number:
                    // Converted on a copy: converting the key itself would confuse the traversal.
                    string k = l.IsInteger(-2) ? l.ToInteger(-2).ToString(CultureInfo.InvariantCulture) : Float(l.ToNumber(-2));
                    // JSON keys are strings, so a numeric key 2 in an object becomes "2" and is a
                    // string key when decoded.
                    WriteString(w, Encoding.UTF8.GetBytes(k));
                    break;
                default:
                    throw new LuaBindException("Cannot serialise table: table key must be a number or string");
            }
            w.WriteByte((byte)':');
            Write(l, -1, w, depth);
            l.Pop(1);
        }
        w.WriteByte((byte)'}');
    }

    private static string Float(double d)
    {
        if (double.IsNaN(d) || double.IsInfinity(d)) throw new LuaBindException("Cannot serialise number: must not be NaN or Infinity");
        // "R" gives text that reads back to the same double: 2.0 yields "2" and gains ".0", while
        // 1E+20 already shows its exponent.
        string s = d.ToString("R", CultureInfo.InvariantCulture);
        // A float stays a float when read back.
        return s.Contains('.') || s.Contains('E') ? s : s + ".0";
    }

    private static void WriteString(MemoryStream w, byte[] s)
    {
        w.WriteByte((byte)'"');
        foreach (byte b in s)
        {
            switch (b)
            {
                case (byte)'"': Ascii(w, "\\\""); break;
                case (byte)'\\': Ascii(w, "\\\\"); break;
                case (byte)'/': Ascii(w, "\\/"); break;
                case (byte)'\n': Ascii(w, "\\n"); break;
                case (byte)'\r': Ascii(w, "\\r"); break;
                case (byte)'\t': Ascii(w, "\\t"); break;
                case (byte)'\b': Ascii(w, "\\b"); break;
                case (byte)'\f': Ascii(w, "\\f"); break;
                default:
                    if (b < 0x20 || b == 0x7f) Ascii(w, $"\\u{b:x4}");
                    else w.WriteByte(b);
                    break;
            }
        }
        w.WriteByte((byte)'"');
    }

    private static void Ascii(MemoryStream w, string s)
    {
        // The cast keeps only the low byte, so callers must pass plain ASCII; script text goes
        // through WriteString.
        foreach (char c in s) w.WriteByte((byte)c);
    }

    // ---- decoding -----------------------------------------------------------------------------

    private static int Decode(KLua l)
    {
        // The type is tested strictly, so a number is refused although Lua could convert it to a
        // string.
        if (l.Type(1) != LuaType.String) throw new LuaBindException("bad argument #1 to 'decode' (string expected)");
        byte[] text = l.ToBuffer(1, false) ?? [];
        var r = new Utf8JsonReader(text, new JsonReaderOptions { MaxDepth = MaxDepth });
        try
        {
            if (!r.Read()) throw new LuaBindException("Expected value but found T_END at character 1");
            Push(l, ref r);
            // Only one value is allowed. Trailing text such as the 2 in "1 2" fails whether Read
            // returns true or throws JsonException.
            if (r.Read()) throw new LuaBindException($"Expected the end but found more at character {r.TokenStartIndex + 1}");
        }
        catch (JsonException e)
        {
            throw new LuaBindException($"cjson.decode: {e.Message}");
        }
        catch (InvalidOperationException e)
        {
            // GetString throws this for text it cannot turn into UTF-16, such as a lone surrogate
            // escape.
            throw new LuaBindException($"cjson.decode: {e.Message}");
        }
        return 1;
    }

    /// <summary>
    /// Expects the reader on the value's first token and leaves it on the last, with one more value
    /// on the stack. The reader is a struct, so it goes by ref; a copy would lose the position.
    /// </summary>
    private static void Push(KLua l, ref Utf8JsonReader r)
    {
        if (!l.CheckStack(4)) throw new LuaBindException("cjson.decode: too deeply nested");
        switch (r.TokenType)
        {
            case JsonTokenType.StartObject:
                l.NewTable();
                while (r.Read() && r.TokenType != JsonTokenType.EndObject)
                {
                    l.PushString(r.GetString() ?? string.Empty);
                    r.Read();
                    Push(l, ref r);
                    // Key and value lie above the table, hence -3. A repeated key overwrites the
                    // earlier one, so the last wins.
                    l.RawSet(-3);
                }
                break;
            case JsonTokenType.StartArray:
                l.NewTable();
                long i = 1;
                while (r.Read() && r.TokenType != JsonTokenType.EndArray)
                {
                    Push(l, ref r);
                    l.RawSetInteger(-2, i++);
                }
                break;
            case JsonTokenType.String:
                l.PushBuffer(Encoding.UTF8.GetBytes(r.GetString() ?? string.Empty));
                break;
            case JsonTokenType.Number:
                ReadOnlySpan<byte> raw = r.HasValueSequence ? System.Buffers.BuffersExtensions.ToArray(r.ValueSequence) : r.ValueSpan;
                // 7 becomes an integer, while 7.0 and 7e0 become floats. An integer too large for
                // 64 bits, such as 9223372036854775808, also falls back to a float.
                if (raw.IndexOfAny((byte)'.', (byte)'e', (byte)'E') < 0 && r.TryGetInt64(out long v)) l.PushInteger(v);
                else l.PushNumber(r.GetDouble());
                break;
            case JsonTokenType.True:
                l.PushBoolean(true);
                break;
            case JsonTokenType.False:
                l.PushBoolean(false);
                break;
            default:
                // JSON null arrives here and becomes the same null pointer that makenull pushes.
                l.PushLightUserData(IntPtr.Zero);
                break;
        }
    }
}
