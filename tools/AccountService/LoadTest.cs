using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Platform;

namespace AccountService;

/// <summary>
/// One bounded load run: the tester in a headless engine stepped at 60 frames a second of real time,
/// started, ended after the given time, then stepped until its report is out. The wait for the last
/// answers is bounded by the request time-out.
/// </summary>
public static class LoadTest
{
    public const int FramesPerSecond = 60;

    /// <summary>Runs against a service of its own, or against <paramref name="url"/>; 0 when the run reported and nothing was refused.</summary>
    public static int Run(double seconds, string? url, TextWriter output, TextWriter errors)
    {
        PassportSettings settings;
        AccountServer? server = null;
        if (url == null)
        {
            settings = new PassportSettings
            {
                Key = RandomNumberGenerator.GetString("0123456789abcdef", 34),
                KeyId = RandomNumberGenerator.GetString("abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789", 18),
                Password = RandomNumberGenerator.GetString("abcdefghijklmnopqrstuvwxyz", 8),
            };
            server = AccountServer.StartAsync(new AccountServiceOptions
            {
                KeyId = settings.KeyId,
                SigningKey = settings.Key,
                Password = settings.Password,
            }).GetAwaiter().GetResult();
            settings.Url = server.BaseUrl;
            output.WriteLine($"account service on 127.0.0.1:{server.Port}");
        }
        else
        {
            settings = PassportSettings.Read(name => name == PassportSettings.UrlName ? url : Environment.GetEnvironmentVariable(name));
        }

        try
        {
            bool reported = Drive(settings, seconds, output, errors);
            if (server == null) return reported ? 0 : 1;
            output.WriteLine(string.Format(CultureInfo.InvariantCulture, "account service: {0} requests, {1} signed correctly, {2} refused",
                server.RequestCount, server.SignedCount, server.RefusedCount));
            return reported && server.RefusedCount == 0 ? 0 : 1;
        }
        finally
        {
            server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>Steps the engine through one run on this thread; true once the report is out.</summary>
    private static bool Drive(PassportSettings settings, double seconds, TextWriter output, TextWriter errors)
    {
        TextWriter? console = Log.Console;
        Log.Console = null;
        LogHandler print = (message, _, kind) =>
        {
            if (kind == LogKind.Info) output.WriteLine(message);
            else errors.WriteLine(message);
        };
        Log.MessageReceived += print;
        try
        {
            Engine.Reset();
            var host = new SceneObject("passportRobot");
            passportRobot robot = host.AddComponent<passportRobot>();
            robot.settings = settings;

            var watch = Stopwatch.StartNew();
            long frame = 0;
            void Frame()
            {
                Engine.Step(1f / FramesPerSecond);
                frame++;
                TimeSpan due = TimeSpan.FromSeconds((double)frame / FramesPerSecond);
                TimeSpan wait = due - watch.Elapsed;
                if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            }

            Frame();
            robot.StartTest();
            if (!robot.bStart) return false;
            while (watch.Elapsed.TotalSeconds < seconds + 1.0 / FramesPerSecond) Frame();
            robot.EndTest();

            // The last answers come within the time-out; a few frames more let the report run.
            TimeSpan bound = watch.Elapsed + TimeSpan.FromMilliseconds(settings.TimeoutMs) + TimeSpan.FromSeconds(1);
            while (robot.task.Count > 0 && watch.Elapsed < bound) Frame();
            if (robot.task.Count > 0)
            {
                errors.WriteLine($"{robot.threadNum} requests still in flight after the time-out; no report");
                return false;
            }
            return true;
        }
        finally
        {
            Log.MessageReceived -= print;
            Log.Console = console;
        }
    }
}
