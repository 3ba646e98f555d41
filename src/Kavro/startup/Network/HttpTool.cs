namespace Kavro.Startup;

/// <summary>The persistent manager whose scene object runs the HTTP client's requests, so a request outlives the scene that made it.</summary>
public sealed class HttpTool : Singleton<HttpTool>
{
}
