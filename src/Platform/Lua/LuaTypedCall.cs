/*
 * Runs .NET methods for scripts through delegates of the method's own signature. For examines a
 * method group, picks the nested class that matches its argument count and whether it returns a
 * value, closes that class over the parameter types and binds a delegate to it. Each Call then
 * compares the frame's Top with its own count, takes the first value through First and the rest
 * through Arg, and invokes the delegate. Every -1 leaves before the delegate runs, so a declined
 * call can be dispatched again without the method having run twice.
 */
using System.Reflection;
using KLua = KeraLua.Lua;

namespace Platform.Lua;

/// <summary>
/// The one overload of a method group called through a delegate of its own signature: arguments come from
/// the call's frame and results go back without boxing. A call off this road (another count of arguments,
/// or a self that is not a live object of the method's kind) answers -1 before it converts anything, and the
/// general dispatch takes it, so errors and overload choice stay as they are.
/// </summary>
internal abstract unsafe class LuaTypedCall
{
    /// <summary>Most arguments a typed call takes, self included (the frame describes this many).</summary>
    private const int MaxArgs = LuaNativeLimits.CallFrame.Args;

    /// <summary>
    /// For sets this after construction, because Activator uses the parameterless constructor.
    /// Until For has filled the fields and called Bind, the instance must not be called.
    /// </summary>
    private protected LuaOverload O = null!;

    /// <summary>The delegate's first parameter is the object the method is called on.</summary>
    private protected bool HasSelf;

    /// <summary>An instance method: the overload's parameters start after the self.</summary>
    private int _shift;

    /// <summary>
    /// Gives -1 to decline, 0 for a finished void method, and otherwise whatever TypedReturn
    /// answers.
    /// </summary>
    public abstract int Call(LuaState s, KLua l, LuaNativeLimits.CallFrame* f);

    /// <summary>
    /// Each override casts to its exact Func or Action. The cast holds because For builds the
    /// delegate type and the closed class from the same type list.
    /// </summary>
    private protected abstract void Bind(Delegate d);

    /// <summary>Argument at frame slot <paramref name="slot"/> (self excluded) as its parameter type.</summary>
    private protected T Arg<T>(LuaState s, KLua l, LuaNativeLimits.CallFrame* f, int slot) =>
        s.TypedArg<T>(l, f, slot, O, slot - _shift, slot + 1 - (HasSelf ? 1 : 0));

    /// <summary>
    /// Without a self, slot 0 is an ordinary argument and is converted, so the answer is true. With
    /// a self nothing is converted: the object is looked up and type-tested, and false makes the
    /// caller return -1.
    /// </summary>
    private protected bool First<T>(LuaState s, KLua l, LuaNativeLimits.CallFrame* f, out T value)
    {
        if (!HasSelf)
        {
            value = Arg<T>(s, l, f, 0);
            return true;
        }
        // For already turns away value-type selves, so this only guards that rule: it declines
        // instead of unboxing a copy.
        if (typeof(T).IsValueType)
        {
            value = default!;
            return false;
        }
        // The type test is also false for null, so an object of another kind is declined here
        // rather than failing in the cast below.
        bool ok = s.TypedSelf(f, out object self) && self is T;
        value = ok ? (T)self : default!;
        return ok;
    }

    /// <summary>A first look, cheap to make: one overload, a method, no params, out or ref arguments.</summary>
    public static bool Fits(LuaMethodGroup g) =>
        g.Overloads.Count == 1 && g.Overloads[0] is { Method: MethodInfo, IsParams: false, HasOut: false };

    /// <summary>A typed caller for the group, or null when its shape has none.</summary>
    public static LuaTypedCall? For(LuaMethodGroup g)
    {
        // Once Fits holds, there is exactly one overload and it is a MethodInfo, so the index and
        // the cast below cannot fail.
        if (!Fits(g)) return null;
        LuaOverload o = g.Overloads[0];
        var mi = (MethodInfo)o.Method;
        if (mi.IsGenericMethod || mi.DeclaringType is null) return null;
        var types = new List<Type>();
        bool hasSelf = !g.IsStatic;
        if (hasSelf && !o.IsExtension)
        {
            // The delegate takes the object as its first parameter. A struct's instance method
            // would need that parameter by reference, which the generic classes below cannot
            // express.
            if (mi.IsStatic || mi.DeclaringType.IsValueType || mi.DeclaringType.IsInterface) return null;
            types.Add(mi.DeclaringType);
        }
        else if (hasSelf && (o.Types.Length == 0 || o.Types[0].IsValueType)) return null;
        // An extension method's self is already Types[0], so only true instance methods had a type
        // added above.
        types.AddRange(o.Types);
        // The count includes the self, so an instance method with four parameters makes five types
        // and gets no typed caller. By-ref, pointer and by-ref-like types cannot be generic
        // arguments of these classes.
        if (types.Count > MaxArgs || types.Any(t => t.IsByRef || t.IsPointer || t.IsByRefLike || t.ContainsGenericParameters)) return null;
        if (mi.ReturnType.IsByRef || mi.ReturnType.IsPointer || mi.ReturnType.IsByRefLike) return null;
        bool returns = mi.ReturnType != typeof(void);
        // The return type goes last, where Func expects it, and is subtracted again for the arity.
        // An int method with one string parameter on class C gives [C, string, int], so 3 - 1 = 2
        // selects Typed2.
        if (returns) types.Add(mi.ReturnType);
        Type? shape = (types.Count - (returns ? 1 : 0), returns) switch
        {
            (0, true) => typeof(Typed0<>),
            (1, true) => typeof(Typed1<,>),
            (2, true) => typeof(Typed2<,,>),
            (3, true) => typeof(Typed3<,,,>),
            (4, true) => typeof(Typed4<,,,,>),
            (0, false) => typeof(Void0),
            (1, false) => typeof(Void1<>),
            (2, false) => typeof(Void2<,>),
            (3, false) => typeof(Void3<,,>),
            (4, false) => typeof(Void4<,,,>),
            _ => null,
        };
        if (shape == null) return null;
        try
        {
            Type[] args = types.ToArray();
            // GetDelegateType reads the last entry as the return type, so void is appended here
            // only; the Void classes are closed over the arguments alone.
            Type delegateType = System.Linq.Expressions.Expression.GetDelegateType(returns ? args : [.. args, typeof(void)]);
            // No target is given, so an instance method's object becomes the first argument. A
            // signature that does not bind gives null instead of throwing.
            if (Delegate.CreateDelegate(delegateType, mi, throwOnBindFailure: false) is not { } d) return null;
            var call = (LuaTypedCall)Activator.CreateInstance(shape.IsGenericTypeDefinition ? shape.MakeGenericType(args) : shape)!;
            call.O = o;
            call.HasSelf = hasSelf;
            // Arg uses this to turn a slot into a parameter index. For an instance method slot 1
            // is parameter 0, while for an extension method it is parameter 1; both count as
            // script argument 1.
            call._shift = hasSelf && !o.IsExtension ? 1 : 0;
            call.Bind(d);
            return call;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or TypeLoadException or MemberAccessException)
        {
            // Failing to build a typed caller is no error: null only means the group has none.
            return null;
        }
    }

    private sealed class Typed0<R> : LuaTypedCall
    {
        private Func<R> _fn = null!;
        private protected override void Bind(Delegate d) => _fn = (Func<R>)d;

        /// <summary>
        /// A self counts as an argument, so zero arguments means a static method and First is not
        /// needed.
        /// </summary>
        public override int Call(LuaState s, KLua l, LuaNativeLimits.CallFrame* f) => f->Top != 0 ? -1 : s.TypedReturn(l, f, _fn());
    }

    private sealed class Typed1<A, R> : LuaTypedCall
    {
        private Func<A, R> _fn = null!;
        private protected override void Bind(Delegate d) => _fn = (Func<A, R>)d;

        public override int Call(LuaState s, KLua l, LuaNativeLimits.CallFrame* f)
        {
            // Top must match exactly, so a call that leaves out an optional argument is declined
            // too. The count is tested first because First reads slot 0.
            if (f->Top != 1 || !First(s, l, f, out A a)) return -1;
            return s.TypedReturn(l, f, _fn(a));
        }
    }

    private sealed class Typed2<A, B, R> : LuaTypedCall
    {
        private Func<A, B, R> _fn = null!;
        private protected override void Bind(Delegate d) => _fn = (Func<A, B, R>)d;

        public override int Call(LuaState s, KLua l, LuaNativeLimits.CallFrame* f)
        {
            if (f->Top != 2 || !First(s, l, f, out A a)) return -1;
            // Slot 0 was taken by First, so the rest start at 1 and are converted left to right.
            // From here on there is no way back to -1.
            B b = Arg<B>(s, l, f, 1);
            return s.TypedReturn(l, f, _fn(a, b));
        }
    }

    private sealed class Typed3<A, B, C, R> : LuaTypedCall
    {
        private Func<A, B, C, R> _fn = null!;
        private protected override void Bind(Delegate d) => _fn = (Func<A, B, C, R>)d;

        public override int Call(LuaState s, KLua l, LuaNativeLimits.CallFrame* f)
        {
            if (f->Top != 3 || !First(s, l, f, out A a)) return -1;
            B b = Arg<B>(s, l, f, 1);
            C c = Arg<C>(s, l, f, 2);
            return s.TypedReturn(l, f, _fn(a, b, c));
        }
    }

    private sealed class Typed4<A, B, C, D, R> : LuaTypedCall
    {
        private Func<A, B, C, D, R> _fn = null!;
        private protected override void Bind(Delegate d) => _fn = (Func<A, B, C, D, R>)d;

        public override int Call(LuaState s, KLua l, LuaNativeLimits.CallFrame* f)
        {
            if (f->Top != 4 || !First(s, l, f, out A a)) return -1;
            B b = Arg<B>(s, l, f, 1);
            C c = Arg<C>(s, l, f, 2);
            D d = Arg<D>(s, l, f, 3);
            return s.TypedReturn(l, f, _fn(a, b, c, d));
        }
    }

    private sealed class Void0 : LuaTypedCall
    {
        private Action _fn = null!;
        private protected override void Bind(Delegate d) => _fn = (Action)d;

        public override int Call(LuaState s, KLua l, LuaNativeLimits.CallFrame* f)
        {
            if (f->Top != 0) return -1;
            _fn();
            // Zero results, which differs from the -1 of a declined call.
            return 0;
        }
    }

    private sealed class Void1<A> : LuaTypedCall
    {
        private Action<A> _fn = null!;
        private protected override void Bind(Delegate d) => _fn = (Action<A>)d;

        public override int Call(LuaState s, KLua l, LuaNativeLimits.CallFrame* f)
        {
            if (f->Top != 1 || !First(s, l, f, out A a)) return -1;
            _fn(a);
            return 0;
        }
    }

    private sealed class Void2<A, B> : LuaTypedCall
    {
        private Action<A, B> _fn = null!;
        private protected override void Bind(Delegate d) => _fn = (Action<A, B>)d;

        public override int Call(LuaState s, KLua l, LuaNativeLimits.CallFrame* f)
        {
            if (f->Top != 2 || !First(s, l, f, out A a)) return -1;
            B b = Arg<B>(s, l, f, 1);
            _fn(a, b);
            return 0;
        }
    }

    private sealed class Void3<A, B, C> : LuaTypedCall
    {
        private Action<A, B, C> _fn = null!;
        private protected override void Bind(Delegate d) => _fn = (Action<A, B, C>)d;

        public override int Call(LuaState s, KLua l, LuaNativeLimits.CallFrame* f)
        {
            if (f->Top != 3 || !First(s, l, f, out A a)) return -1;
            B b = Arg<B>(s, l, f, 1);
            C c = Arg<C>(s, l, f, 2);
            _fn(a, b, c);
            return 0;
        }
    }

    private sealed class Void4<A, B, C, D> : LuaTypedCall
    {
        private Action<A, B, C, D> _fn = null!;
        private protected override void Bind(Delegate d) => _fn = (Action<A, B, C, D>)d;

        public override int Call(LuaState s, KLua l, LuaNativeLimits.CallFrame* f)
        {
            // Four is the largest arity that For's switch knows; a fifth needs a new class and a
            // new switch arm.
            if (f->Top != 4 || !First(s, l, f, out A a)) return -1;
            B b = Arg<B>(s, l, f, 1);
            C c = Arg<C>(s, l, f, 2);
            D d = Arg<D>(s, l, f, 3);
            _fn(a, b, c, d);
            return 0;
        }
    }
}
