/*
 * Builds scene objects from template data in stages. The constructor queues the roots, Step
 * creates objects and components in portions, Wire finishes that and fills the fields, and
 * Activate switches the roots on; Discard is the way out after a failure. The stages share a table
 * of made objects by template id, which Create fills and Make reads. Call Wire before Activate, or
 * components wake with their fields unset.
 */
using System.Collections;

namespace Platform;

/// <summary>
/// Builds live objects from the template model, a few at a time if asked. Roots stay inactive until
/// <see cref="Activate"/>, so no component wakes before every field and reference is in place.
/// </summary>
internal sealed class TemplateBuilder
{
    private readonly Dictionary<int, EngineObject> _made = new();
    private readonly List<(ComponentNode Node, Component Component)> _components = new();
    private readonly Stack<(ObjectNode Node, Transform? Parent)> _todo = new();
    private readonly List<(ObjectNode Node, SceneObject Object)> _roots = new();
    private readonly Scene _scene;

    public TemplateBuilder(TemplateData data, Scene scene)
    {
        _scene = scene;
        // Pushed last to first, so that the stack gives the first root first.
        for (int i = data.Roots.Count - 1; i >= 0; i--) _todo.Push((data.Roots[i], null));
    }

    public bool Created => _todo.Count == 0;

    public int Made { get; private set; }

    public IEnumerable<SceneObject> Roots => _roots.Select(r => r.Object);

    /// <summary>Creates up to <paramref name="budget"/> objects, depth first; returns how many.</summary>
    public int Step(int budget)
    {
        int n = 0;
        while (n < budget && _todo.Count > 0)
        {
            (ObjectNode node, Transform? parent) = _todo.Pop();
            // A null parent marks a root, while a parent that is set but counts as none was
            // destroyed between two steps. Its node is dropped together with the children, which
            // have not been pushed yet, and costs no budget.
            if (!ReferenceEquals(parent, null) && EngineObject.IsNone(parent)) continue; // its tree went meanwhile
            SceneObject o = Create(node, parent);
            for (int i = node.Children.Count - 1; i >= 0; i--) _todo.Push((node.Children[i], o.Transform));
            n++;
        }
        Made += n;
        return n;
    }

    private SceneObject Create(ObjectNode node, Transform? parent)
    {
        var o = new SceneObject(node.Name, _scene);
        if (ReferenceEquals(parent, null))
        {
            // Done before components are added, so that they do not wake; the template's own flag
            // waits in _roots for Activate.
            o.SetActive(false);
            _roots.Add((node, o));
        }
        else
        {
            o.Transform.SetParent(parent!, false);
            // A child can take its own flag at once, as the inactive root above it keeps it
            // asleep.
            if (!node.Active) o.SetActive(false);
        }
        o.Layer = node.Layer;
        o.Tag = node.Tag;
        Transform t = node.Transform.Type == typeof(Transform) ? o.Transform : (Transform)o.AddComponent(node.Transform.Type);
        t.LocalPosition = node.Position;
        t.LocalRotation = node.Rotation;
        t.LocalScale = node.Scale;
        _made[node.Id] = o;
        _made[node.Transform.Id] = t;
        _components.Add((node.Transform, t));
        foreach (ComponentNode cn in node.Components)
        {
            Component c = o.AddComponent(cn.Type);
            if (c is Behaviour b) b.Enabled = cn.Enabled;
            _made[cn.Id] = c;
            _components.Add((cn, c));
        }
        return o;
    }

    /// <summary>Creates what is left and sets every field, references remapped to the new objects.</summary>
    public void Wire()
    {
        // A field may refer to an object that comes later in the template, so no field is set
        // until creation has finished.
        Step(int.MaxValue);
        foreach ((ComponentNode node, Component c) in _components)
        {
            if (c.IsDestroyed) continue;
            Apply(c, node.Fields);
        }
    }

    /// <summary>Destroys what was built (nothing has woken yet), after a failure.</summary>
    public void Discard()
    {
        foreach ((_, SceneObject o) in _roots) EngineObject.DestroyImmediate(o);
        _todo.Clear();
    }

    /// <summary>Gives the roots their own active flags: the components wake now.</summary>
    public void Activate()
    {
        foreach ((ObjectNode node, SceneObject o) in _roots)
            if (node.Active && !o.IsDestroyed) o.SetActive(true);
    }

    private void Apply(object target, FieldValue[] fields)
    {
        // Sets just the fields the template holds; the others keep what construction gave them.
        foreach (FieldValue f in fields) f.Field.SetValue(target, Make(f.Value, f.Field.Type));
    }

    /// <summary>
    /// Makes new arrays, lists and records on each call, so copies built from one template do not
    /// share them.
    /// </summary>
    private object? Make(Value v, SerialType st)
    {
        switch (v)
        {
            case PlainValue p:
                return p.Boxed;
            case ListValue l when st.Kind == SerialKind.Array:
            {
                Array a = Array.CreateInstance(st.Element!.Type, l.Items.Length);
                for (int i = 0; i < l.Items.Length; i++) a.SetValue(Make(l.Items[i], st.Element), i);
                return a;
            }
            case ListValue l:
            {
                var list = (IList)Activator.CreateInstance(st.Type)!;
                foreach (Value x in l.Items) list.Add(Make(x, st.Element!));
                return list;
            }
            case RecordValue r:
            {
                // A struct has to stay in this one box while its fields are set; unboxing it first
                // would change a copy.
                object box = Activator.CreateInstance(st.Type)!;
                Apply(box, r.Fields);
                return box;
            }
            case LocalRef r:
                // Null when the target was not made because its parent had gone, or when it does
                // not fit the field's type.
                return _made.TryGetValue(r.Id, out EngineObject? o) && st.Type.IsInstanceOfType(o) ? o : null;
            case AssetRef a:
                return EngineObject.IsNone(a.Asset) ? null : a.Asset;
            case ExternalRef x:
                return x.Target.IsDestroyed ? null : x.Target;
            default:
                return null;
        }
    }
}
