using System.Net;
using System.Net.NetworkInformation;

namespace Platform.Net;

/// <summary>One ICMP echo in flight: done once it was answered, timed out or failed.</summary>
public abstract class EchoProbe
{
    protected EchoProbe(IPAddress address) => Address = address;

    public IPAddress Address { get; }

    public abstract bool IsDone { get; }

    /// <summary>Round trip in milliseconds once answered; -1 while waiting or without an answer.</summary>
    public abstract int Time { get; }
}

/// <summary>Host-name lookup and ICMP echo, as the connectivity check uses them.</summary>
public interface IHostProbe
{
    /// <summary>The addresses of a host; the task fails when the name does not resolve.</summary>
    Task<IPAddress[]> LookupAsync(string hostName);

    /// <summary>Starts one echo request; never blocks.</summary>
    EchoProbe StartEcho(IPAddress address);
}

/// <summary>The probe the system uses: the real one unless a test sets another.</summary>
public static class HostProbe
{
    public static IHostProbe Current { get; set; } = new SystemHostProbe();
}

/// <summary>Over the system resolver and the system's ICMP echo.</summary>
public sealed class SystemHostProbe : IHostProbe
{
    /// <summary>Milliseconds an echo waits for its answer before it counts as done without one.</summary>
    public int EchoTimeout { get; init; } = 4000;

    public Task<IPAddress[]> LookupAsync(string hostName)
    {
        ArgumentException.ThrowIfNullOrEmpty(hostName);
        return Dns.GetHostAddressesAsync(hostName);
    }

    public EchoProbe StartEcho(IPAddress address)
    {
        ArgumentNullException.ThrowIfNull(address);
        return new SystemEcho(address, EchoTimeout);
    }

    private sealed class SystemEcho : EchoProbe
    {
        private readonly Task<PingReply?> _reply;

        public SystemEcho(IPAddress address, int timeout) : base(address) => _reply = Send(address, timeout);

        public override bool IsDone => _reply.IsCompleted;

        public override int Time =>
            #pragma warning disable RS0030 // read only once the reply has come
            _reply.IsCompletedSuccessfully && _reply.Result is { Status: IPStatus.Success } r ? (int)r.RoundtripTime : -1;
            #pragma warning restore RS0030

        private static async Task<PingReply?> Send(IPAddress address, int timeout)
        {
            using var ping = new Ping();
            try
            {
                return await ping.SendPingAsync(address, timeout).ConfigureAwait(false);
            }
            catch (Exception e) when (e is PingException or PlatformNotSupportedException or InvalidOperationException)
            {
                Log.Warning($"echo to {address} failed: {e.GetBaseException().Message}");
                return null;
            }
        }
    }
}

/// <summary>Answers from tables that a test fills; every lookup and echo is recorded.</summary>
public sealed class ScriptedHostProbe : IHostProbe
{
    private readonly object _sync = new();
    private readonly Dictionary<string, IPAddress[]> _hosts = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<string> _lookups = new();
    private readonly List<IPAddress> _echoes = new();

    /// <summary>Whether echoes count as done (answered or not); false keeps them waiting forever.</summary>
    public bool EchoCompletes { get; set; } = true;

    /// <summary>The round trip reported by completed echoes; -1 for no answer.</summary>
    public int EchoTime { get; set; } = 1;

    public IReadOnlyList<string> Lookups
    {
        get { lock (_sync) return _lookups.ToArray(); }
    }

    public IReadOnlyList<IPAddress> Echoes
    {
        get { lock (_sync) return _echoes.ToArray(); }
    }

    /// <summary>Lets a host resolve to these addresses; hosts never named fail to resolve.</summary>
    public ScriptedHostProbe Resolve(string hostName, params string[] addresses)
    {
        lock (_sync) _hosts[hostName] = addresses.Select(IPAddress.Parse).ToArray();
        return this;
    }

    public Task<IPAddress[]> LookupAsync(string hostName)
    {
        lock (_sync)
        {
            _lookups.Add(hostName);
            return _hosts.TryGetValue(hostName, out IPAddress[]? found)
                ? Task.FromResult(found.ToArray())
                : Task.FromException<IPAddress[]>(new System.Net.Sockets.SocketException(11001));
        }
    }

    public EchoProbe StartEcho(IPAddress address)
    {
        lock (_sync) _echoes.Add(address);
        return new ScriptedEcho(address, this);
    }

    private sealed class ScriptedEcho(IPAddress address, ScriptedHostProbe owner) : EchoProbe(address)
    {
        public override bool IsDone => owner.EchoCompletes;

        public override int Time => owner.EchoCompletes ? owner.EchoTime : -1;
    }
}
