using System.Net;

namespace Platform.Net;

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
