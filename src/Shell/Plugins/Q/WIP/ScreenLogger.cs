using System.Numerics;

namespace Q;

/// <summary>
/// On-screen log overlay: keeps the engine's main-thread log lines (the newest <see cref="LogCapacity"/>)
/// and draws those not yet expired in the immediate-mode GUI, coloured by kind.
/// </summary>
public class ScreenLogger : SingletonComponent<ScreenLogger>
{
    /// <summary>Seconds a line stays on screen; 0 or less: lines never expire.</summary>
    public float LogExpire = 10f;

    public int LogCapacity = 200;

    private LinkedList<Log> list = new();
    private Dictionary<int, LinkedListNode<Log>> dict = new();
    private int logIdCount;
    private LinkedListNode<Log>? startNode;

    public sealed class Log
    {
        public readonly int Id;
        public readonly string Message;
        public readonly string? StackTrace;
        public readonly LogKind Type;

        /// <summary>Real time since start-up after which the line is no longer drawn; none: never.</summary>
        public readonly float? Expire;

        public Log(int id, string message, string? stackTrace, LogKind type, float? expire)
        {
            Id = id;
            Message = $"<{id}> {message}";
            StackTrace = string.IsNullOrWhiteSpace(stackTrace) ? null : stackTrace;
            Type = type;
            Expire = expire;
        }
    }

    /// <summary>Saves the GUI's content colour and puts it back when disposed.</summary>
    public sealed class State : IDisposable
    {
        private readonly Color contentColor = Gui.ContentColor;

        public void Dispose() => Gui.ContentColor = contentColor;
    }

    /// <summary>The kept lines, oldest first.</summary>
    public IReadOnlyCollection<Log> Lines => list;

    protected override void SingletonAwake()
    {
        base.SingletonAwake();
        list = new LinkedList<Log>();
        dict = new Dictionary<int, LinkedListNode<Log>>();
        Platform.Log.MessageReceived += OnLogReceived;
    }

    protected override void SingletonOnDestroy()
    {
        Platform.Log.MessageReceived -= OnLogReceived;
        base.SingletonOnDestroy();
    }

    public void OnLogReceived(string message, string stackTrace, LogKind type)
    {
        float? expire = LogExpire > 0 ? GameTime.RealtimeSinceStartup + LogExpire : null;
        int id = ++logIdCount;
        dict[id] = list.AddLast(new Log(id, message, stackTrace, type, expire));
        if (list.Count > LogCapacity)
        {
            dict.Remove(list.First!.Value.Id);
            list.RemoveFirst();
        }
    }

    public void Clear()
    {
        list.Clear();
        dict.Clear();
    }

    public override void Update()
    {
        if (Input.GetMouseButtonDown(0)) Platform.Log.Info("This is a log message.");
        if (Input.GetMouseButtonDown(1)) Platform.Log.Warning("This is a warning message.");
        if (Input.GetMouseButtonDown(2)) Platform.Log.Error("This is an error message.");
    }

    /// <summary>The lines a pass draws now: from the first one not yet expired to the last.</summary>
    public IEnumerable<Log> VisibleLines()
    {
        if (startNode == null || startNode.List != list) startNode = list.First;
        float now = GameTime.RealtimeSinceStartup;
        while (startNode != null && startNode.Value.Expire is { } expire && now > expire) startNode = startNode.Next;
        for (LinkedListNode<Log>? n = startNode; n != null; n = n.Next) yield return n.Value;
    }

    /// <summary>One immediate-mode GUI pass.</summary>
    public override void OnGUI()
    {
        if (list.Count == 0) return;
        ScaleGUI();
        using var state = new State();
        foreach (Log line in VisibleLines())
        {
            Gui.ContentColor = LogTypeColor(line.Type);
            Gui.LayoutBox(line.Message);
        }
    }

    /// <summary>Scales the GUI so that it reads alike on any screen: 2 on a full-HD screen either way up.</summary>
    public static void ScaleGUI()
    {
        int w = Player.ScreenWidth, h = Player.ScreenHeight;
        float s = Math.Max(w, h) / 1920f + Math.Min(w, h) / 1080f;
        Gui.ScaleAroundPivot(new Vector2(s, s), Vector2.Zero);
    }

    public static Color LogTypeColor(LogKind type) => type switch
    {
        LogKind.Error or LogKind.Assert or LogKind.Exception => new Color(1f, 0f, 0f, 1f),
        LogKind.Warning => new Color(1f, 0.92156863f, 0.015686275f, 1f),
        _ => new Color(1f, 1f, 1f, 1f),
    };
}
