/*
 * Converts values between the Lua stack and C#, and runs the C# methods that scripts call. A
 * script call enters at Invoke, which hands it to the group's typed caller when there is a frame
 * and one has been set up, and otherwise picks an overload and passes it to Run. Run converts the
 * arguments through ConvertArg and ToObject, calls the method and gives its results to Push.
 * Accepts answers whether a slot may fit a type without converting it, so its rules per Kind have
 * to stay in step with those of ToObject. Misfits surface as LuaBindException with text meant for
 * the script's author.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.ExceptionServices;
using KeraLua;
using KLua = KeraLua.Lua;
using KRegistry = KeraLua.LuaRegistry;

namespace Platform.Lua;

public sealed partial class LuaState
{
    /// <summary>
    /// The conversion rule chosen for a C# type. Accepts and ToObject both switch on it, so a new
    /// member needs a case in each, or it is treated like Other, which wants a bound object of the
    /// type.
    /// </summary>
    internal enum Kind
    {
        Object, Bool, Integer, Float, String, Bytes, Enum, Delegate, Function, Table, Nullable, Array, Type, Other,
    }

    private static readonly ConcurrentKinds s_kinds = new();

    /// <summary>
    /// By-ref is stripped first, so a "ref int" parameter yields Integer. The cache behind it does
    /// no stripping, which is why Accepts and ToObject do it themselves before they ask.
    /// </summary>
    internal static Kind KindOf(Type t) => s_kinds.Of(t.IsByRef ? t.GetElementType()! : t);

    private sealed class ConcurrentKinds
    {
        private readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Kind> _map = new();

        /// <summary>
        /// Threads that race on a new type may both run Compute, but the answer depends on the type
        /// alone, so they agree.
        /// </summary>
        public Kind Of(Type t) => _map.GetOrAdd(t, Compute);

        /// <summary>
        /// The first match wins, so order counts: byte[] has to be tested before IsArray, or a Lua
        /// string would no longer convert to it. char, IntPtr and UIntPtr are primitives kept out
        /// of Integer, and they fall through to Other.
        /// </summary>
        private static Kind Compute(Type t)
        {
            if (t == typeof(object)) return Kind.Object;
            if (t == typeof(bool)) return Kind.Bool;
            if (t == typeof(string)) return Kind.String;
            if (t == typeof(byte[])) return Kind.Bytes;
            if (t.IsEnum) return Kind.Enum;
            if (t == typeof(float) || t == typeof(double) || t == typeof(decimal)) return Kind.Float;
            if (t.IsPrimitive && t != typeof(char) && t != typeof(IntPtr) && t != typeof(UIntPtr)) return Kind.Integer;
            if (typeof(Delegate).IsAssignableFrom(t)) return Kind.Delegate;
            if (t == typeof(LuaFunction)) return Kind.Function;
            if (t == typeof(LuaTable)) return Kind.Table;
            if (t == typeof(Type)) return Kind.Type;
            if (Nullable.GetUnderlyingType(t) != null) return Kind.Nullable;
            if (t.IsArray) return Kind.Array;
            return Kind.Other;
        }
    }

    // ---- C# to Lua ----------------------------------------------------------------------------

    /// <summary>Pushes a value the way the scripts see it.</summary>
    internal void Push(KLua l, object? o)
    {
        switch (o)
        {
            case null:
                l.PushNil();
                return;
            case string s:
                l.PushString(s);
                return;
            case bool b:
                l.PushBoolean(b);
                return;
            case int i:
                l.PushInteger(i);
                return;
            case long i:
                l.PushInteger(i);
                return;
            case float f:
                l.PushNumber(f);
                return;
            case double d:
                l.PushNumber(d);
                return;
            case byte[] bytes:
                l.PushBuffer(bytes);
                return;
            // An enum travels as its number; ToObject turns the number back into the enum type on
            // the way in.
            case Enum e:
                l.PushInteger(Convert.ToInt64(e));
                return;
            case uint or short or ushort or byte or sbyte:
                l.PushInteger(Convert.ToInt64(o));
                return;
            case ulong u:
                // Lua integers are signed 64-bit, so anything above long.MaxValue goes over as a
                // float and loses its low digits: 18446744073709551615 arrives as about
                // 1.8446744073709552E19.
                if (u <= long.MaxValue) l.PushInteger((long)u);
                else l.PushNumber(u);
                return;
            case decimal m:
                l.PushNumber((double)m);
                return;
            case char c:
                l.PushString(c.ToString());
                return;
            case LuaRef r:
                // A reference held by another LuaState, or one no longer alive, reaches the script
                // as nil.
                if (r.Owner == this && r.IsAlive) r.Push(l);
                else l.PushNil();
                return;
            // Scripts see a destroyed engine object as nil, so their usual nil test works on it.
            case EngineObject { IsDestroyed: true }:
                l.PushNil();
                return;
            // A delegate that stands for a live Lua function goes back as that function, not as a
            // userdata around the delegate. Once the function is dead the case fails and the
            // delegate is pushed as an ordinary object.
            case Delegate d when _delegateFunctions.TryGetValue(d, out LuaFunction? fn) && fn.IsAlive:
                fn.Push(l);
                return;
            // Reflection objects are withheld from scripts. Type derives from MemberInfo, so a
            // Type value becomes nil as well.
            case MemberInfo or Assembly or Module or ParameterInfo:
                l.PushNil();
                return;
        }
        PushObject(l, o);
    }

    // ---- Lua to C# ----------------------------------------------------------------------------

    /// <summary>The natural value of a slot when no type is asked for.</summary>
    internal object? ToNatural(KLua l, int idx)
    {
        // Nil, an empty slot and light userdata end in the default case as null. For tables,
        // functions and threads Ref pops the value it stores, so a copy is pushed first and the
        // stack ends as it began.
        switch (l.Type(idx))
        {
            case LuaType.Boolean:
                return l.ToBoolean(idx);
            case LuaType.Number:
                // The cast to object keeps the two branches apart; without it the conditional
                // would widen the long to double and every integer would come out as a float.
                return l.IsInteger(idx) ? (object)l.ToInteger(idx) : l.ToNumber(idx);
            case LuaType.String:
                return l.ToString(idx, false);
            case LuaType.Table:
                l.PushCopy(idx);
                return new LuaTable(this, l.Ref(KRegistry.Index));
            case LuaType.Function:
                l.PushCopy(idx);
                return new LuaFunction(this, l.Ref(KRegistry.Index));
            case LuaType.Thread:
                l.PushCopy(idx);
                return new LuaThread(this, l.Ref(KRegistry.Index));
            case LuaType.UserData:
                return ObjectAt(l, idx);
            default:
                return null;
        }
    }

    /// <summary>
    /// Tests a slot for overload choice, by Lua type and without converting. It is coarser than
    /// ToObject: 1.5 is accepted for an int, and the error comes later, when Run converts it.
    /// </summary>
    private bool Accepts(KLua l, int idx, Type t)
    {
        if (t.IsByRef) t = t.GetElementType()!;
        LuaType lt = l.Type(idx);
        Kind k = s_kinds.Of(t);
        // Nil, or a missing argument, fits object, Nullable and reference types, and is refused
        // for plain value types. ToObject applies the same rule.
        if (lt == LuaType.Nil || lt == LuaType.None) return k == Kind.Object || k == Kind.Nullable || !t.IsValueType;
        switch (k)
        {
            case Kind.Object:
                return true;
            case Kind.Bool:
                return lt == LuaType.Boolean;
            case Kind.Integer or Kind.Float or Kind.Enum:
                return lt == LuaType.Number;
            case Kind.String:
                // Numbers pass as text too, so between f(string) and f(int) a number takes
                // whichever overload is listed first.
                return lt is LuaType.String or LuaType.Number;
            case Kind.Bytes:
                return lt == LuaType.String || (lt == LuaType.UserData && ObjectAt(l, idx) is byte[]);
            case Kind.Delegate:
                return lt == LuaType.Function || (lt == LuaType.UserData && t.IsInstanceOfType(ObjectAt(l, idx)));
            case Kind.Function:
                return lt == LuaType.Function;
            case Kind.Table:
                return lt == LuaType.Table;
            case Kind.Nullable:
                return Accepts(l, idx, Nullable.GetUnderlyingType(t)!);
            case Kind.Array:
                return lt == LuaType.Table || (lt == LuaType.UserData && t.IsInstanceOfType(ObjectAt(l, idx)));
            case Kind.Type:
                return ClassAt(l, idx) != null;
            default:
                return lt == LuaType.UserData && t.IsInstanceOfType(ObjectAt(l, idx));
        }
    }

    /// <summary>Converts a slot to a parameter type; a value that does not fit raises a clear error.</summary>
    internal object? ToObject(KLua l, int idx, Type t)
    {
        if (t.IsByRef) t = t.GetElementType()!;
        return ToObject(l, idx, t, s_kinds.Of(t));
    }

    /// <summary>
    /// Expects k to be the Kind of t with by-ref already stripped; ConvertArg relies on this by
    /// passing the types and kinds stored in the overload.
    /// </summary>
    private object? ToObject(KLua l, int idx, Type t, Kind k)
    {
        // The common cases first, with as few calls into the native library as they need.
        if (k == Kind.Integer && t == typeof(int) && l.IsInteger(idx))
        {
            long v = l.ToInteger(idx);
            // A value outside int, such as 3000000000, falls through to the Integer case below,
            // whose checked cast raises the range error.
            if (v is >= int.MinValue and <= int.MaxValue) return (int)v;
        }
        LuaType lt = l.Type(idx);
        if (k == Kind.String && lt == LuaType.String) return l.ToString(idx, false);
        if (lt is LuaType.Nil or LuaType.None)
        {
            if (k is Kind.Object or Kind.Nullable || !t.IsValueType) return null;
            throw new LuaBindException($"nil given where {t.Name} is expected");
        }
        switch (k)
        {
            case Kind.Object:
                return ToNatural(l, idx);
            case Kind.Bool:
                if (lt != LuaType.Boolean) break;
                return l.ToBoolean(idx);
            case Kind.Integer:
                if (lt != LuaType.Number) break;
                // Two steps: the first demands a whole number, so 3.0 gives 3 and 3.5 raises, and
                // the second checks the range of t and boxes the value as exactly that type.
                return ToInteger(ToIntegerAt(l, idx), t);
            case Kind.Float:
                if (lt != LuaType.Number) break;
                double d = l.ToNumber(idx);
                if (t == typeof(float)) return (float)d;
                if (t == typeof(decimal)) return (decimal)d;
                return d;
            case Kind.String:
                if (lt is not (LuaType.String or LuaType.Number)) break;
                // For a number, the native conversion also rewrites the stack slot as a string, so
                // a later look at this slot sees text.
                return l.ToString(idx, false);
            case Kind.Bytes:
                if (lt == LuaType.String) return l.ToBuffer(idx, false);
                // ObjectAt returns null for anything but a bound object, so other Lua types fail
                // the pattern and reach the error at the end.
                if (ObjectAt(l, idx) is byte[] b) return b;
                break;
            case Kind.Enum:
                if (lt != LuaType.Number) break;
                // The range is checked against the enum's underlying type, so 300 for a byte enum
                // raises. Enum.ToObject does not ask for a named member, so 7 is accepted even if
                // no member has that value.
                return Enum.ToObject(t, ToInteger(ToIntegerAt(l, idx), Enum.GetUnderlyingType(t)));
            case Kind.Delegate:
                if (lt == LuaType.Function) return DelegateAt(l, idx, t);
                if (ObjectAt(l, idx) is Delegate dg && t.IsInstanceOfType(dg)) return dg;
                break;
            case Kind.Function:
                if (lt != LuaType.Function) break;
                l.PushCopy(idx);
                return new LuaFunction(this, l.Ref(KRegistry.Index));
            case Kind.Table:
                if (lt != LuaType.Table) break;
                l.PushCopy(idx);
                return new LuaTable(this, l.Ref(KRegistry.Index));
            case Kind.Nullable:
                // Nil has already returned null above, so this converts a real value. A boxed int?
                // is simply a boxed int, and no wrapping is needed.
                return ToObject(l, idx, Nullable.GetUnderlyingType(t)!);
            case Kind.Array:
                if (lt == LuaType.Table) return TableToArray(l, idx, t.GetElementType()!);
                if (ObjectAt(l, idx) is Array a && t.IsInstanceOfType(a)) return a;
                break;
            case Kind.Type:
                // Only a class table of the registration list names a type: no lookup by name.
                return ClassAt(l, idx) ?? throw new LuaBindException($"{Describe(l, idx)} given where a registered class (or nil) is expected");
            default:
                object? o = ObjectAt(l, idx);
                // A destroyed object turns into null before its type is tested, so it is passed as
                // null instead of raising a misfit.
                if (o is EngineObject { IsDestroyed: true }) return null;
                if (t.IsInstanceOfType(o)) return o;
                break;
        }
        throw new LuaBindException($"{Describe(l, idx)} given where {t.Name} is expected");
    }

    /// <summary>
    /// Names a slot for error messages, telling integer from float and giving bound objects their
    /// script name.
    /// </summary>
    private string Describe(KLua l, int idx)
    {
        LuaType lt = l.Type(idx);
        if (lt == LuaType.UserData) return ObjectAt(l, idx) is { } o ? ScriptName(o) : "userdata";
        if (lt == LuaType.Number) return l.IsInteger(idx) ? "integer" : "number";
        return l.TypeName(lt);
    }

    /// <summary>
    /// Copies elements 1 to n of a table into a zero-based array, so {5, 6} as int[] gives a[0] = 5
    /// and a[1] = 6. Length and reads are raw, so metamethods do not run. An element type that is
    /// itself an array recurses through ToObject.
    /// </summary>
    private Array TableToArray(KLua l, int idx, Type element)
    {
        int n = l.RawLen(idx);
        Array a = Array.CreateInstance(element, n);
        for (int i = 1; i <= n; i++)
        {
            l.RawGetInteger(idx, i);
            try
            {
                a.SetValue(ToObject(l, l.GetTop(), element), i - 1);
            }
            finally
            {
                // The pop sits in a finally so that an element that does not convert still leaves
                // the stack balanced.
                l.Pop(1);
            }
        }
        return a;
    }

    private static long ToIntegerAt(KLua l, int idx)
    {
        if (l.IsInteger(idx)) return l.ToInteger(idx);
        double d = l.ToNumber(idx);
        // The upper bound is exclusive because 2^63 is an exact double but one more than
        // long.MaxValue, while -2^63 fits. NaN fails the Floor test, since it does not equal
        // itself, and the infinities fail the bounds.
        if (Math.Floor(d) == d && d >= -9.2233720368547758E18 && d < 9.2233720368547758E18) return (long)d;
        throw new LuaBindException($"number {d} has no integer representation");
    }

    /// <summary>
    /// Boxes v as exactly type t. The last arm is typed object, so the switch as a whole is object
    /// and each arm boxes its own type instead of being widened to a common one. A value out of
    /// range, such as 300 or -1 for byte, raises.
    /// </summary>
    private static object ToInteger(long v, Type t)
    {
        try
        {
            return Type.GetTypeCode(t) switch
            {
                TypeCode.Int32 => checked((int)v),
                TypeCode.Int64 => v,
                TypeCode.UInt32 => checked((uint)v),
                TypeCode.Int16 => checked((short)v),
                TypeCode.UInt16 => checked((ushort)v),
                TypeCode.Byte => checked((byte)v),
                TypeCode.SByte => checked((sbyte)v),
                TypeCode.UInt64 => checked((ulong)v),
                _ => Convert.ChangeType(v, t),
            };
        }
        catch (OverflowException)
        {
            throw new LuaBindException($"number {v} is out of range for {t.Name}");
        }
    }

    // ---- calls from the scripts ---------------------------------------------------------------

    // A group called this many times gets a typed caller, when its shape has one.
    private const int TypedAfter = 8;

    /// <summary>
    /// Runs a call from a script on a method group and returns the number of results on the Lua
    /// stack, or 0 when a typed call left its result in the frame.
    /// </summary>
    private unsafe int Invoke(KLua l, LuaMethodGroup g)
    {
        LuaNativeLimits.CallFrame* f = _frame;
        if (f != null)
        {
            if (g.Typed is { } typed)
            {
                int r = typed.Call(this, l, f);
                // A negative result means the typed caller declined, and the call goes on down the
                // general road.
                if (r >= 0) return r;
            }
            else if (g.Calls < TypedAfter && ++g.Calls == TypedAfter && LuaTypedCall.Fits(g)) g.Typed = LuaTypedCall.For(g);
        }
        int top = f != null ? f->Top : l.GetTop();
        object? self = null;
        int first = 1;
        if (!g.IsStatic)
        {
            self = SelfOf(l);
            if (self == null) throw new LuaBindException($"{g.Name} needs an object: call it with ':'");
            if (self is EngineObject { IsDestroyed: true }) throw new LuaBindException($"the {self.GetType().Name} was destroyed; {g.Name} cannot run");
            // Slot 1 holds the object, so the script's own arguments start at slot 2.
            first = 2;
        }
        int nargs = top - first + 1;
        // One overload needs no matching: converting its arguments reports any misfit.
        if (g.Overloads.Count == 1)
        {
            LuaOverload only = g.Overloads[0];
            // If this check fails, the loop below makes the same check, skips the overload as
            // well, and the call ends in the error at the bottom.
            if (nargs >= only.Required && (nargs <= only.InCount || only.IsParams) && (self == null || only.IsExtension || only.Method.DeclaringType!.IsInstanceOfType(self)))
                return Run(l, only, self, first, nargs);
        }
        // Overloads are tried in list order and the first match wins; there is no ranking by
        // closeness. A conversion error inside Run ends the call and does not move on to the next
        // overload.
        foreach (LuaOverload o in g.Overloads)
        {
            if (nargs < o.Required || (nargs > o.InCount && !o.IsParams)) continue;
            if (self != null && !o.IsExtension && !o.Method.DeclaringType!.IsInstanceOfType(self)) continue;
            if (!Matches(l, o, first, nargs)) continue;
            return Run(l, o, self, first, nargs);
        }
        var got = new List<string>();
        for (int i = first; i <= top; i++) got.Add(Describe(l, i));
        throw new LuaBindException($"no overload of {g.Name} takes ({string.Join(", ", got)})");
    }

    /// <summary>
    /// Walks parameters and arguments in step. Invoke has already checked the count, so parameters
    /// left over once the arguments run out are taken as optional. Run has to split the arguments
    /// in the same way.
    /// </summary>
    private bool Matches(KLua l, LuaOverload o, int first, int nargs)
    {
        int arg = 0;
        for (int i = o.IsExtension ? 1 : 0; i < o.Parameters.Length && arg < nargs; i++)
        {
            ParameterInfo p = o.Parameters[i];
            // An out parameter takes no argument: (int a, out int b, string c) is called with two
            // values, and the second belongs to c.
            if (p.IsOut && p.ParameterType.IsByRef) continue;
            // A lone last argument that fits the array type is the array itself; otherwise the
            // remaining arguments are its elements. For f(params int[] xs), f({1, 2}) passes one
            // table and f(1, 2) collects two numbers. A lone nil counts as a null array.
            if (o.IsParams && i == o.Parameters.Length - 1 && !(nargs - arg == 1 && Accepts(l, first + arg, p.ParameterType)))
            {
                Type e = p.ParameterType.GetElementType()!;
                for (; arg < nargs; arg++)
                    if (!Accepts(l, first + arg, e)) return false;
                return true;
            }
            if (!Accepts(l, first + arg, p.ParameterType)) return false;
            arg++;
        }
        return true;
    }

    /// <summary>Argument <paramref name="argNo"/> of a call, at a slot, as parameter <paramref name="param"/> of an overload.</summary>
    private object? ConvertArg(KLua l, int idx, LuaOverload o, int param, int argNo)
    {
        try
        {
            return ToObject(l, idx, o.Types[param], o.Kinds[param]);
        }
        catch (LuaBindException e)
        {
            // For a class parameter the parameter's name is added, since the message underneath
            // does not say which class is meant. Method is null when a struct is made without a
            // constructor, hence "New".
            string which = o.Kinds[param] == Kind.Type ? $" ({o.Parameters[param].Name})" : "";
            throw new LuaBindException($"bad argument #{argNo}{which} to {o.Method?.Name ?? "New"}: {e.Message}");
        }
    }

    // ---- typed calls: arguments and results through the call's frame ----------------------------

    /// <summary>Our object in a described argument of the frame, as <see cref="ObjectAt"/> finds it.</summary>
    private unsafe object? ObjectIn(LuaNativeLimits.CallFrame* f, int slot)
    {
        // Frame slots count from 0 and stack slots from 1, so slot 0 here is stack slot 1. A
        // negative Object, or an id no longer in _objects, gives null.
        LuaNativeLimits.CallArg* a = LuaNativeLimits.CallFrame.Arg(f, slot);
        return a->Type == (int)LuaType.UserData && a->Object >= 0 ? _objects.GetValueOrDefault(a->Object) : null;
    }

    /// <summary>The object a method is called on, when it is a live <typeparamref name="T"/>; else the general road decides.</summary>
    internal unsafe bool TypedSelf<T>(LuaNativeLimits.CallFrame* f, out T self) where T : class
    {
        if (ObjectIn(f, 0) is T t && t is not EngineObject { IsDestroyed: true })
        {
            self = t;
            return true;
        }
        self = null!;
        return false;
    }

    /// <summary>
    /// Argument <paramref name="argNo"/> in frame slot <paramref name="slot"/> as parameter <paramref name="param"/>:
    /// the usual kinds straight from the frame, anything else through <see cref="ConvertArg"/>, so every value
    /// converts and every misfit reads as on the general road.
    /// </summary>
    internal unsafe T TypedArg<T>(KLua l, LuaNativeLimits.CallFrame* f, int slot, LuaOverload o, int param, int argNo)
    {
        LuaNativeLimits.CallArg* a = LuaNativeLimits.CallFrame.Arg(f, slot);
        // text first: the one test that code shared by reference types makes before it finds its case
        if (typeof(T) == typeof(string))
        {
            if (a->Type == (int)LuaType.String) return (T)(object)l.Encoding.GetString((byte*)a->Value, (int)a->Length);
        }
        else if (typeof(T) == typeof(int))
        {
            // A float such as 3.0 or a value beyond int is left to ConvertArg, which converts the
            // first and raises the range error for the second.
            if (a->Type == (int)LuaType.Number && a->IsInteger != 0 && a->Value is >= int.MinValue and <= int.MaxValue) return (T)(object)(int)a->Value;
        }
        else if (typeof(T) == typeof(long))
        {
            if (a->Type == (int)LuaType.Number && a->IsInteger != 0) return (T)(object)a->Value;
        }
        else if (typeof(T) == typeof(double))
        {
            // The frame keeps an integer in Value and a float in Number, so IsInteger decides
            // which one to read.
            if (a->Type == (int)LuaType.Number) return (T)(object)(a->IsInteger != 0 ? (double)a->Value : a->Number);
        }
        else if (typeof(T) == typeof(float))
        {
            if (a->Type == (int)LuaType.Number) return (T)(object)(float)(a->IsInteger != 0 ? (double)a->Value : a->Number);
        }
        else if (typeof(T) == typeof(bool))
        {
            if (a->Type == (int)LuaType.Boolean) return (T)(object)(a->Flag != 0);
        }
        else if (!typeof(T).IsValueType && a->Type == (int)LuaType.UserData && a->Object >= 0)
        {
            // Only Object and Other are settled here; kinds such as Bytes, Array or Delegate have
            // rules of their own in ToObject and go on to ConvertArg.
            Kind k = o.Kinds[param];
            object? obj = _objects.GetValueOrDefault(a->Object);
            if (k == Kind.Object) return (T)obj!;
            if (k == Kind.Other)
            {
                if (obj is EngineObject { IsDestroyed: true }) return default!;
                if (obj is T t) return t;
            }
        }
        return (T)ConvertArg(l, slot + 1, o, param, argNo)!;
    }

    /// <summary>Hands a result back: numbers and booleans through the frame for the trampoline to push.</summary>
    internal unsafe int TypedReturn<R>(KLua l, LuaNativeLimits.CallFrame* f, R r)
    {
        // Unboxing needs the exact type, so each type has its own test. Doubles travel as their
        // bit pattern because the frame's value field is a long; a float is widened to double
        // first.
        if (typeof(R) == typeof(int)) return FrameResult(f, LuaNativeLimits.CallFrame.RetInteger, (int)(object)r!);
        if (typeof(R) == typeof(long)) return FrameResult(f, LuaNativeLimits.CallFrame.RetInteger, (long)(object)r!);
        if (typeof(R) == typeof(bool)) return FrameResult(f, LuaNativeLimits.CallFrame.RetBoolean, (bool)(object)r! ? 1 : 0);
        if (typeof(R) == typeof(double)) return FrameResult(f, LuaNativeLimits.CallFrame.RetNumber, BitConverter.DoubleToInt64Bits((double)(object)r!));
        if (typeof(R) == typeof(float)) return FrameResult(f, LuaNativeLimits.CallFrame.RetNumber, BitConverter.DoubleToInt64Bits((float)(object)r!));
        Push(l, r);
        return 1;
    }

    /// <summary>
    /// Returns 0 because nothing was put on the Lua stack; the value and its kind wait in the
    /// frame.
    /// </summary>
    private static unsafe int FrameResult(LuaNativeLimits.CallFrame* f, int kind, long value)
    {
        f->RetValue = value;
        f->Ret = kind;
        return 0;
    }

    /// <summary>
    /// The runtime repeats the single field Length times, which gives Run four object slots inside
    /// a local variable.
    /// </summary>
    [System.Runtime.CompilerServices.InlineArray(Length)]
    private struct SmallArgs
    {
        public const int Length = 4;
        private object? _first;
    }

    /// <summary>
    /// Converts the arguments, calls the overload and returns the number of values pushed. Invoke
    /// has already checked self and the argument count. Here i walks the parameters while arg
    /// counts the script arguments used.
    /// </summary>
    private int Run(KLua l, LuaOverload o, object? self, int first, int nargs)
    {
        ParameterInfo[] ps = o.Parameters;
        // A call without out or ref arguments takes them from the stack frame, not a new array.
        SmallArgs small = default;
        Span<object?> args = ps.Length == 0 ? []
            : !o.HasOut && ps.Length <= SmallArgs.Length ? ((Span<object?>)small)[..ps.Length]
            : new object?[ps.Length];
        int arg = 0;
        for (int i = 0; i < ps.Length; i++)
        {
            if (o.IsExtension && i == 0)
            {
                // An extension method gets the object as its first parameter, which uses up no
                // script argument.
                args[0] = self;
                continue;
            }
            // The slot stays null for the call to fill; the value is pushed with the results
            // below.
            if (o.OutOnly[i]) continue;
            if (o.IsParams && i == ps.Length - 1 && !(nargs - arg == 1 && Accepts(l, first + arg, o.Types[i])))
            {
                Type e = o.Types[i].GetElementType()!;
                // arg also moves past omitted optional parameters, so it can exceed nargs. With
                // two optional parameters before the params array and no arguments, nargs - arg is
                // -2, and Max turns it into an empty array.
                Array rest = Array.CreateInstance(e, Math.Max(0, nargs - arg));
                for (int j = 0; arg < nargs; j++, arg++) rest.SetValue(ToObject(l, first + arg, e), j);
                args[i] = rest;
                continue;
            }
            if (arg < nargs) args[i] = ConvertArg(l, first + arg, o, i, arg + 1);
            else
            {
                ParameterInfo p = ps[i];
                // Reflection reports DBNull for a parameter without a default, and null for a
                // struct declared "= default", so both go through Default to get a value of the
                // right type.
                args[i] = p.HasDefaultValue && p.DefaultValue is not DBNull && p.DefaultValue != null ? p.DefaultValue : Default(o.Types[i]);
            }
            arg++;
        }
        object? result;
        Type ret;
        try
        {
            switch (o.Method)
            {
                // A struct made without a declared constructor has no method to call, so an
                // instance is created directly from its type.
                case null:
                    result = Activator.CreateInstance(o.StructType!);
                    ret = o.StructType!;
                    break;
                case ConstructorInfo ci:
                    result = o.Creator!.Invoke(args);
                    ret = ci.DeclaringType!;
                    break;
                default:
                    var mi = (MethodInfo)o.Method;
                    result = o.Invoker!.Invoke(o.IsExtension ? null : self, args);
                    ret = mi.ReturnType;
                    break;
            }
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            // Rethrows the method's own exception with its stack trace kept. Throw does not
            // return; the statement after it only shows the compiler that result and ret are set
            // past this point.
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
        int n = 0;
        if (ret != typeof(void))
        {
            Push(l, result);
            n++;
        }
        if (o.HasOut)
        {
            // By-ref values follow the return value in parameter order, so bool TryGet(string key,
            // out int v) gives the script two results, such as true and 5.
            for (int i = o.IsExtension ? 1 : 0; i < ps.Length; i++)
            {
                if (!ps[i].ParameterType.IsByRef) continue;  // byref: ref and out alike
                Push(l, args[i]);
                n++;
            }
        }
        return n;
    }
}
