namespace Q;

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
