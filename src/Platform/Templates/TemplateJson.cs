/*
 * Converts template data to and from JSON text. Read parses the bytes and hands the root element
 * to a Reader, which walks it recursively, checks names and kinds against the registered types and
 * their saved fields, and gathers ids and references; the references are checked once the whole
 * tree is read, since they may point forward. Bad content surfaces as a FormatException that names
 * the source and, where the Reader found it, the place. Write walks the model the other way, and
 * its choices of form mirror what the Reader accepts, so a change to one side needs the same
 * change on the other.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Platform;

/// <summary>Finds an asset that a template refers to by path; null when there is none.</summary>
public delegate EngineObject? AssetResolver(string path, Type type);

/// <summary>
/// Our template format, JSON: {"version":1,"roots":[object...]}; an object holds "id", "name", "active",
/// "layer", "tag", "position" [x,y,z], "rotation" [x,y,z,w], "scale" [x,y,z], "transform" {"id","type","fields"},
/// "components" [{"id","type","enabled","fields"}] and "children". Field values: JSON literals, enum names,
/// vectors, colours [r,g,b,a] and rectangles [x,y,w,h] as arrays, lists as arrays, records as objects, {"ref":id} for an object or component of the
/// same template and {"asset":path,"type":name} for an asset. Reading checks everything up front.
/// </summary>
internal static class TemplateJson
{
    /// <summary>
    /// Write puts this number in the document, and a "version" key with another value is refused on
    /// reading.
    /// </summary>
    public const int FormatVersion = 1;
    /// <summary>
    /// Counts JSON levels, not objects. A child lies two levels below its parent, one for the
    /// "children" array and one for its own object, so this allows about 250 generations. Reader
    /// and writer share the limit, so that what is written is not too deep to parse.
    /// </summary>
    private const int MaxDepth = 512;

    // ---- reading ------------------------------------------------------------------------------

    public static TemplateData Read(ReadOnlySpan<byte> utf8, AssetResolver? resolve, string source)
    {
        JsonDocument doc;
        try
        {
            // The document needs memory that outlives the span, hence the copy. Refusing repeated
            // keys lets the loops below assume that a key comes once; a second "components", for
            // instance, would otherwise append to the first.
            doc = JsonDocument.Parse(utf8.ToArray(), new JsonDocumentOptions { MaxDepth = MaxDepth, AllowDuplicateProperties = false });
        }
        catch (JsonException e)
        {
            throw new FormatException($"template {source}: not valid JSON: {e.Message}", e);
        }
        // The elements read below are views into the document, so the model must be complete
        // before it is disposed; the model itself keeps strings and values, not elements.
        using (doc)
        {
            var reader = new Reader(resolve, source);
            try
            {
                // Errors made by Fail are FormatExceptions already and pass the filter below
                // untouched, keeping their exact place.
                return reader.ReadDocument(doc.RootElement);
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or OverflowException or InvalidCastException
                                           or KeyNotFoundException or IndexOutOfRangeException or NotSupportedException)
            {
                // whatever a value of the wrong kind makes the readers throw, a bad template is a format error
                throw new FormatException($"template {source}: {e.Message}", e);
            }
        }
    }

    /// <summary>A JSON number that fits an int; false (not a throw) for any other kind of value.</summary>
    private static bool Int(JsonElement e, out int v)
    {
        // The kind is tested first because TryGetInt32 throws on anything but a number. Fractions
        // and numbers out of range, such as 1.5 or 3000000000, give false.
        v = 0;
        return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out v);
    }

    /// <summary>
    /// Holds the state of one document, so a new one is made for each Read; ids left from an
    /// earlier document would count as duplicates.
    /// </summary>
    private sealed class Reader(AssetResolver? resolve, string source)
    {
        /// <summary>
        /// The type behind each id, used to find duplicates and to check what references point at.
        /// Objects, transforms and other components share this one number space.
        /// </summary>
        private readonly Dictionary<int, Type> _ids = new();
        /// <summary>
        /// References wait here until the document is read, because the object they name may come
        /// later.
        /// </summary>
        private readonly List<(int Id, Type Wanted, string At)> _refs = new();
        private int _nextAuto = -1;

        /// <summary>
        /// Returns the exception instead of throwing it, so that callers can write "throw
        /// Fail(...)" inside expressions and the compiler knows that the path ends there.
        /// </summary>
        private FormatException Fail(string at, string what) => new($"template {source}: {at}: {what}");

        public TemplateData ReadDocument(JsonElement root)
        {
            Expect(root, JsonValueKind.Object, "document");
            var data = new TemplateData();
            // Tells a missing "roots" from an empty one: an empty array is a valid template with
            // no objects.
            bool haveRoots = false;
            foreach (JsonProperty p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "version":
                        if (!Int(p.Value, out int v) || v != FormatVersion)
                            throw Fail("version", $"unsupported format version {p.Value}");
                        break;
                    case "roots":
                        Expect(p.Value, JsonValueKind.Array, "roots");
                        int i = 0;
                        foreach (JsonElement o in p.Value.EnumerateArray()) data.Roots.Add(ReadObject(o, $"roots[{i++}]"));
                        haveRoots = true;
                        break;
                    default:
                        throw Fail("document", $"unknown key '{p.Name}'");
                }
            }
            if (!haveRoots) throw Fail("document", "no \"roots\"");
            // A subclass is accepted where its base is wanted, but a component's id does not fit a
            // field that holds a SceneObject, nor the reverse.
            foreach ((int id, Type wanted, string at) in _refs)
            {
                if (!_ids.TryGetValue(id, out Type? actual)) throw Fail(at, $"refers to id {id}, which is not in the template");
                if (!wanted.IsAssignableFrom(actual))
                    throw Fail(at, $"refers to id {id}, a {TypeRegistry.NameOf(actual)}, where a {TypeRegistry.NameOf(wanted)} is wanted");
            }
            // The counter has moved only if something came without an id. The check above has to
            // run first or not depend on this: GiveIds changes the nodes and leaves _ids as it
            // was.
            if (_nextAuto < -1) GiveIds(data);
            return data;
        }

        // Objects read without ids get positive ones above every id read, so that what is written back reads
        // back; nothing can refer to them, as they had no id to refer by.
        private void GiveIds(TemplateData data)
        {
            // With 3 and 7 read, the first new id is 8; with no positive id it is 1. The sum is a
            // long, so a highest id of int.MaxValue gives a number that Take can refuse instead of
            // wrapping round.
            long next = _ids.Keys.Where(k => k > 0).DefaultIfEmpty(0).Max() + 1L;
            int Take()
            {
                if (next > int.MaxValue) throw Fail("document", "no ids are left for objects without one");
                return (int)next++;
            }
            // Goes through the object, its transform, its components and then its children, so new
            // numbers follow the order of the template.
            void Walk(ObjectNode o)
            {
                if (o.Id < 0) o.Id = Take();
                if (o.Transform.Id < 0) o.Transform.Id = Take();
                foreach (ComponentNode c in o.Components)
                    if (c.Id < 0) c.Id = Take();
                foreach (ObjectNode child in o.Children) Walk(child);
            }
            foreach (ObjectNode r in data.Roots) Walk(r);
        }

        private int ReadId(JsonElement e, string at, Type type)
        {
            int id;
            // An absent key leaves a default JsonElement, whose kind is Undefined. An explicit
            // null has the kind Null and fails the next test, so leaving the id out is not the
            // same as writing null.
            if (e.ValueKind == JsonValueKind.Undefined) id = _nextAuto--;
            else if (!Int(e, out id) || id <= 0) throw Fail(at, "\"id\" must be a positive integer");
            // Parents register after their children, so if both use id 1 the error names the
            // parent.
            if (!_ids.TryAdd(id, type)) throw Fail(at, $"id {id} is used twice");
            return id;
        }

        private ObjectNode ReadObject(JsonElement e, string at)
        {
            Expect(e, JsonValueKind.Object, at);
            var node = new ObjectNode();
            // Set aside until the loop ends, because keys may come in any order and an absent one
            // must still be noticed; absent means the kind is still Undefined.
            JsonElement id = default, transform = default;
            foreach (JsonProperty p in e.EnumerateObject())
            {
                // Grows with the recursion into a path such as roots[0].children[2].name, which is
                // what an error message shows.
                string here = $"{at}.{p.Name}";
                switch (p.Name)
                {
                    case "id": id = p.Value; break;
                    case "name": node.Name = String(p.Value, here); break;
                    case "active": node.Active = Bool(p.Value, here); break;
                    case "layer":
                        // Int writes straight into the node, so the range test reads the number
                        // just stored; a failed test abandons the whole document.
                        if (!Int(p.Value, out node.Layer) || node.Layer is < 0 or > 31) throw Fail(here, "layer must be 0-31");
                        break;
                    case "tag": node.Tag = String(p.Value, here); break;
                    case "position": node.Position = (Vector3)Vector(p.Value, 3, here); break;
                    // Vector returns a boxed value that can be unboxed to its exact type alone.
                    // Without the quaternion flag, four numbers make a Vector4 and this cast would
                    // throw.
                    case "rotation": node.Rotation = (Quaternion)Vector(p.Value, 4, here, quaternion: true); break;
                    case "scale": node.Scale = (Vector3)Vector(p.Value, 3, here); break;
                    case "transform": transform = p.Value; break;
                    case "components":
                        Expect(p.Value, JsonValueKind.Array, here);
                        int ci = 0;
                        foreach (JsonElement c in p.Value.EnumerateArray())
                            node.Components.Add(ReadComponent(c, $"{here}[{ci++}]", transform: false));
                        break;
                    case "children":
                        Expect(p.Value, JsonValueKind.Array, here);
                        int k = 0;
                        // The recursion needs no limit of its own, as the parser has already
                        // refused documents nested deeper than MaxDepth.
                        foreach (JsonElement c in p.Value.EnumerateArray()) node.Children.Add(ReadObject(c, $"{here}[{k++}]"));
                        break;
                    default:
                        throw Fail(at, $"unknown key '{p.Name}'");
                }
            }
            node.Id = ReadId(id, at, typeof(SceneObject));
            node.Transform = transform.ValueKind == JsonValueKind.Undefined
                ? new ComponentNode { Id = ReadId(default, at, typeof(Transform)) }
                : ReadComponent(transform, $"{at}.transform", transform: true);
            return node;
        }

        private ComponentNode ReadComponent(JsonElement e, string at, bool transform)
        {
            Expect(e, JsonValueKind.Object, at);
            var node = new ComponentNode();
            // "enabled" and "fields" can be judged only once the type is known, and "type" may
            // come after them, so they are kept for after the loop.
            JsonElement id = default, fields = default, enabled = default;
            // A transform may omit its type and is then a plain Transform; for other components
            // null shows that the key was missing.
            Type? type = transform ? typeof(Transform) : null;
            foreach (JsonProperty p in e.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "id": id = p.Value; break;
                    case "type": type = ComponentType(String(p.Value, $"{at}.type"), at, transform); break;
                    case "enabled": enabled = p.Value; break;
                    case "fields": fields = p.Value; break;
                    default: throw Fail(at, $"unknown key '{p.Name}'");
                }
            }
            if (type == null) throw Fail(at, "a component needs a \"type\"");
            node.Type = type;
            // From here on errors also name the component's type, which an index alone would not
            // tell.
            at = $"{at} ({TypeRegistry.NameOf(type)})";
            if (enabled.ValueKind != JsonValueKind.Undefined)
            {
                // Refused even when the value is true, since such a component has no flag to set;
                // WriteComponent leaves the key out for the same types.
                if (!typeof(Behaviour).IsAssignableFrom(type)) throw Fail(at, "only behaviours have \"enabled\"");
                node.Enabled = Bool(enabled, $"{at}.enabled");
            }
            node.Id = ReadId(id, at, type);
            if (fields.ValueKind != JsonValueKind.Undefined) node.Fields = ReadFields(fields, SerialFields.Of(type), $"{at}.fields");
            return node;
        }

        private Type ComponentType(string name, string at, bool transform)
        {
            Type? t = TypeRegistry.Find(name);
            if (t == null || !typeof(Component).IsAssignableFrom(t))
                throw Fail(at, $"component type '{name}' is not registered");
            // Transforms and other components have separate places in the file, and a type in the
            // wrong one is refused both ways, so an object cannot be given a second transform
            // through its component list.
            bool isTransform = typeof(Transform).IsAssignableFrom(t);
            if (transform && !isTransform) throw Fail(at, $"'{name}' is not a transform");
            if (!transform && isTransform) throw Fail(at, $"'{name}' belongs in \"transform\", not in \"components\"");
            return t;
        }

        private FieldValue[] ReadFields(JsonElement e, SerialField[] known, string at)
        {
            Expect(e, JsonValueKind.Object, at);
            var list = new List<FieldValue>();
            foreach (JsonProperty p in e.EnumerateObject())
            {
                // Names must match exactly, including case, and an unknown one is an error, so a
                // misspelt or renamed field is reported instead of being lost.
                SerialField? f = Array.Find(known, k => k.Name == p.Name);
                if (f == null) throw Fail(at, $"unknown field '{p.Name}'");
                // Only fields present in the JSON enter the list. TemplateBuilder leaves the
                // others alone, so a short template keeps the defaults of the type.
                list.Add(new FieldValue(f, ReadValue(p.Value, f.Type, $"{at}.{p.Name}")));
            }
            return list.ToArray();
        }

        private Value ReadValue(JsonElement e, SerialType st, string at)
        {
            // Handled before the kinds, whose readers would take null for a wrong value. Strings,
            // arrays, lists, class records and references may be null; numbers, vectors and
            // structs may not.
            if (e.ValueKind == JsonValueKind.Null)
            {
                if (st.Type.IsValueType) throw Fail(at, "null is not a value here");
                return NullValue.Instance;
            }
            switch (st.Kind)
            {
                case SerialKind.Primitive: return new PlainValue(Primitive(e, st.Type, at));
                case SerialKind.Enum: return new PlainValue(EnumValue(e, st.Type, at));
                case SerialKind.Vector2: return new PlainValue(Vector(e, 2, at));
                case SerialKind.Vector3: return new PlainValue(Vector(e, 3, at));
                case SerialKind.Vector4: return new PlainValue(Vector(e, 4, at));
                case SerialKind.Quaternion: return new PlainValue(Vector(e, 4, at, quaternion: true));
                case SerialKind.Color:
                {
                    // Read as four numbers through the vector path, which also checks the count,
                    // and then repacked in the order r, g, b, a.
                    var c = (Vector4)Vector(e, 4, at);
                    return new PlainValue(new Color(c.X, c.Y, c.Z, c.W));
                }
                case SerialKind.Rect:
                {
                    // The third and fourth numbers are width and height, in the order WritePlain
                    // gives them.
                    var r = (Vector4)Vector(e, 4, at);
                    return new PlainValue(new Rect(r.X, r.Y, r.Z, r.W));
                }
                case SerialKind.Array:
                case SerialKind.List:
                {
                    Expect(e, JsonValueKind.Array, at);
                    var items = new List<Value>();
                    int i = 0;
                    // Items are read by the element's own description, so lists of lists and lists
                    // of records come out of the same recursion.
                    foreach (JsonElement x in e.EnumerateArray()) items.Add(ReadValue(x, st.Element!, $"{at}[{i++}]"));
                    return new ListValue(items.ToArray());
                }
                case SerialKind.Record:
                    // A record reads like a component's fields: unknown names fail, and missing
                    // ones stay at the record's defaults.
                    return new RecordValue(ReadFields(e, st.Fields, at));
                case SerialKind.Reference:
                    return Reference(e, st.Type, at);
                default:
                    throw Fail(at, "unsupported value");
            }
        }

        private Value Reference(JsonElement e, Type wanted, string at)
        {
            Expect(e, JsonValueKind.Object, at);
            if (e.TryGetProperty("ref", out JsonElement r))
            {
                // "ref" has to stand alone: {"ref": 5, "type": "X"} is refused, as the type
                // follows from the object that has the id.
                if (e.EnumerateObject().Count() != 1 || !Int(r, out int id)) throw Fail(at, "expected {\"ref\": id}");
                // Ids of 0 and below are the ones given to objects read without an id: nothing written can name them.
                if (id <= 0) throw Fail(at, $"refers to id {id}; ids referred to are 1 or more");
                // Whether the id exists and fits the field is settled in ReadDocument, when the
                // types behind the ids are known.
                _refs.Add((id, wanted, at));
                return new LocalRef(id);
            }
            if (!e.TryGetProperty("asset", out JsonElement a) || a.ValueKind != JsonValueKind.String)
                throw Fail(at, "expected {\"ref\": id} or {\"asset\": path}");
            // Without a "type" key the field's declared type is taken. A field declared with a
            // broader type needs the key, because the resolver has to be told a registered asset
            // type.
            Type? type = wanted;
            foreach (JsonProperty p in e.EnumerateObject())
            {
                if (p.Name == "asset") continue;
                if (p.Name != "type") throw Fail(at, $"unknown key '{p.Name}'");
                string name = String(p.Value, at);
                type = AssetTypes.Find(name);
                if (type == null) throw Fail(at, $"asset type '{name}' is not registered");
            }
            if (!AssetTypes.IsStored(type))
                throw Fail(at, $"asset reference needs a registered asset \"type\" (field holds {TypeRegistry.NameOf(wanted)})");
            // Tests the type named in the file before the resolver runs, so a mismatch fails
            // whether or not the asset can be found.
            if (!wanted.IsAssignableFrom(type))
                throw Fail(at, $"a {TypeRegistry.NameOf(type)} cannot go in a field of {TypeRegistry.NameOf(wanted)}");
            string path = a.GetString()!;
            // A caller that passes no resolver gets the built-in resources.
            EngineObject? asset = (resolve ?? BuiltinResources.Resolve)(path, type);
            // A missing asset is a warning and not an error, so the rest of the template still
            // loads. An asset that does not match the type is replaced by null.
            if (EngineObject.IsNone(asset)) Log.Warning($"template {source}: {at}: asset '{path}' ({TypeRegistry.NameOf(type)}) not found");
            else if (!type.IsInstanceOfType(asset)) asset = null;
            // Path and type are kept even when the asset is null, so writing the template again
            // preserves the reference; a copy built from it gets null in the field.
            return new AssetRef(path, type, asset);
        }

        private object Primitive(JsonElement e, Type t, string at)
        {
            // Stays null whenever the kind or range does not fit, and the last line turns that
            // into one common error.
            object? v = null;
            // The char case below wants a string of exactly one UTF-16 unit, so an emoji, which
            // takes two, is refused.
            if (t == typeof(string)) v = e.ValueKind == JsonValueKind.String ? e.GetString() : null;
            else if (t == typeof(bool)) v = e.ValueKind is JsonValueKind.True or JsonValueKind.False ? e.GetBoolean() : null;
            else if (t == typeof(char)) v = e.ValueKind == JsonValueKind.String && e.GetString()!.Length == 1 ? e.GetString()![0] : null;
            else if (t == typeof(float) || t == typeof(double))
            {
                double d;
                // JSON has no literal for NaN or the infinities, so these come as strings; another
                // string, even "1.5", is refused.
                if (e.ValueKind == JsonValueKind.Number) d = e.GetDouble();
                else if (e.ValueKind == JsonValueKind.String && NonFinite(e.GetString()!, out d)) { }
                else throw Fail(at, "expected a number");
                // A number is parsed directly as float, because going through double could round
                // it twice. The cast of d serves the non-finite strings.
                if (t == typeof(float)) v = e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out float f) ? f : (float)d;
                else v = d;
            }
            else if (e.ValueKind == JsonValueKind.Number)
            {
                // The TryGet methods return false for fractions and values out of range, so 300
                // for a byte or 1.5 for an int becomes null and then an error, not a cut-off
                // number.
                v = t switch
                {
                    _ when t == typeof(int) => e.TryGetInt32(out int x) ? x : null,
                    _ when t == typeof(long) => e.TryGetInt64(out long x) ? x : null,
                    _ when t == typeof(uint) => e.TryGetUInt32(out uint x) ? x : null,
                    _ when t == typeof(ulong) => e.TryGetUInt64(out ulong x) ? x : null,
                    _ when t == typeof(short) => e.TryGetInt16(out short x) ? x : null,
                    _ when t == typeof(ushort) => e.TryGetUInt16(out ushort x) ? x : null,
                    _ when t == typeof(byte) => e.TryGetByte(out byte x) ? x : null,
                    _ when t == typeof(sbyte) => e.TryGetSByte(out sbyte x) ? x : null,
                    _ => null,
                };
            }
            return v ?? throw Fail(at, $"expected a {t.Name}, not {e.GetRawText()}");
        }

        private object EnumValue(JsonElement e, Type t, string at)
        {
            // Numbers are taken without asking whether the enum defines them, since WritePlain
            // writes a number when a value has no name.
            if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out long n)) return Enum.ToObject(t, n);
            if (e.ValueKind == JsonValueKind.String)
            {
                // Names are case-sensitive. A list such as "A, B" gives the combined flags, which
                // is the form ToString produces for them.
                string s = e.GetString()!;
                // Names only: a digit string would slip through Enum.TryParse.
                if (s.Length > 0 && !char.IsDigit(s[0]) && s[0] != '-' && Enum.TryParse(t, s, false, out object? v)) return v!;
            }
            throw Fail(at, $"{e.GetRawText()} is not a value of {t.Name}");
        }

        /// <summary>
        /// Returns a box holding Vector2, Vector3, Vector4 or Quaternion by n and the flag; callers
        /// must unbox to that very type.
        /// </summary>
        private object Vector(JsonElement e, int n, string at, bool quaternion = false)
        {
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != n) throw Fail(at, $"expected an array of {n} numbers");
            var c = new float[n];
            int i = 0;
            // C# fixes the slot c[i] before it evaluates the right side, so the i++ in the path
            // takes effect afterwards: the first number goes to c[0] and is reported as [0]. The
            // cast holds because Primitive returns a boxed float when asked for one.
            foreach (JsonElement x in e.EnumerateArray()) c[i] = (float)Primitive(x, typeof(float), $"{at}[{i++}]");
            return n switch
            {
                2 => new Vector2(c[0], c[1]),
                3 => new Vector3(c[0], c[1], c[2]),
                _ when quaternion => new Quaternion(c[0], c[1], c[2], c[3]),
                _ => new Vector4(c[0], c[1], c[2], c[3]),
            };
        }

        private string String(JsonElement e, string at) =>
            e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Fail(at, "expected a string");

        private bool Bool(JsonElement e, string at) =>
            e.ValueKind is JsonValueKind.True or JsonValueKind.False ? e.GetBoolean() : throw Fail(at, "expected true or false");

        private void Expect(JsonElement e, JsonValueKind kind, string at)
        {
            // The message knows two kinds, so a call with a kind other than Array or Object would
            // need its own wording here.
            if (e.ValueKind != kind) throw Fail(at, $"expected {(kind == JsonValueKind.Array ? "an array" : "an object")}");
        }
    }

    /// <summary>
    /// The spellings are exact and match those the writer uses; on false, d is 0 and carries no
    /// meaning.
    /// </summary>
    private static bool NonFinite(string s, out double d)
    {
        d = s switch
        {
            "NaN" => double.NaN,
            "Infinity" => double.PositiveInfinity,
            "-Infinity" => double.NegativeInfinity,
            _ => 0,
        };
        return s is "NaN" or "Infinity" or "-Infinity";
    }

    // ---- writing ------------------------------------------------------------------------------

    public static string Write(TemplateData data, bool indented)
    {
        using var stream = new MemoryStream();
        // The inner block disposes the writer, which flushes its buffer into the stream; reading
        // the stream before that would lose the end of the text.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = indented, MaxDepth = MaxDepth }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartArray("roots");
            foreach (ObjectNode r in data.Roots) WriteObject(w, r);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// Writes the keys even when they hold defaults. Ids go out as they are, so they must be
    /// positive and unique for the text to read back.
    /// </summary>
    private static void WriteObject(Utf8JsonWriter w, ObjectNode o)
    {
        w.WriteStartObject();
        w.WriteNumber("id", o.Id);
        w.WriteString("name", o.Name);
        w.WriteBoolean("active", o.Active);
        w.WriteNumber("layer", o.Layer);
        w.WriteString("tag", o.Tag);
        w.WritePropertyName("position");
        WriteFloats(w, o.Position.X, o.Position.Y, o.Position.Z);
        w.WritePropertyName("rotation");
        WriteFloats(w, o.Rotation.X, o.Rotation.Y, o.Rotation.Z, o.Rotation.W);
        w.WritePropertyName("scale");
        WriteFloats(w, o.Scale.X, o.Scale.Y, o.Scale.Z);
        w.WritePropertyName("transform");
        WriteComponent(w, o.Transform);
        w.WriteStartArray("components");
        foreach (ComponentNode c in o.Components) WriteComponent(w, c);
        w.WriteEndArray();
        w.WriteStartArray("children");
        foreach (ObjectNode c in o.Children) WriteObject(w, c);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void WriteComponent(Utf8JsonWriter w, ComponentNode c)
    {
        // Throws before this component is started and so gives up the whole Write; the caller gets
        // no partial text.
        if (!TypeRegistry.IsRegistered(c.Type))
            throw new InvalidOperationException($"component type {TypeRegistry.NameOf(c.Type)} is not registered; a template naming it could not be read back");
        w.WriteStartObject();
        w.WriteNumber("id", c.Id);
        w.WriteString("type", TypeRegistry.NameOf(c.Type));
        // The reader refuses "enabled" on types that are not behaviours, so it is written under
        // the same test.
        if (typeof(Behaviour).IsAssignableFrom(c.Type)) w.WriteBoolean("enabled", c.Enabled);
        w.WritePropertyName("fields");
        WriteFields(w, c.Fields);
        w.WriteEndObject();
    }

    private static void WriteFields(Utf8JsonWriter w, FieldValue[] fields)
    {
        w.WriteStartObject();
        foreach (FieldValue f in fields)
        {
            w.WritePropertyName(f.Field.Name);
            WriteValue(w, f.Value, f.Field.Type);
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// The kind of value decides the form; the type is needed just to pass the element's
    /// description down into lists.
    /// </summary>
    private static void WriteValue(Utf8JsonWriter w, Value v, SerialType st)
    {
        switch (v)
        {
            case NullValue:
                w.WriteNullValue();
                break;
            case PlainValue p:
                WritePlain(w, p.Boxed);
                break;
            case ListValue l:
                w.WriteStartArray();
                foreach (Value x in l.Items) WriteValue(w, x, st.Element!);
                w.WriteEndArray();
                break;
            case RecordValue r:
                WriteFields(w, r.Fields);
                break;
            case LocalRef r:
                w.WriteStartObject();
                w.WriteNumber("ref", r.Id);
                w.WriteEndObject();
                break;
            // Path and registered type are what the reader demands of an asset reference. The
            // asset itself is not looked at, so one that was not found on loading keeps its
            // reference.
            case AssetRef a when !string.IsNullOrEmpty(a.Path) && AssetTypes.IsStored(a.Type):
                w.WriteStartObject();
                w.WriteString("asset", a.Path);
                w.WriteString("type", TypeRegistry.NameOf(a.Type));
                w.WriteEndObject();
                break;
            // Reached when the test above fails. The reader would refuse such a reference, so the
            // field loses its value with a warning and the rest is saved.
            case AssetRef a:
                Log.Warning($"saved as null: asset {a.Asset} has no path or unregistered type");
                w.WriteNullValue();
                break;
            // The target has no id in this template and nothing in the text could name it, so the
            // link lasts only while the data stays in memory.
            case ExternalRef x:
                Log.Warning($"saved as null: reference to {x.Target}, which is outside the saved objects");
                w.WriteNullValue();
                break;
        }
    }

    private static void WritePlain(Utf8JsonWriter w, object o)
    {
        switch (o)
        {
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case char c: w.WriteStringValue(c.ToString()); break;
            case float f: WriteFloat(w, f); break;
            case double d:
                // Utf8JsonWriter throws on NaN and the infinities, so they go out as the strings
                // that NonFinite reads.
                if (double.IsNaN(d)) w.WriteStringValue("NaN");
                else if (double.IsInfinity(d)) w.WriteStringValue(d > 0 ? "Infinity" : "-Infinity");
                else w.WriteNumberValue(d);
                break;
            case Enum e:
                // ToString gives digits when no name fits. In a plain enum with A = 1 and B = 2,
                // the value 3 gives "3" and is written as a number, as EnumValue refuses strings
                // that start with a digit or a minus sign.
                string name = e.ToString();
                if (name.Length > 0 && (char.IsDigit(name[0]) || name[0] == '-')) w.WriteNumberValue(Convert.ToInt64(e, CultureInfo.InvariantCulture));
                else w.WriteStringValue(name);
                break;
            case Vector2 v: WriteFloats(w, v.X, v.Y); break;
            case Vector3 v: WriteFloats(w, v.X, v.Y, v.Z); break;
            case Vector4 v: WriteFloats(w, v.X, v.Y, v.Z, v.W); break;
            case Quaternion q: WriteFloats(w, q.X, q.Y, q.Z, q.W); break;
            case Color c: WriteFloats(w, c.R, c.G, c.B, c.A); break;
            case Rect r: WriteFloats(w, r.X, r.Y, r.Width, r.Height); break;
            // Needs its own case because the conversion to long in the default case throws above
            // 9223372036854775807.
            case ulong u: w.WriteNumberValue(u); break;
            case uint u: w.WriteNumberValue(u); break;
            // The remaining integer types, such as int, long and byte, fit a long and end here. A
            // value that cannot be converted makes the call throw.
            default: w.WriteNumberValue(Convert.ToInt64(o, CultureInfo.InvariantCulture)); break;
        }
    }

    private static void WriteFloats(Utf8JsonWriter w, params float[] values)
    {
        w.WriteStartArray();
        foreach (float f in values) WriteFloat(w, f);
        w.WriteEndArray();
    }

    private static void WriteFloat(Utf8JsonWriter w, float f)
    {
        // The finite case passes the value on as a float: widened to double first, 0.1 would be
        // written as 0.10000000149011612.
        if (float.IsNaN(f)) w.WriteStringValue("NaN");
        else if (float.IsPositiveInfinity(f)) w.WriteStringValue("Infinity");
        else if (float.IsNegativeInfinity(f)) w.WriteStringValue("-Infinity");
        else w.WriteNumberValue(f);
    }
}
