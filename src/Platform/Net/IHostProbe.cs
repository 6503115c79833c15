using System.Net;

namespace Platform.Net;

/// <summary>Host-name lookup and ICMP echo, as the connectivity check uses them.</summary>
public interface IHostProbe
{
    /// <summary>The addresses of a host; the task fails when the name does not resolve.</summary>
    Task<IPAddress[]> LookupAsync(string hostName);

    /// <summary>Starts one echo request; never blocks.</summary>
    EchoProbe StartEcho(IPAddress address);
}
