using System.Net;

namespace Platform;

/// <summary>Which cookies the requests of a client send and keep.</summary>
public enum HttpCookies
{
    /// <summary>None: every request goes without cookies.</summary>
    None,

    /// <summary>The engine's one store (<see cref="WebCookies"/>), cleared before a hot update.</summary>
    Shared,

    /// <summary>A store of the client's own.</summary>
    Own,
}

/// <summary>
/// The one place the process's HTTP clients are made: the process's certificate trust (<see cref="TlsTrust"/>),
/// the cookie rule, connections renewed every two minutes (so a host that moves is found again) and the
/// time-out. Each caller keeps one client for the process, so connections are pooled per host.
/// </summary>
public static class HttpClients
{
    public static readonly TimeSpan ConnectionLifetime = TimeSpan.FromMinutes(2);

    /// <param name="cookies">which cookies requests send and keep</param>
    /// <param name="timeout">the whole request's bound; none where each request carries its own</param>
    /// <param name="decompression">answers the handler decodes before the caller reads them</param>
    /// <param name="maxBufferedAnswer">the most bytes a buffered answer may hold; none for the runtime's default</param>
    public static HttpClient Create(HttpCookies cookies, TimeSpan? timeout = null,
        DecompressionMethods decompression = DecompressionMethods.None, long? maxBufferedAnswer = null)
    {
        var sockets = new SocketsHttpHandler
        {
            AutomaticDecompression = decompression,
            SslOptions = TlsTrust.ClientOptions(),
            PooledConnectionLifetime = ConnectionLifetime,
            UseCookies = cookies == HttpCookies.Own,
        };
        HttpMessageHandler handler = cookies == HttpCookies.Shared ? WebCookies.CreateHandler(sockets) : sockets;
        var client = new HttpClient(handler) { Timeout = timeout ?? Timeout.InfiniteTimeSpan };
        if (maxBufferedAnswer is long most) client.MaxResponseContentBufferSize = most;
        return client;
    }
}
