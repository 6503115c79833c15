using System.Net;

namespace Platform;

/// <summary>
/// The one cookie store of the engine's web requests and of the shell's HTTP helper. Handlers built with
/// <see cref="CreateHandler"/> read and write it; <see cref="Clear"/> forgets every cookie at once.
/// </summary>
public static class WebCookies
{
    private static readonly object s_gate = new();
    private static CookieContainer s_container = new();

    /// <summary>Cookies held for all hosts.</summary>
    public static int Count
    {
        get { lock (s_gate) return s_container.Count; }
    }

    /// <summary>Drops every cookie; requests in flight finish with what they sent.</summary>
    public static void Clear()
    {
        lock (s_gate) s_container = new CookieContainer();
    }

    /// <summary>The "Cookie" value for a request to <paramref name="uri"/>; empty when none.</summary>
    public static string HeaderFor(Uri uri)
    {
        lock (s_gate) return s_container.GetCookieHeader(uri);
    }

    /// <summary>Takes the "Set-Cookie" values of an answer from <paramref name="uri"/>; a malformed one is skipped.</summary>
    public static void Store(Uri uri, IEnumerable<string> setCookies)
    {
        lock (s_gate)
        {
            foreach (string value in setCookies)
            {
                try
                {
                    s_container.SetCookies(uri, value);
                }
                catch (CookieException)
                {
                }
            }
        }
    }

    /// <summary>A handler over <paramref name="inner"/> (whose own cookie handling must be off) that uses this store.</summary>
    public static HttpMessageHandler CreateHandler(SocketsHttpHandler inner)
    {
        inner.UseCookies = false;
        return new CookieHandler(inner);
    }

    private sealed class CookieHandler(HttpMessageHandler inner) : DelegatingHandler(inner)
    {
        protected override HttpResponseMessage Send(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            AddCookies(request);
            HttpResponseMessage response = base.Send(request, cancellationToken);
            Keep(request, response);
            return response;
        }

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            AddCookies(request);
            HttpResponseMessage response = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
            Keep(request, response);
            return response;
        }

        private static void AddCookies(HttpRequestMessage request)
        {
            if (request.RequestUri == null || request.Headers.Contains("Cookie")) return;
            string header = HeaderFor(request.RequestUri);
            if (header.Length > 0) request.Headers.TryAddWithoutValidation("Cookie", header);
        }

        private static void Keep(HttpRequestMessage request, HttpResponseMessage response)
        {
            if (request.RequestUri != null && response.Headers.TryGetValues("Set-Cookie", out IEnumerable<string>? values))
                Store(request.RequestUri, values);
        }
    }
}
