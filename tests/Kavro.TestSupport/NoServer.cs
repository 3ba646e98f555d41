namespace Kavro.Tests.TestSupport;

/// <summary>
/// The address a test gives a device where it must find no server: port 0 of 127.0.0.1, which no
/// listener can hold (binding port 0 takes a free port instead), so every connection is refused
/// at once. A test reaches only the servers it starts itself; never port 8000, where the README's
/// <c>kavro serve</c> listens, nor a fixed port something else on the machine may have taken.
/// </summary>
public static class NoServer
{
    /// <summary>The base address, ending in "/".</summary>
    public const string Address = "http://127.0.0.1:0/";

    /// <summary>The same without its path, as the picture books' "ServerConfig.txt" names a server.</summary>
    public const string Authority = "http://127.0.0.1:0";
}
