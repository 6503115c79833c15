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

    public WebRequest Request { get; }

    public long ResponseCode { get; }

    public string Method { get; }

    public string Url { get; }

    public override string Message { get; }
}

/// <summary>A web request that ended with a transport error (no answer, or the answer broke off).</summary>
public sealed class NetworkException : Exception
{
    public NetworkException(WebRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        Request = request;
        Error = request.Error ?? string.Empty;
        Method = request.Method;
        Url = request.Url;
        Message = Error + " [" + Method + "] " + Url;
    }

    public WebRequest Request { get; }

    public string Error { get; }

    public string Method { get; }

    public string Url { get; }

    public override string Message { get; }
}
