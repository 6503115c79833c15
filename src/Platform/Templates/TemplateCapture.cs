/*
 * Turns live object trees into template data in two passes. Capture first gives the objects and
 * their live components ids, then builds the nodes, so a field may point at something later in the
 * tree and still become a LocalRef. Fields and Value call each other to copy nested lists and
 * records by value, with the id table handed along as shared state. CollectAssets works
 * separately, on finished data, and adds the live assets it finds to the caller's set.
 */
using System.Collections;

namespace Platform;

/// <summary>Takes live object trees into the template model.</summary>
internal static class TemplateCapture
{
    /// <summary>
    /// Counts nested records, not lists: component fields start at 0 and each record adds 1, so
    /// sixteen levels are kept and a record inside the sixteenth is saved as null.
    /// </summary>
    private const int MaxRecordDepth = 16;

    public static TemplateData Capture(IEnumerable<SceneObject> roots)
    {
        var ids = new Dictionary<EngineObject, int>(ReferenceEqualityComparer.Instance);
        // Copied to a list because both passes below must see the same roots; a lazy sequence
        // could give others the second time.
        var list = roots.Where(r => !r.IsDestroyed).ToList();
        foreach (SceneObject r in list) Number(r, ids);
        var data = new TemplateData();
        foreach (SceneObject r in list) data.Roots.Add(Node(r, ids));
        return data;
    }

    private static void Number(SceneObject o, Dictionary<EngineObject, int> ids)
    {
        // Count is read before the entry is added, so ids start at 1: an object with two live
        // components takes 1 to 3 and its first child 4.
        ids[o] = ids.Count + 1;
        foreach (Component c in o.Components)
            if (!c.IsDestroyed) ids[c] = ids.Count + 1;
        foreach (Transform child in o.Transform.Children) Number(child.SceneObject, ids);
    }

    private static ObjectNode Node(SceneObject o, Dictionary<EngineObject, int> ids)
    {
        Transform t = o.Transform;
        var node = new ObjectNode
        {
            Id = ids[o],
            Name = o.Name,
            Active = o.ActiveSelf,
            Layer = o.Layer,
            Tag = o.Tag,
            Position = t.LocalPosition,
            Rotation = t.LocalRotation,
            Scale = t.LocalScale,
            Transform = Component(t, ids),
        };
        // The transform already has its own slot in the node, and TemplateJson refuses one among
        // the components.
        foreach (Component c in o.Components)
            if (!c.IsDestroyed && c is not Transform) node.Components.Add(Component(c, ids));
        foreach (Transform child in t.Children) node.Children.Add(Node(child.SceneObject, ids));
        return node;
    }

    private static ComponentNode Component(Component c, Dictionary<EngineObject, int> ids) => new()
    {
        Id = ids[c],
        Type = c.GetType(),
        Enabled = c is not Behaviour b || b.Enabled,
        Fields = Fields(c, SerialFields.Of(c.GetType()), ids, 0),
    };

    private static FieldValue[] Fields(object target, SerialField[] fields, Dictionary<EngineObject, int> ids, int depth)
    {
        var values = new FieldValue[fields.Length];
        for (int i = 0; i < fields.Length; i++)
            values[i] = new FieldValue(fields[i], Value(fields[i].GetValue(target), fields[i].Type, ids, depth));
        return values;
    }

    private static Value Value(object? v, SerialType st, Dictionary<EngineObject, int> ids, int depth)
    {
        if (v == null) return NullValue.Instance;
        switch (st.Kind)
        {
            case SerialKind.Reference:
                var o = (EngineObject)v;
                if (o.IsDestroyed) return NullValue.Instance;
                // Tested before the asset cases, so whatever this capture numbered becomes a link
                // by id, which a copy redirects to its own object.
                if (ids.TryGetValue(o, out int id)) return new LocalRef(id);
                if (o is Asset a) return new AssetRef(a.AssetPath, a.GetType(), a);
                if (AssetTypes.PathOf(o) is { } stored) return new AssetRef(stored, o.GetType(), o);
                // Keeps the live object itself: TemplateBuilder can still hand it out, while
                // TemplateJson writes null for it.
                return new ExternalRef(o);
            case SerialKind.Array:
            case SerialKind.List:
            {
                var items = new List<Value>();
                foreach (object? x in (IEnumerable)v) items.Add(Value(x, st.Element!, ids, depth));
                return new ListValue(items.ToArray());
            }
            case SerialKind.Record:
                // Plain records are saved by value; a cycle among them ends as null.
                return depth >= MaxRecordDepth ? NullValue.Instance : new RecordValue(Fields(v, st.Fields, ids, depth + 1));
            default:
                return new PlainValue(v);
        }
    }

    /// <summary>Every asset a template holds, for the sweep of unused assets.</summary>
    public static void CollectAssets(TemplateData data, ISet<Asset> into)
    {
        foreach (ObjectNode r in data.Roots) Collect(r, into);
    }

    private static void Collect(ObjectNode o, ISet<Asset> into)
    {
        Collect(o.Transform.Fields, into);
        foreach (ComponentNode c in o.Components) Collect(c.Fields, into);
        foreach (ObjectNode c in o.Children) Collect(c, into);
    }

    private static void Collect(FieldValue[] fields, ISet<Asset> into)
    {
        foreach (FieldValue f in fields) Collect(f.Value, into);
    }

    private static void Collect(Value v, ISet<Asset> into)
    {
        switch (v)
        {
            // An asset that was not found, is destroyed or is not of type Asset adds nothing;
            // nulls, plain values and links to objects match no case.
            case AssetRef { Asset: Asset a } when !a.IsDestroyed: into.Add(a); break;
            case ListValue l: foreach (Value x in l.Items) Collect(x, into); break;
            case RecordValue r: Collect(r.Fields, into); break;
        }
    }
}
