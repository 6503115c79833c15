/*
 * Resolves names through Dns and runs each echo as a task that callers poll. StartEcho returns at
 * once, and the returned probe only inspects its task, so neither IsDone nor Time waits.
 */
using System.Net;
using System.Net.NetworkInformation;

namespace Platform.Net;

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

        /// <summary>
        /// Completion is tested before Result is read, since Result would block otherwise. A null
        /// reply or any status but Success, such as a timeout, gives -1; 0 is a real answer.
        /// </summary>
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
                // The failure is logged and becomes a null reply, so the probe ends as done with
                // Time -1 instead of holding an exception.
                Log.Warning($"echo to {address} failed: {e.GetBaseException().Message}");
                return null;
            }
        }
    }
}
