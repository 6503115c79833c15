/*
 * Lends out engine objects and takes them back for reuse. The inherited list holds just the idle
 * ones: both request paths take from its end and fall back to copying the template when it is
 * empty, while Return appends. Objects on loan are not tracked, so a borrower has to return or
 * destroy them itself. Nothing here switches objects on or off or resets their state.
 */
using System.Collections;
using System.Numerics;

namespace Velmora;

/// <summary>
/// Idle copies of one template, the most recently returned last; a copy is made only when none is idle.
/// The template may be a live object, a component or an object template; copies are named after it.
/// </summary>
public class EngineObjectPool<T> : List<T> where T : EngineObject
{
    public T? prefab;
    /// <summary>
    /// Counts copies made, not requests served; it supplies the number in a copy's name.
    /// </summary>
    public int requestCount;

    public EngineObjectPool(T? res) => prefab = res;

    public bool Empty => Count == 0;

    public int InstanceID => EngineObject.IsNone(prefab) ? 0 : prefab!.InstanceId;

    public T? Request()
    {
        if (Count > 0) return Pop();
        if (EngineObject.IsNone(prefab)) return null;
        T? copy = MakeCopy();
        if (copy != null) Name(copy);
        return copy;
    }

    public T? Request(Vector3 pos, Quaternion rot)
    {
        T? obj = Request();
        SetPosAndRot(obj, pos, rot);
        return obj;
    }

    /// <summary>
    /// The callback runs before this method returns when an idle copy exists or the template is
    /// none; otherwise a coroutine calls it later. Callers must cope with both, and with a null
    /// result.
    /// </summary>
    public void RequestAsync(Action<T?>? cb)
    {
        if (Count > 0)
        {
            cb?.Invoke(Pop());
            return;
        }
        if (EngineObject.IsNone(prefab))
        {
            cb?.Invoke(null);
            return;
        }
        CoroutineHelper.StartCoroutine(MakeCopyAsync(cb));
    }

    public static void SetPosAndRot(EngineObject? obj, Vector3 pos, Quaternion rot)
    {
        Transform? t = obj switch
        {
            Component c when !c.IsDestroyed => c.Transform,
            SceneObject o when !o.IsDestroyed => o.Transform,
            _ => null,
        };
        if (t == null) return;
        t.Position = pos;
        t.Rotation = rot;
    }

    /// <summary>
    /// Returning an object that is already idle does nothing; a second entry would lend the same
    /// object to two borrowers. The scan grows with the number of idle objects.
    /// </summary>
    public void Return(T obj)
    {
        foreach (T idle in this)
            if (ReferenceEquals(idle, obj)) return;
        Add(obj);
    }

    /// <summary>
    /// Only idle copies are destroyed; the template and copies on loan stay.
    /// </summary>
    public void Destroy()
    {
        foreach (T idle in this) EngineObject.Destroy(idle);
        Clear();
    }

    private T Pop()
    {
        T last = this[^1];
        RemoveAt(Count - 1);
        return last;
    }

    private void Name(EngineObject copy)
    {
        // A template named Orc yields Orc_1, then Orc_2; a reused copy keeps the name it got when
        // made.
        requestCount++;
        string name = prefab!.Name + "_" + requestCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        copy.Name = name;
    }

    private T? MakeCopy()
    {
        try
        {
            EngineObject copy = prefab switch
            {
                ObjectTemplate t => Templates.Instantiate(t),
                SceneObject o => Templates.Instantiate(o),
                Component c => Templates.Instantiate(c),
                _ => throw new InvalidOperationException($"{prefab} cannot be instantiated"),
            };
            if (copy is T typed) return typed;
            // A copy of the wrong type cannot be lent, so it is destroyed and the caller gets
            // null.
            EngineObject.Destroy(copy);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException)
        {
            Log.Error(e.Message);
        }
        return null;
    }

    private IEnumerator MakeCopyAsync(Action<T?>? cb)
    {
        InstantiateOperation op;
        // Only starting the operation is guarded, because C# allows no yield return inside a try
        // block that has a catch.
        try
        {
            op = Templates.InstantiateAsync(prefab!, 1);
        }
        catch (ArgumentException e)
        {
            Log.Error(e.Message);
            cb?.Invoke(null);
            yield break;
        }
        yield return op;
        EngineObject? copy = op.Result.Count > 0 ? op.Result[0] : null;
        if (copy != null && prefab is Component c)
        {
            // A component's pool hands out the copy's matching component.
            copy = ((SceneObject)copy).GetComponent(c.GetType());
        }
        if (copy is T typed)
        {
            Name(typed);
            cb?.Invoke(typed);
            yield break;
        }
        if (copy != null) EngineObject.Destroy(copy is Component k ? k.SceneObject : copy);
        cb?.Invoke(null);
    }
}
