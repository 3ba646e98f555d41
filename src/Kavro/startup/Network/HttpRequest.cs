namespace Kavro.Startup;

/// <summary>How a request of <see cref="KavroHttpClient"/> is sent.</summary>
public enum RequestMethod
{
    Get = 0,
    Post = 1,
}

/// <summary>One request of <see cref="KavroHttpClient"/>.</summary>
public sealed class HttpRequest
{
    /// <summary>The address; for GET requests built by <see cref="RemoteRepository{T}"/>, without the query.</summary>
    public string Url { get; set; } = string.Empty;

    public RequestMethod Method { get; set; }

    /// <summary>For GET, text appended to <see cref="Url"/> as it stands (it brings its own "?"); for POST, the one form section.</summary>
    public string? Parameters { get; set; }
}

/// <summary>
/// How a request ended. <see cref="IsSuccess"/> is false only when no answer arrived (no
/// connection, a bad address, a time-out, an answer past the size limit); an answer with an error
/// status such as 404 or 500 is a success with that <see cref="StatusCode"/>.
/// </summary>
public sealed class HttpResponse
{
    public bool IsSuccess { get; set; }

    public string? Error { get; set; }

    /// <summary>The status code; 0 when no answer arrived.</summary>
    public long StatusCode { get; set; }

    /// <summary>The answer's body as text.</summary>
    public string Data { get; set; } = string.Empty;
}
