/*
 * Carries calls from compiled delegates into a script function: LuaDelegates emits a call to
 * InvokeVoid or InvokeResult, and both ask Ready before handing the boxed arguments to the owner's
 * CallRef.
 */
namespace Platform.Lua;

/// <summary>What a delegate made from a script function calls; it guards against a closed state.</summary>
internal sealed class LuaDelegateTarget(LuaFunction fn)
{
    public readonly LuaFunction Function = fn;

    public void InvokeVoid(object?[] args)
    {
        if (!Ready()) return;
        Function.Owner.CallRef(Function, args, null);
    }

    public object? InvokeResult(Type result, object?[] args)
    {
        // The compiled delegate unboxes this value, and unboxing null to a plain value type
        // throws, so a skipped Func<int> call yields a boxed 0.
        if (!Ready()) return result.IsValueType ? Activator.CreateInstance(result) : null;
        return Function.Owner.CallRef(Function, args, result)[0];
    }

    private bool Ready()
    {
        if (Function.Owner.IsClosed)
        {
            Log.Warning("a script callback of a closed Lua state was called; nothing ran");
            return false;
        }
        if (!Engine.IsMainThread)
        {
            Log.Warning("a script callback was called off the main thread; nothing ran");
            return false;
        }
        return Function.IsAlive;
    }
}
