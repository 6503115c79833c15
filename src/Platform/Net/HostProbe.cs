using System.Net;
using System.Net.NetworkInformation;

namespace Platform.Net;

/// <summary>The probe the system uses: the real one unless a test sets another.</summary>
public static class HostProbe
{
    public static IHostProbe Current { get; set; } = new SystemHostProbe();
}
