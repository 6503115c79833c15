/*
 * Turns a script function's target into a typed delegate by compiling an expression tree that
 * boxes the arguments and calls the target. Create looks the delegate type up in the cache and
 * lets Build compile a factory on a miss. The target is the factory's parameter, so one compiled
 * factory serves many functions.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Platform.Lua;

/// <summary>Builds, once per delegate type, the factory that wraps a script function as that delegate.</summary>
internal static class LuaDelegates
{
    private static readonly ConcurrentDictionary<Type, Func<LuaDelegateTarget, Delegate>> s_factories = new();
    private static readonly MethodInfo s_void = typeof(LuaDelegateTarget).GetMethod(nameof(LuaDelegateTarget.InvokeVoid))!;
    private static readonly MethodInfo s_result = typeof(LuaDelegateTarget).GetMethod(nameof(LuaDelegateTarget.InvokeResult))!;

    /// <summary>
    /// Racing threads may both run Build, but one factory is kept; a Build that throws caches
    /// nothing.
    /// </summary>
    public static Delegate Create(Type delegateType, LuaDelegateTarget target) =>
        s_factories.GetOrAdd(delegateType, Build)(target);

    private static Func<LuaDelegateTarget, Delegate> Build(Type delegateType)
    {
        MethodInfo invoke = delegateType.GetMethod("Invoke") ?? throw new LuaBindException($"{delegateType.Name} is not a delegate");
        ParameterExpression target = Expression.Parameter(typeof(LuaDelegateTarget), "target");
        ParameterExpression[] ps = invoke.GetParameters()
            .Select(p => p.ParameterType.IsByRef
                ? throw new LuaBindException($"a script function cannot stand for {delegateType.Name} (it has ref parameters)")
                : Expression.Parameter(p.ParameterType, p.Name))
            .ToArray();
        Expression args = Expression.NewArrayInit(typeof(object), ps.Select(p => Expression.Convert(p, typeof(object))));
        // For Func<int, bool> the factory amounts to target => x =>
        // (bool)target.InvokeResult(typeof(bool), new object[] { (object)x }); the outer Convert
        // unboxes, so the result must already have the exact return type.
        Expression body = invoke.ReturnType == typeof(void)
            ? Expression.Call(target, s_void, args)
            : Expression.Convert(Expression.Call(target, s_result, Expression.Constant(invoke.ReturnType, typeof(Type)), args), invoke.ReturnType);
        LambdaExpression inner = Expression.Lambda(delegateType, body, ps);
        return Expression.Lambda<Func<LuaDelegateTarget, Delegate>>(Expression.Convert(inner, typeof(Delegate)), target).Compile();
    }
}
