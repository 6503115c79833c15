using System.Numerics;

namespace Platform;

/// <summary>
/// Instantiation: a deep copy of a template or of a live object tree, with its components and field
/// values. References inside the tree are remapped to the copy; references to assets, and from a live
/// tree to objects outside it, stay. Components of a copy wake once the whole copy is in place.
/// </summary>
public static class Templates
{
    /// <summary>Objects that asynchronous instantiation and scene loading create per frame.</summary>
    public static int AsyncObjectsPerFrame { get; set; } = 64;

    /// <summary>A copy of the template's one root, at the scene root or under <paramref name="parent"/>.</summary>
    public static SceneObject Instantiate(ObjectTemplate template, Transform? parent = null, bool worldPositionStays = false) =>
        Build(Prepare(template), parent, worldPositionStays);

    /// <summary>A copy of a live object and its tree; without a parent it stands where the original stands.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool worldPositionStays = false) =>
        Build(Prepare(original), parent, worldPositionStays);

    /// <summary>Copies the component's object and tree; returns the copy's matching component.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : Component
    {
        if (EngineObject.IsNone(original)) throw new ArgumentNullException(nameof(original), "the object to instantiate is none");
        SceneObject source = original.SceneObject;
        // Matched by type and rank among its own type, so wake callbacks that remove other components
        // of the copy cannot shift the answer onto a different component.
        Type type = original.GetType();
        int rank = source.Components.Where(x => !x.IsDestroyed && x.GetType() == type).ToList().IndexOf(original);
        SceneObject copy = Instantiate(source, parent, worldPositionStays);
        return copy.Components.Where(x => !x.IsDestroyed && x.GetType() == type).ElementAtOrDefault(rank) as T
            ?? throw new InvalidOperationException($"the copy of {source.Name} has no {type.Name} left to return");
    }

    /// <summary>
    /// Makes <paramref name="count"/> copies of a template or live object over the following frames
    /// (<see cref="AsyncObjectsPerFrame"/> objects a frame, at least one copy); the operation then lists them in order.
    /// </summary>
    public static InstantiateOperation InstantiateAsync(EngineObject original, int count, Transform? parent = null, bool worldPositionStays = false)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        Prepared prepared = original switch
        {
            ObjectTemplate t when !t.IsDestroyed => Prepare(t),
            SceneObject o when !o.IsDestroyed => Prepare(o),
            Component c when !c.IsDestroyed => Prepare(c.SceneObject),
            _ => throw new ArgumentException($"cannot instantiate {(EngineObject.IsNone(original) ? "none" : original)}", nameof(original)),
        };
        var op = new InstantiateOperation();
        int generation = Engine.Generation;
        void Step()
        {
            if (generation != Engine.Generation) return;
            int budget = Math.Max(1, AsyncObjectsPerFrame);
            int made = 0;
            try
            {
                while (op.Result.Count < count && made < budget)
                {
                    op.Add(Build(prepared, EngineObject.IsNone(parent) ? null : parent, worldPositionStays), count);
                    made += prepared.Objects;
                }
            }
            catch (Exception e)
            {
                // Waiters are not left hanging: the operation ends with the copies made so far.
                Log.Exception(e);
                op.Complete();
                return;
            }
            if (op.Result.Count >= count) op.Complete();
            else Engine.Post(Step);
        }
        Engine.Post(Step);
        return op;
    }

    private sealed record Prepared(TemplateData Data, int Objects, Vector3? WorldPosition, Quaternion WorldRotation);

    private static Prepared Prepare(ObjectTemplate template)
    {
        if (EngineObject.IsNone(template)) throw new ArgumentNullException(nameof(template), "the template to instantiate is none");
        TemplateData data = template.Data;
        if (data.Roots.Count != 1)
            throw new InvalidOperationException($"template {template.Name} has {data.Roots.Count} roots; only a one-root template can be instantiated");
        return new Prepared(data, data.CountObjects(), null, Quaternion.Identity);
    }

    private static Prepared Prepare(SceneObject original)
    {
        if (EngineObject.IsNone(original)) throw new ArgumentNullException(nameof(original), "the object to instantiate is none");
        TemplateData data = TemplateCapture.Capture([original]);
        return new Prepared(data, data.CountObjects(), original.Transform.Position, original.Transform.Rotation);
    }

    private static SceneObject Build(Prepared p, Transform? parent, bool worldPositionStays)
    {
        var builder = new TemplateBuilder(p.Data, Engine.ActiveScene);
        SceneObject root;
        try
        {
            builder.Wire();
            root = builder.Roots.First();
            if (p.WorldPosition is Vector3 wp && (EngineObject.IsNone(parent) || worldPositionStays))
            {
                root.Transform.Position = wp;
                root.Transform.Rotation = p.WorldRotation;
            }
            if (EngineObject.IsAlive(parent)) root.Transform.SetParent(parent, worldPositionStays);
        }
        catch
        {
            builder.Discard(); // no half-built copy is left behind
            throw;
        }
        builder.Activate();
        return root;
    }
}
