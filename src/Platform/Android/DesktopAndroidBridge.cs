using System.Globalization;

namespace Platform.Android;

/// <summary>
/// The desktop stand-in: answers the calls registered for each class and method, and fails clearly
/// for any other, so callers take their own failure paths. Every handle it hands out is counted until
/// released, and every call is journaled (the latest <see cref="JournalCapacity"/> of them).
/// </summary>
public sealed class DesktopAndroidBridge : IAndroidBridge
{
    public const string ActivityClass = "com.player.GameActivity";

    /// <summary>The engine's player class, whose static "currentActivity" is the activity.</summary>
    public const string PlayerClass = "com.player.GamePlayer";

    public const int JournalCapacity = 10_000;

    private readonly object _sync = new();
    private readonly Dictionary<(string, string), Func<object?[], object?>> _static = new();
    private readonly Dictionary<(string, string), Func<JavaObject, object?[], object?>> _instance = new();
    private readonly Dictionary<(string, string), Func<object?>> _fields = new();
    private readonly Dictionary<(string, string), Func<object?[], object?>> _scripted = new();
    private readonly HashSet<string> _classes = new(StringComparer.Ordinal) { PlayerClass, ActivityClass };
    private readonly Queue<JavaCall> _journal = new();
    private int _live;

    public bool HasActivity { get; set; } = true;

    /// <summary>Handles handed out and not yet released.</summary>
    public int LiveHandles => Volatile.Read(ref _live);

    // ---- registry ---------------------------------------------------------------------------

    public void RegisterStatic(string className, string method, Func<object?[], object?> body)
    {
        lock (_sync)
        {
            _static[(className, method)] = body;
            _classes.Add(className);
        }
    }

    public void RegisterInstance(string className, string method, Func<JavaObject, object?[], object?> body)
    {
        lock (_sync)
        {
            _instance[(className, method)] = body;
            _classes.Add(className);
        }
    }

    public void RegisterStaticField(string className, string field, Func<object?> read)
    {
        lock (_sync)
        {
            _fields[(className, field)] = read;
            _classes.Add(className);
        }
    }

    // ---- test hooks -------------------------------------------------------------------------

    /// <summary>Answers a static or instance method with this body instead of the registered one.</summary>
    public void Script(string className, string method, Func<object?[], object?> answer)
    {
        lock (_sync)
        {
            _scripted[(className, method)] = answer;
            _classes.Add(className);
        }
    }

    /// <summary>Makes a static or instance method throw a <see cref="JavaException"/> with this message.</summary>
    public void ScriptFailure(string className, string method, string message) =>
        Script(className, method, _ => throw new JavaException(message));

    public void Unscript(string className, string method)
    {
        lock (_sync) _scripted.Remove((className, method));
    }

    public IReadOnlyList<JavaCall> Journal
    {
        get { lock (_sync) return _journal.ToArray(); }
    }

    public void ClearJournal()
    {
        lock (_sync) _journal.Clear();
    }

    /// <summary>Journal entries for one class and method, oldest first.</summary>
    public List<JavaCall> CallsOf(string className, string method) =>
        Journal.Where(c => c.ClassName == className && c.Method == method).ToList();

    // ---- calls --------------------------------------------------------------------------------

    public JavaObject CurrentActivity()
    {
        Record(JavaCallKind.Field, PlayerClass, "currentActivity", []);
        return HasActivity ? Hand(new JavaObject(ActivityClass)) : throw new JavaException("no current activity");
    }

    public JavaObject GetClass(string className)
    {
        Record(JavaCallKind.Class, className, "<class>", []);
        bool known;
        lock (_sync) known = _classes.Contains(className);
        if (!known) throw new JavaException($"java.lang.ClassNotFoundException: {className}");
        return Hand(new JavaObject(className), isClass: true);
    }

    public object? GetStatic(string className, string field)
    {
        Record(JavaCallKind.Field, className, field, []);
        if (className == PlayerClass && field == "currentActivity")
            return HasActivity ? Hand(new JavaObject(ActivityClass)) : null;
        Func<object?>? read;
        lock (_sync) _fields.TryGetValue((className, field), out read);
        if (read == null) throw new JavaException($"java.lang.NoSuchFieldError: no static field {field} in {className}");
        return HandAnswer(read());
    }

    public object? GetStatic(JavaObject classHandle, string field)
    {
        ThrowIfReleased(classHandle);
        return GetStatic(classHandle.ClassName, field);
    }

    public object? CallStatic(string className, string method, params object?[] args)
    {
        Record(JavaCallKind.Static, className, method, args);
        Func<object?[], object?>? body;
        lock (_sync)
        {
            if (!_scripted.TryGetValue((className, method), out body)) _static.TryGetValue((className, method), out body);
        }
        if (body == null) throw new JavaException($"java.lang.NoSuchMethodError: no static method {method} in {className}");
        return HandAnswer(body(args));
    }

    public object? Call(JavaObject target, string method, params object?[] args)
    {
        if (target is null) throw new JavaException($"java.lang.NullPointerException: {method} called on null");
        ThrowIfReleased(target);
        if (target.IsClass) return CallStatic(target.ClassName, method, args);
        Record(JavaCallKind.Instance, target.ClassName, method, args);
        Func<object?[], object?>? scripted;
        Func<JavaObject, object?[], object?>? body = null;
        lock (_sync)
        {
            if (!_scripted.TryGetValue((target.ClassName, method), out scripted))
                _instance.TryGetValue((target.ClassName, method), out body);
        }
        if (scripted != null) return HandAnswer(scripted(args));
        if (body == null) throw new JavaException($"java.lang.NoSuchMethodError: no method {method} in {target.ClassName}");
        return HandAnswer(body(target, args));
    }

    /// <summary>
    /// The Java side calling a method of a shell proxy: always on a thread of its own, never the main
    /// thread, as Java listeners are called. The task ends with the method's answer or its failure.
    /// </summary>
    public Task<object?> CallProxy(JavaProxy proxy, string method, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(proxy);
        Record(JavaCallKind.Proxy, proxy.InterfaceName, method, args);
        return OnJavaThread(() => proxy.Invoke(method, args));
    }

    /// <summary>Runs work on a new thread of the stand-in's "Java side".</summary>
    public static Task<object?> OnJavaThread(Func<object?> work)
    {
        var done = new TaskCompletionSource<object?>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try
            {
                done.SetResult(work());
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        })
        {
            IsBackground = true,
            Name = "java-side",
        };
        thread.Start();
        return done.Task;
    }

    private static void ThrowIfReleased(JavaObject target)
    {
        if (target.Released) throw new JavaException($"{target.ClassName} was released");
    }

    // An object the registry answers with becomes a new handle of the caller's, as a Java reference would.
    private object? HandAnswer(object? answer) =>
        answer is JavaObject j ? Hand(new JavaObject(j.ClassName, j.Payload), j.IsClass) : answer;

    private JavaObject Hand(JavaObject fresh, bool isClass = false)
    {
        Interlocked.Increment(ref _live);
        return JavaObject.Handle(fresh.ClassName, fresh.Payload, isClass, () => Interlocked.Decrement(ref _live));
    }

    private void Record(JavaCallKind kind, string className, string method, object?[] args)
    {
        var entry = new JavaCall(kind, className, method, args ?? []);
        lock (_sync)
        {
            if (_journal.Count >= JournalCapacity) _journal.Dequeue();
            _journal.Enqueue(entry);
        }
    }
}
