using System.Buffers;
using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Platform;

/// <summary>Kinds of log message, in the engine's numbering.</summary>
public enum LogKind
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Info = 3,
    Exception = 4,
}

public delegate void LogHandler(string message, string stackTrace, LogKind kind);

/// <summary>
/// On a log handler's method: the handler keeps errors and exceptions only, so other lines are not
/// put together or delivered for it.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class ErrorsOnlyLogHandlerAttribute : Attribute;

/// <summary>
/// The engine log. Two subscriptions: <see cref="MessageReceived"/> sees messages logged on the main
/// thread only; <see cref="MessageReceivedThreaded"/> sees every message, synchronously on the thread
/// that logged it. A handler that logs does not reach handlers again (no recursion); a handler that
/// throws is reported on the console and the others still run.
/// </summary>
public static class Log
{
    [ThreadStatic] private static bool t_dispatching;
    private static readonly object s_sync = new();
    private static LogHandler[] s_main = [];
    private static ThreadedHandler[] s_threaded = [];
    private static int s_threadedEveryKind; // threaded handlers that take more than errors

    private readonly record struct ThreadedHandler(LogHandler Handler, bool ErrorsOnly);
    private static readonly bool[] s_captureStack = [true, true, false, false, true];

    /// <summary>Where messages are printed; null prints nothing.</summary>
    public static TextWriter? Console { get; set; } = System.Console.Error;

    /// <summary>Lowest kind printed to <see cref="Console"/>: Info prints all.</summary>
    public static bool PrintInfo { get; set; } = true;

    /// <summary>
    /// Whether information lines are logged at all. Callers on hot paths test it before formatting a
    /// line; while it is off, <see cref="Info"/> drops its message.
    /// </summary>
    public static bool InfoEnabled
    {
        get => Volatile.Read(ref s_infoEnabled);
        set => Volatile.Write(ref s_infoEnabled, value);
    }

    private static bool s_infoEnabled = true;

    public static event LogHandler MessageReceived
    {
        add { lock (s_sync) s_main = [.. s_main, value]; }
        remove { lock (s_sync) s_main = s_main.Where(h => h != value).ToArray(); }
    }

    public static event LogHandler MessageReceivedThreaded
    {
        add
        {
            bool errorsOnly = value.GetInvocationList().All(d => d.Method.IsDefined(typeof(ErrorsOnlyLogHandlerAttribute), false));
            lock (s_sync) SetThreaded([.. s_threaded, new ThreadedHandler(value, errorsOnly)]);
        }
        remove { lock (s_sync) SetThreaded(s_threaded.Where(h => h.Handler != value).ToArray()); }
    }

    private static void SetThreaded(ThreadedHandler[] handlers)
    {
        s_threaded = handlers;
        s_threadedEveryKind = handlers.Count(h => !h.ErrorsOnly);
    }

    private static bool IsErrorKind(LogKind kind) => kind is LogKind.Error or LogKind.Exception;

    /// <summary>
    /// Whether a message of this kind reaches anyone: the console prints it or a handler listens. Callers
    /// on hot paths test this before they format a message; a message logged anyway is still delivered.
    /// </summary>
    public static bool IsEnabled(LogKind kind) =>
        (Console != null && (kind != LogKind.Info || PrintInfo)) || s_main.Length != 0 || (IsErrorKind(kind) ? s_threaded.Length : s_threadedEveryKind) != 0;

    /// <summary>Whether a stack trace is captured for messages of a kind (costly for info lines).</summary>
    public static void SetStackTraceCapture(LogKind kind, bool capture) => s_captureStack[(int)kind] = capture;

    public static void Info(object? message, EngineObject? context = null)
    {
        if (InfoEnabled) Write(LogKind.Info, message, context);
    }

    /// <summary>
    /// Logs the three pieces as one information line. While nobody but the console listens, the line
    /// is put together on the stack (in a pooled buffer when long) instead of a new string.
    /// </summary>
    [SkipLocalsInit]
    public static void Info(string first, string second, string third)
    {
        if (!InfoEnabled) return;
        // With no handler listening a line is only printed, also one logged from inside a handler.
        if (s_main.Length != 0 || s_threadedEveryKind != 0)
        {
            Write(LogKind.Info, string.Concat(first, second, third), null);
            return;
        }
        TextWriter? w = Console;
        if (w == null || !PrintInfo) return;
        const string Tag = "[info] ";
        int length = Tag.Length + first.Length + second.Length + third.Length;
        char[]? rented = null;
        Span<char> line = length <= ShortLine ? stackalloc char[ShortLine] : (rented = ArrayPool<char>.Shared.Rent(length));
        Tag.CopyTo(line);
        first.CopyTo(line[Tag.Length..]);
        second.CopyTo(line[(Tag.Length + first.Length)..]);
        third.CopyTo(line[(Tag.Length + first.Length + second.Length)..]);
        lock (w) w.WriteLine(line[..length]);
        if (rented != null) ArrayPool<char>.Shared.Return(rented);
    }

    private const int ShortLine = 256;

    public static void Warning(object? message, EngineObject? context = null) => Write(LogKind.Warning, message, context);

    public static void Error(object? message, EngineObject? context = null) => Write(LogKind.Error, message, context);

    public static void Assert(bool condition, object? message = null, EngineObject? context = null)
    {
        if (!condition) Write(LogKind.Assert, message ?? "Assertion failed", context);
    }

    /// <summary>Logs "Type: message" with the exception's own stack.</summary>
    public static void Exception(Exception ex, EngineObject? context = null) =>
        Dispatch(LogKind.Exception, $"{ex.GetType().FullName}: {ex.Message}", ex.StackTrace ?? string.Empty, context);

    private static void Write(LogKind kind, object? message, EngineObject? context)
    {
        string text = message?.ToString() ?? "Null";
        string stack = s_captureStack[(int)kind] ? new StackTrace(2, true).ToString() : string.Empty;
        Dispatch(kind, text, stack, context);
    }

    private static void Dispatch(LogKind kind, string text, string stack, EngineObject? context)
    {
        Print(kind, text, context);
        if (t_dispatching) return;
        t_dispatching = true;
        try
        {
            if (Engine.IsMainThread)
                foreach (LogHandler h in s_main) Call(h, text, stack, kind);
            bool error = IsErrorKind(kind);
            foreach (ThreadedHandler h in s_threaded)
                if (error || !h.ErrorsOnly) Call(h.Handler, text, stack, kind);
        }
        finally
        {
            t_dispatching = false;
        }
    }

    private static void Call(LogHandler h, string text, string stack, LogKind kind)
    {
        try
        {
            h(text, stack, kind);
        }
        catch (Exception e)
        {
            Print(LogKind.Error, $"log handler failed: {e.GetType().Name}: {e.Message}", null);
        }
    }

    private static void Print(LogKind kind, string text, EngineObject? context)
    {
        TextWriter? w = Console;
        if (w == null || (kind == LogKind.Info && !PrintInfo)) return;
        string tag = kind switch
        {
            LogKind.Info => "info",
            LogKind.Warning => "warn",
            LogKind.Assert => "assert",
            LogKind.Exception => "exception",
            _ => "error",
        };
        string ctx = EngineObject.IsNone(context) ? string.Empty : $" [{context!.Name}]";
        lock (w) w.WriteLine(string.Concat("[", tag, "]", ctx, " ", text));
    }

    internal static void ClearHandlers()
    {
        lock (s_sync)
        {
            s_main = [];
            SetThreaded([]);
        }
    }
}
