/*
 * Converts between Lua tables and protobuf bytes, with message types looked up at run time. Load
 * parses a descriptor set and fills the registry of the calling LuaState; Encode and Decode find
 * their type there, so a script must load a set before it can use its types. Both then walk the
 * descriptor and the Lua stack together, recursing for nested messages with a shared depth limit.
 * Helpers that take a stack index expect an absolute one, and the decoding helpers leave one new
 * value on the stack.
 */
using System.Runtime.CompilerServices;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using KeraLua;
using KLua = KeraLua.Lua;

namespace Platform.Lua;

/// <summary>pb: Protocol Buffers encoding and decoding against descriptor sets that the scripts load.</summary>
internal static class LuaPb
{
    /// <summary>
    /// The outermost message has depth 0 and passes while depth is at most 100, so 101 levels work
    /// and the next one throws. The limit bounds recursion here, which also stops a Lua table that
    /// contains itself.
    /// </summary>
    private const int MaxDepth = 100;

    private sealed class Registry
    {
        /// <summary>
        /// Serialized files from earlier loads are kept because a later set may import them: every
        /// load rebuilds all files together.
        /// </summary>
        public readonly List<(string Name, ByteString Bytes)> Files = new();
        /// <summary>
        /// Keys are full names without a leading dot, nested types included, such as
        /// pkg.Outer.Inner.
        /// </summary>
        public readonly Dictionary<string, MessageDescriptor> Messages = new(StringComparer.Ordinal);
    }

    /// <summary>
    /// The weak keys tie each registry to its LuaState: types loaded in one state are not visible
    /// in another, and an entry does not keep its state alive.
    /// </summary>
    private static readonly ConditionalWeakTable<LuaState, Registry> s_registries = new();

    public static readonly (string, int)[] Natives =
    [
        ("load", LuaState.AddNative(static (s, l) => Load(s, l))),
        ("encode", LuaState.AddNative(static (s, l) => Encode(s, l))),
        ("decode", LuaState.AddNative(static (s, l) => Decode(s, l))),
    ];

    /// <summary>
    /// The chunk receives the natives table and the module name, and copies the functions into a
    /// fresh table. Reading a missing key raises an error instead of giving nil; level 2 places
    /// that error at the script line that did the reading.
    /// </summary>
    public const string Source = """
        local natives, name = ...
        local m = {}
        for k, v in pairs(natives) do m[k] = v end
        return setmetatable(m, { __index = function(_, k)
          error(("%s.%s is not available in this shell"):format(name, tostring(k)), 2)
        end })
        """;

    private static Registry Of(LuaState s) => s_registries.GetValue(s, static _ => new Registry());

    // ---- load ---------------------------------------------------------------------------------

    private static int Load(LuaState s, KLua l)
    {
        // A missing argument throws, while bytes that cannot be parsed or linked give the script
        // false and a message.
        byte[] data = l.ToBuffer(1, false) ?? throw new LuaBindException("pb.load needs the bytes of a descriptor set");
        Registry r = Of(s);
        try
        {
            FileDescriptorSet set = FileDescriptorSet.Parser.ParseFrom(data);
            // Work happens on a copy, and the registry changes only after the build below
            // succeeds. A failed load therefore leaves the earlier types usable.
            var files = new List<(string, ByteString)>(r.Files);
            foreach (FileDescriptorProto f in set.File)
            {
                // A file loaded again under the same name replaces the earlier one, since two
                // files of one name must not both reach the build.
                files.RemoveAll(e => e.Item1 == f.Name);
                files.Add((f.Name, f.ToByteString()));
            }
            IReadOnlyList<FileDescriptor> built = FileDescriptor.BuildFromByteStrings(files.Select(f => f.Item2));
            r.Files.Clear();
            r.Files.AddRange(files);
            // Descriptors from the previous build are dropped as a whole, so that all lookups give
            // types from one consistent build.
            r.Messages.Clear();
            foreach (FileDescriptor fd in built)
                foreach (MessageDescriptor md in fd.MessageTypes) AddMessage(r, md);
        }
        catch (Exception e) when (e is InvalidProtocolBufferException or DescriptorValidationException or ArgumentException)
        {
            l.PushBoolean(false);
            l.PushString($"pb.load: {e.Message}");
            return 2;
        }
        l.PushBoolean(true);
        return 1;
    }

    private static void AddMessage(Registry r, MessageDescriptor md)
    {
        r.Messages[md.FullName] = md;
        foreach (MessageDescriptor nested in md.NestedTypes) AddMessage(r, nested);
    }

    private static MessageDescriptor Find(LuaState s, KLua l, int idx)
    {
        string name = l.ToString(idx, false) ?? throw new LuaBindException("pb needs a message type name");
        // Descriptor files write absolute type names with a leading dot, so .pkg.Msg and pkg.Msg
        // find the same entry.
        if (name.StartsWith('.')) name = name[1..];
        return Of(s).Messages.TryGetValue(name, out MessageDescriptor? md) ? md : throw new LuaBindException($"pb: unknown message type '{name}'");
    }

    // ---- encode -------------------------------------------------------------------------------

    private static int Encode(LuaState s, KLua l)
    {
        MessageDescriptor md = Find(s, l, 1);
        if (l.Type(2) != LuaType.Table) throw new LuaBindException("pb.encode needs a table");
        l.PushBuffer(EncodeMessage(l, md, 2, 0));
        return 1;
    }

    /// <summary>
    /// Fields are written in field-number order, whatever the order in the table, and table keys
    /// that match no field are ignored. The parameter t must be an absolute index because the stack
    /// grows while fields are read.
    /// </summary>
    private static byte[] EncodeMessage(KLua l, MessageDescriptor md, int t, int depth)
    {
        if (depth > MaxDepth || !l.CheckStack(4)) throw new LuaBindException("pb.encode: message nested too deeply");
        var ms = new MemoryStream();
        var o = new CodedOutputStream(ms);
        foreach (FieldDescriptor f in md.Fields.InFieldNumberOrder())
        {
            l.PushString(f.Name);
            // RawGet replaces the name with the value and bypasses metamethods, so values supplied
            // through __index are not seen.
            l.RawGet(t);
            int v = l.GetTop();
            try
            {
                // A nil field is left out. A present value is written even when it equals the
                // default, so 0 or false still takes up bytes.
                if (l.Type(v) == LuaType.Nil) continue;
                if (f.IsMap) throw new LuaBindException($"pb.encode: map field {md.Name}.{f.Name} is not available in this shell");
                if (!f.IsRepeated)
                {
                    WriteField(l, o, f, v, depth);
                    continue;
                }
                if (l.Type(v) != LuaType.Table) throw new LuaBindException($"pb.encode: {md.Name}.{f.Name} must be a table");
                int n = l.RawLen(v);
                if (f.IsPacked && Packable(f.FieldType))
                {
                    // An empty packed list writes nothing, not even a tag, so decoding gives nil
                    // for it and not an empty table.
                    if (n == 0) continue;
                    // The payload goes to its own buffer first because its byte length must
                    // precede it. For field 4 with {3, 270} the result is tag 22, length 03, then
                    // 03 8E 02 in hex.
                    var inner = new MemoryStream();
                    var io = new CodedOutputStream(inner);
                    for (int i = 1; i <= n; i++)
                    {
                        l.RawGetInteger(v, i);
                        WriteValue(l, io, f, l.GetTop(), depth);
                        l.Pop(1);
                    }
                    // CodedOutputStream buffers its output; without the flush, inner would lack
                    // the last bytes.
                    io.Flush();
                    o.WriteTag(f.FieldNumber, WireFormat.WireType.LengthDelimited);
                    o.WriteBytes(ByteString.CopyFrom(inner.ToArray()));
                    continue;
                }
                for (int i = 1; i <= n; i++)
                {
                    l.RawGetInteger(v, i);
                    WriteField(l, o, f, l.GetTop(), depth);
                    l.Pop(1);
                }
            }
            finally
            {
                // This runs on every continue and on exceptions too, so each field starts with the
                // same stack height.
                l.SetTop(v - 1);
            }
        }
        o.Flush();
        return ms.ToArray();
    }

    private static void WriteField(KLua l, CodedOutputStream o, FieldDescriptor f, int v, int depth)
    {
        o.WriteTag(f.FieldNumber, WireTypeOf(f.FieldType));
        WriteValue(l, o, f, v, depth);
    }

    /// <summary>
    /// Writes the value without its tag, which lets packed lists share this code. The Lua type is
    /// checked here, and a mismatch throws an error that names the field.
    /// </summary>
    private static void WriteValue(KLua l, CodedOutputStream o, FieldDescriptor f, int v, int depth)
    {
        switch (f.FieldType)
        {
            case FieldType.Double: o.WriteDouble(Number(l, v, f)); break;
            case FieldType.Float: o.WriteFloat((float)Number(l, v, f)); break;
            case FieldType.Int64: o.WriteInt64(Integer(l, v, f)); break;
            // Lua integers are signed, so the upper half of the unsigned range arrives as negative
            // numbers: -1 is written as 18446744073709551615.
            case FieldType.UInt64: o.WriteUInt64((ulong)Integer(l, v, f)); break;
            case FieldType.Int32: o.WriteInt32(checked32(l, v, f)); break;
            case FieldType.Fixed64: o.WriteFixed64((ulong)Integer(l, v, f)); break;
            case FieldType.Fixed32: o.WriteFixed32(U32(l, v, f)); break;
            // Lua truthiness applies: only nil and false count as false, so the number 0 is
            // written as true.
            case FieldType.Bool: o.WriteBool(l.ToBoolean(v)); break;
            case FieldType.String:
            case FieldType.Bytes:
                // Numbers are refused although Lua could convert them to strings. The bytes are
                // written as they are, with no UTF-8 check.
                if (l.Type(v) != LuaType.String) throw Bad(f, "a string");
                o.WriteBytes(ByteString.CopyFrom(l.ToBuffer(v, false) ?? []));
                break;
            case FieldType.UInt32: o.WriteUInt32(U32(l, v, f)); break;
            case FieldType.SFixed32: o.WriteSFixed32(checked32(l, v, f)); break;
            case FieldType.SFixed64: o.WriteSFixed64(Integer(l, v, f)); break;
            case FieldType.SInt32: o.WriteSInt32(checked32(l, v, f)); break;
            case FieldType.SInt64: o.WriteSInt64(Integer(l, v, f)); break;
            case FieldType.Enum:
                // A string must name a value of the enum; a number only has to fit 32 bits and
                // need not be a declared value.
                if (l.Type(v) == LuaType.String)
                {
                    EnumValueDescriptor e = f.EnumType.FindValueByName(l.ToString(v, false)) ?? throw Bad(f, "a value of " + f.EnumType.Name);
                    o.WriteEnum(e.Number);
                }
                else o.WriteEnum(checked32(l, v, f));
                break;
            case FieldType.Message:
                if (l.Type(v) != LuaType.Table) throw Bad(f, "a table");
                // WriteBytes adds the length prefix a nested message needs, so the message is
                // encoded completely beforehand.
                o.WriteBytes(ByteString.CopyFrom(EncodeMessage(l, f.MessageType, v, depth + 1)));
                break;
            default:
                throw new LuaBindException($"pb: field {f.Name} of type {f.FieldType} is not available in this shell");
        }
    }

    private static LuaBindException Bad(FieldDescriptor f, string what) => new($"pb.encode: {f.ContainingType.Name}.{f.Name} needs {what}");

    private static double Number(KLua l, int v, FieldDescriptor f) =>
        l.Type(v) == LuaType.Number ? l.ToNumber(v) : throw Bad(f, "a number");

    private static long Integer(KLua l, int v, FieldDescriptor f)
    {
        if (l.Type(v) != LuaType.Number) throw Bad(f, "an integer");
        if (l.IsInteger(v)) return l.ToInteger(v);
        double d = l.ToNumber(v);
        // Floats with an integral value pass: 3.0 gives 3, while 3.5 and NaN fail the Floor test.
        // The upper bound is exclusive because 2^63 does not fit a long, whereas -2^63 does;
        // infinities fail the range test.
        if (Math.Floor(d) != d || d < -9.2233720368547758E18 || d >= 9.2233720368547758E18) throw Bad(f, "an integer");
        return (long)d;
    }

    private static int checked32(KLua l, int v, FieldDescriptor f)
    {
        long x = Integer(l, v, f);
        // Values out of range throw instead of wrapping: 2147483648 is refused.
        return x is >= int.MinValue and <= int.MaxValue ? (int)x : throw Bad(f, "a 32-bit integer");
    }

    private static uint U32(KLua l, int v, FieldDescriptor f)
    {
        long x = Integer(l, v, f);
        return x is >= 0 and <= uint.MaxValue ? (uint)x : throw Bad(f, "an unsigned 32-bit integer");
    }

    /// <summary>
    /// Length-delimited types cannot be packed, as their elements would have no boundaries.
    /// </summary>
    private static bool Packable(FieldType t) => t is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);

    private static WireFormat.WireType WireTypeOf(FieldType t) => t switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.SFixed64 => WireFormat.WireType.Fixed64,
        FieldType.Float or FieldType.Fixed32 or FieldType.SFixed32 => WireFormat.WireType.Fixed32,
        FieldType.String or FieldType.Bytes or FieldType.Message => WireFormat.WireType.LengthDelimited,
        _ => WireFormat.WireType.Varint,
    };

    // ---- decode -------------------------------------------------------------------------------

    private static int Decode(LuaState s, KLua l)
    {
        MessageDescriptor md = Find(s, l, 1);
        // The type test comes first so that a number is not silently converted to its text.
        byte[] data = l.Type(2) == LuaType.String ? l.ToBuffer(2, false) ?? [] : throw new LuaBindException("pb.decode needs a byte string");
        try
        {
            DecodeMessage(l, md, data, 0);
        }
        catch (InvalidProtocolBufferException e)
        {
            throw new LuaBindException($"pb.decode: {e.Message}");
        }
        return 1;
    }

    /// <summary>
    /// Leaves exactly one new table on the stack. Fields absent from the data stay nil; no defaults
    /// are filled in.
    /// </summary>
    private static void DecodeMessage(KLua l, MessageDescriptor md, byte[] data, int depth)
    {
        if (depth > MaxDepth || !l.CheckStack(6)) throw new LuaBindException("pb.decode: message nested too deeply");
        l.NewTable();
        int t = l.GetTop();
        var input = new CodedInputStream(data);
        uint tag;
        // ReadTag returns 0 at the end of the input.
        while ((tag = input.ReadTag()) != 0)
        {
            FieldDescriptor? f = md.FindFieldByNumber(WireFormat.GetTagFieldNumber(tag));
            // Unknown fields and map fields are skipped, which keeps data from newer schemas
            // readable.
            if (f == null || f.IsMap)
            {
                input.SkipLastField();
                continue;
            }
            WireFormat.WireType wire = WireFormat.GetTagWireType(tag);
            if (!f.IsRepeated)
            {
                if (wire != WireTypeOf(f.FieldType)) throw new LuaBindException($"pb.decode: wire type {wire} for {md.Name}.{f.Name}");
                // The key goes below the value, as RawSet expects. When a singular field occurs
                // twice, the later value overwrites the earlier one.
                l.PushString(f.Name);
                ReadValue(l, input, f, depth);
                l.RawSet(t);
                continue;
            }
            l.PushString(f.Name);
            // Elements of a repeated field may arrive spread over the message, so an existing list
            // is continued. The first occurrence creates the list and stores a second reference
            // under the field name, leaving the list on top.
            if (l.RawGet(t) != LuaType.Table)
            {
                l.Pop(1);
                l.NewTable();
                l.PushString(f.Name);
                l.PushCopy(-2);
                l.RawSet(t);
            }
            int list = l.GetTop();
            // The wire type decides, not the declaration, so packed and unpacked data are both
            // accepted for a packable field.
            if (wire == WireFormat.WireType.LengthDelimited && Packable(f.FieldType))
            {
                var packed = new CodedInputStream(input.ReadBytes().ToByteArray());
                while (!packed.IsAtEnd)
                {
                    ReadValue(l, packed, f, depth);
                    // Appends behind the last element: with two present, the new one gets index 3.
                    l.RawSetInteger(list, l.RawLen(list) + 1);
                }
            }
            else
            {
                if (wire != WireTypeOf(f.FieldType)) throw new LuaBindException($"pb.decode: wire type {wire} for {md.Name}.{f.Name}");
                ReadValue(l, input, f, depth);
                l.RawSetInteger(list, l.RawLen(list) + 1);
            }
            // Drops the list, leaving only the result table for the next tag.
            l.SetTop(t);
        }
    }

    private static void ReadValue(KLua l, CodedInputStream i, FieldDescriptor f, int depth)
    {
        switch (f.FieldType)
        {
            case FieldType.Double: l.PushNumber(i.ReadDouble()); break;
            case FieldType.Float: l.PushNumber(i.ReadFloat()); break;
            case FieldType.Int64: l.PushInteger(i.ReadInt64()); break;
            // Values above 9223372036854775807 appear negative in Lua; encoding casts them back to
            // the same bits.
            case FieldType.UInt64: l.PushInteger((long)i.ReadUInt64()); break;
            case FieldType.Int32: l.PushInteger(i.ReadInt32()); break;
            case FieldType.Fixed64: l.PushInteger((long)i.ReadFixed64()); break;
            case FieldType.Fixed32: l.PushInteger(i.ReadFixed32()); break;
            case FieldType.Bool: l.PushBoolean(i.ReadBool()); break;
            case FieldType.String:
            case FieldType.Bytes: l.PushBuffer(i.ReadBytes().ToByteArray()); break;
            case FieldType.UInt32: l.PushInteger(i.ReadUInt32()); break;
            case FieldType.SFixed32: l.PushInteger(i.ReadSFixed32()); break;
            case FieldType.SFixed64: l.PushInteger(i.ReadSFixed64()); break;
            case FieldType.SInt32: l.PushInteger(i.ReadSInt32()); break;
            case FieldType.SInt64: l.PushInteger(i.ReadSInt64()); break;
            // Enums come back as numbers, even where the script encoded them by name.
            case FieldType.Enum: l.PushInteger(i.ReadEnum()); break;
            // The nested call leaves its table on the stack, and that table is the pushed value.
            case FieldType.Message: DecodeMessage(l, f.MessageType, i.ReadBytes().ToByteArray(), depth + 1); break;
            default: throw new LuaBindException($"pb: field {f.Name} of type {f.FieldType} is not available in this shell");
        }
    }
}
