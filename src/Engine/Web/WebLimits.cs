namespace Kavro.Engine;

/// <summary>
/// How much a web request may take from whoever answers it. Answers come from servers and files
/// outside our control and are held in memory whole, so their size is checked against these before
/// and while they are read, and a server that goes quiet ends the request instead of holding it.
/// A runtime's requests take the limits of its <see cref="WebRequestSystem"/>; a request may set its own size.
/// </summary>
public sealed record WebLimits
{
    /// <summary>Bytes of one answer's body.</summary>
    public long MaxBodyBytes { get; init; } = 256L << 20;

    /// <summary>How long the answer's headers, and then each part of its body, may keep a request waiting.</summary>
    public TimeSpan ReadTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>How long opening a connection may take.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>Redirections followed before the answer counts as the last one.</summary>
    public int MaxRedirects { get; init; } = 10;

    /// <summary>Pixels on either side of a texture decoded from an answer.</summary>
    public int MaxImageSide { get; init; } = Texture.DefaultMaxSide;
}
