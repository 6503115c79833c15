/*
 * Header names for body length and conditional requests: a response's ETag returns in
 * If-None-Match, its Last-Modified in If-Modified-Since.
 */
namespace Q.Internal;

public static class HttpHeader
{
    public const string ContentLength = "Content-Length";
    public const string ETag = "ETag";
    public const string LastModified = "Last-Modified";
    public const string IfModifiedSince = "If-Modified-Since";
    public const string IfNoneMatch = "If-None-Match";
}
