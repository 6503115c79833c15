/*
 * Copies the status code, method and URL out of a finished request at construction, so they and
 * the message, such as "HTTP404 [GET]" followed by the URL, do not depend on the request
 * afterwards.
 */
using Platform;

namespace Q;

/// <summary>A web request that ended with an HTTP error status.</summary>
public sealed class HttpException : Exception
{
    public HttpException(WebRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        Request = request;
        ResponseCode = request.ResponseCode;
        Method = request.Method;
        Url = request.Url;
        Message = string.Format(System.Globalization.CultureInfo.InvariantCulture, "HTTP{0} [{1}] {2}", ResponseCode, Method, Url);
    }

    /// <summary>
    /// SendAsObservable with autoDispose releases this request right after delivering the error, so
    /// later readers should use the copied values.
    /// </summary>
    public WebRequest Request { get; }

    public long ResponseCode { get; }

    public string Method { get; }

    public string Url { get; }

    public override string Message { get; }
}
