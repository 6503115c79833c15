using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

/// <summary>
/// Developer load tester of the account service: while a run is on it keeps up to
/// <see cref="maxThreadNum"/> signed requests in flight, registering, logging in and checking tokens,
/// and logs throughput and success figures once every request of the run has come back.
/// Only the HTTP exchange runs on worker threads; all counting is on the main thread.
/// </summary>
public class passportRobot : ScriptComponent
{
    public enum taskType
    {
        Register = 0,
        Login = 1,
        Check = 2,
    }

    /// <summary>One request of a run.</summary>
    public class taskData
    {
        public taskType type;

        /// <summary>Seconds since 1970 UTC.</summary>
        public double start;

        /// <summary>Seconds since 1970 UTC when the answer came; 0 when none came.</summary>
        public double end;

        /// <summary>The service answered with status 200.</summary>
        public bool result;

        public string error = string.Empty;

        public float serverCostTime;
    }

    /// <summary>An answer body; texts are empty when absent.</summary>
    public class responseMsg
    {
        public string error = string.Empty;
        public float time;
        public string uuid = string.Empty;
        public string token = string.Empty;
    }

    public const string RegisterPath = "/1/create/user/@self";
    public const string LoginPath = "/1/get/user/@self";
    public const string CheckPath = "/1/check/user/@self";

    /// <summary>Where the run button and the in-flight label are drawn, in GUI coordinates.</summary>
    public static readonly Rect ButtonRect = new(10, 10, 200, 60);
    public static readonly Rect LabelRect = new(10, 80, 300, 30);

    // One client for every tester: connections are pooled, so a long run does not use up local ports.
    // each request has its own time-out from the settings
    private static readonly HttpClient s_client = HttpClients.Create(HttpCookies.None, maxBufferedAnswer: 1024 * 1024);

    public int accountIndex;
    public double startTime;
    public double endTime;
    public bool bStart;
    public int threadNum;
    public int maxThreadNum = 200;
    public List<taskData> task = new();
    public List<int> registedAccount = new();
    public List<string> loginToken = new();

    /// <summary>Read when the component wakes; a caller may set its own before starting a run.</summary>
    public PassportSettings settings = new();

    /// <summary>The wall clock (UTC) of time stamps and request dates.</summary>
    public Func<DateTime> clock = static () => DateTime.UtcNow;

    public override void Awake() => settings = PassportSettings.FromEnvironment();

    public override void Update()
    {
        if (bStart)
        {
            for (int i = 0; i < 10; i++) Test();
        }
        else if (task.Count > 0 && threadNum == 0)
        {
            statistics();
            task.Clear();
        }
    }

    public override void OnGUI()
    {
        if (Gui.Button(ButtonRect, bStart ? "结束" : "开始"))
        {
            if (bStart) EndTest();
            else StartTest();
        }
        Gui.Label(LabelRect, string.Format(CultureInfo.InvariantCulture, "threadNum : {0}", threadNum));
    }

    public void StartTest()
    {
        if (settings.Check() is { } problem)
        {
            Log.Error("passportRobot: " + problem, this);
            return;
        }
        startTime = getTimeStamp();
        task.Clear();
        bStart = true;
    }

    public void EndTest()
    {
        endTime = getTimeStamp();
        bStart = false;
    }

    /// <summary>One start attempt: a token check, else a login, else a registration.</summary>
    public void Test()
    {
        if (threadNum >= maxThreadNum) return;
        if (TestCheck()) return;
        if (TestLogin()) return;
        TestRegister();
    }

    public void TestRegister()
    {
        int n = accountIndex++;
        Send(taskType.Register, RegisterPath, AccountBody("test" + n.ToString(CultureInfo.InvariantCulture), settings.Password ?? string.Empty),
            (data, answer) =>
            {
                if (data.result && data.error.Length == 0) registedAccount.Add(n);
            });
    }

    public bool TestLogin()
    {
        if (registedAccount.Count == 0) return false;
        int n = registedAccount[0];
        registedAccount.RemoveAt(0);
        Send(taskType.Login, LoginPath, AccountBody("test" + n.ToString(CultureInfo.InvariantCulture), settings.Password ?? string.Empty),
            (data, answer) =>
            {
                if (data.result) loginToken.Add(answer.token);
            });
        return true;
    }

    public bool TestCheck()
    {
        if (loginToken.Count == 0) return false;
        string token = loginToken[0];
        loginToken.RemoveAt(0);
        Send(taskType.Check, CheckPath, TokenBody(token), null);
        return true;
    }

    /// <summary>The body of a registration or login: the service expects these bytes exactly.</summary>
    public static string AccountBody(string userName, string password) =>
        "{ \"userName\": \"" + Escape(userName) + "\", \"password\":\"" + Escape(password) + "\" }";

    public static string TokenBody(string token) => "{ \"token\": \"" + Escape(token) + "\"}";

    /// <summary>The request signature: Base64 of HMAC-SHA1 over "POST\n" + date + "\n" + path.</summary>
    public static string Sign(string key, string date, string path) =>
        Convert.ToBase64String(HMACSHA1.HashData(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes("POST\n" + date + "\n" + path)));

    private void Send(taskType type, string path, string body, Action<taskData, responseMsg>? onAnswer)
    {
        var data = new taskData { type = type };
        task.Add(data);
        var work = new AsyncTask
        {
            Pre = () =>
            {
                threadNum++;
                data.start = getTimeStamp();
                return true;
            },
            Do = (_, _) => [httpRequestResponse(path, body)],
            Post = result =>
            {
                try
                {
                    if (result is not [ValueTuple<bool, string, double> got]) return; // the worker left nothing
                    (bool success, string text, double time) = got;
                    data.end = time;
                    data.result = success;
                    responseMsg answer = ReadAnswer(text);
                    data.error = answer.error;
                    data.serverCostTime = answer.time;
                    onAnswer?.Invoke(data, answer);
                }
                finally
                {
                    // Whatever happened, the request has left the in-flight count, or the run never reports.
                    threadNum--;
                }
            },
        };
        work.Execute([]);
    }

    /// <summary>An answer text as a <see cref="responseMsg"/>; a text that is not a JSON object reads as an empty one.</summary>
    public static responseMsg ReadAnswer(string? text)
    {
        responseMsg answer = EngineJson.TryFromJson<responseMsg>(text) ?? new responseMsg();
        answer.error ??= string.Empty;
        answer.uuid ??= string.Empty;
        answer.token ??= string.Empty;
        return answer;
    }

    /// <summary>
    /// The signed POST, on a worker thread. Status 200 gives (true, body, time of the answer); another
    /// status (false, "Error " + its name, time); no answer at all (false, "Error " + reason, 0).
    /// </summary>
    public (bool success, string text, double time) httpRequestResponse(string path, string PostData)
    {
        PassportSettings s = settings;
        try
        {
            string date = VUtil.FormatRfc822Date(clock());
            using var request = new HttpRequestMessage(HttpMethod.Post, s.Url + path);
            request.Headers.TryAddWithoutValidation("Date", date);
            request.Headers.TryAddWithoutValidation("Authorization", "QVN " + s.KeyId + ":" + Sign(s.Key ?? string.Empty, date, path));
            request.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(PostData));
            using var timeout = new CancellationTokenSource(s.TimeoutMs);
            using HttpResponseMessage response = s_client.Send(request, HttpCompletionOption.ResponseContentRead, timeout.Token);
            double time = getTimeStamp();
            if (response.StatusCode != HttpStatusCode.OK) return (false, "Error " + StatusName(response.StatusCode), time);
            using var reader = new StreamReader(response.Content.ReadAsStream(timeout.Token), new UTF8Encoding(false));
            return (true, reader.ReadToEnd(), time);
        }
        catch (Exception e)
        {
            return (false, "Error " + FailureReason(e), 0);
        }
    }

    /// <summary>The status's enumeration name (NotFound for 404), or its number when it has none.</summary>
    public static string StatusName(HttpStatusCode code) =>
        Enum.IsDefined(code) ? code.ToString() : ((int)code).ToString(CultureInfo.InvariantCulture);

    /// <summary>A short name for a request that got no answer: the socket error, "Timeout", or the failure's kind.</summary>
    public static string FailureReason(Exception e)
    {
        if (e is OperationCanceledException) return "Timeout";
        for (Exception? x = e; x != null; x = x.InnerException)
            if (x is SocketException socket) return socket.SocketErrorCode.ToString();
        for (Exception? x = e; x != null; x = x.InnerException)
            if (x is HttpRequestException { HttpRequestError: not HttpRequestError.Unknown } http) return http.HttpRequestError.ToString();
        return e.GetType().Name;
    }

    /// <summary>Now as seconds since 1970-01-01 00:00:00 UTC, with fractions.</summary>
    public double getTimeStamp() => (clock() - DateTime.UnixEpoch).TotalSeconds;

    public void statistics()
    {
        foreach (string line in ReportLines()) Log.Info(line, this);
    }

    /// <summary>The report over <see cref="task"/>, line by line.</summary>
    public List<string> ReportLines()
    {
        var t = new long[3];
        var r = new long[3];
        var f = new long[3];
        var ok = new long[3];
        var local = new double[3];
        var server = new double[3];
        foreach (taskData d in task)
        {
            int k = (int)d.type;
            if (k < 0 || k > 2) continue;
            t[k]++;
            if (d.end <= 0) continue;
            r[k]++;
            if (!d.result) f[k]++;
            else if (string.IsNullOrEmpty(d.error)) ok[k]++;
            local[k] += d.end - d.start;
            server[k] += d.serverCostTime;
        }
        long n = task.Count;
        long returned = r[0] + r[1] + r[2];
        double e = endTime - startTime;
        var lines = new List<string>
        {
            "总时间: " + F(e),
            "总发送数: " + I(n),
            "每秒发送: " + F(n / e) + "/秒",
            "未返回数: " + I(n - returned),
        };
        if (n > 0) lines.Add("返回百分比: " + I(returned * 100 / n) + "%");
        Kind(0, "总注册数", "每秒注册", "注册消息返回百分比", "注册消息成功返回百分比（code 200）", "注册成功百分比",
            "注册返回平均时间（本地）", "注册平均消耗时间（服务器）");
        Kind(1, "总登录数", "每秒登录", "登录返回百分比", "登录成功返回百分比", "登录成功百分比",
            "登录返回平均时间（本地）", "登录平均消耗时间（服务器）");
        Kind(2, "总验证数", "每秒验证", "验证返回百分比", "验证成功返回百分比", "验证成功百分比",
            "验证返回平均时间（本地）", "验证平均消耗时间（服务器）");
        return lines;

        void Kind(int k, string total, string rate, string back, string back200, string success, string localTime, string serverTime)
        {
            lines.Add(total + ": " + I(t[k]));
            lines.Add(rate + ": " + F(t[k] / e) + "/秒");
            if (t[k] == 0) return;
            lines.Add(back + ": " + I(r[k] * 100 / t[k]) + "%");
            lines.Add(back200 + ": " + I((r[k] - f[k]) * 100 / t[k]) + "%");
            lines.Add(success + ": " + I(ok[k] * 100 / t[k]) + "%");
            lines.Add(localTime + ": " + F(local[k] / r[k]));
            lines.Add(serverTime + ": " + F(server[k] / r[k]));
        }
    }

    private static string I(long v) => v.ToString(CultureInfo.InvariantCulture);

    private static string F(double v) => v.ToString(CultureInfo.InvariantCulture);

    private static string Escape(string value)
    {
        if (!value.Any(static c => c is '"' or '\\' || c < 0x20)) return value;
        var b = new StringBuilder(value.Length + 8);
        foreach (char c in value)
        {
            switch (c)
            {
                case '"': b.Append("\\\""); break;
                case '\\': b.Append("\\\\"); break;
                case '\n': b.Append("\\n"); break;
                case '\r': b.Append("\\r"); break;
                case '\t': b.Append("\\t"); break;
                default:
                    if (c < 0x20) b.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else b.Append(c);
                    break;
            }
        }
        return b.ToString();
    }
}
