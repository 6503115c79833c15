using System.Net;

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
