using System.Net;

namespace Kavro.Engine;

/// <summary>
/// The runtime's web requests: the HTTP connections they share, their limits, and the frame step
/// that brings each request's progress to the main thread and completes the requests whose
/// transfers have ended. Requests that ended in the same frame complete in the order they ended.
/// It steps after the media clocks and before the bundle loads; the runtime disposes it, which
/// ends every transfer still running.
/// </summary>
public sealed class WebRequestSystem : IFrameSystem, IDisposable
{
    /// <summary>Its place among the systems that run before the per-frame calls.</summary>
    public const int FrameOrderPlace = FrameOrder.Media + 50;

    private readonly List<WebRequest> _pending = [];
    private readonly List<(long Ended, WebRequest Request)> _ended = [];
    private HttpClient? _http;
    private long _endings;
    private bool _disposed;

    /// <summary>The limits requests sent from now on take; the connections take theirs when first used.</summary>
    public WebLimits Limits { get; set; } = new();

    /// <summary>Requests sent and not yet completed.</summary>
    public int PendingCount => _pending.Count;

    FramePhase IFrameSystem.Phase => FramePhase.BeforeFrameCalls;

    int IFrameSystem.Order => FrameOrderPlace;

    internal HttpClient Http
    {
        get
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _http ??= new HttpClient(new SocketsHttpHandler
            {
                // Nothing asks for compressed answers, so the bytes counted are the bytes sent.
                AutomaticDecompression = DecompressionMethods.None,
                AllowAutoRedirect = true,
                MaxAutomaticRedirections = Math.Max(1, Limits.MaxRedirects),
                ConnectTimeout = Limits.ConnectTimeout,
                PooledConnectionLifetime = TimeSpan.FromMinutes(2),
                UseProxy = false,
                UseCookies = false,
            })
            {
                Timeout = System.Threading.Timeout.InfiniteTimeSpan,
            };
        }
    }

    internal void Track(WebRequest request) => _pending.Add(request);

    /// <summary>Numbers the transfers as they end, from any thread.</summary>
    internal long NextEnding() => Interlocked.Increment(ref _endings);

    void IFrameSystem.Step(Runtime runtime, FrameTime time)
    {
        if (_pending.Count == 0)
        {
            return;
        }

        for (var i = _pending.Count - 1; i >= 0; i--)
        {
            var request = _pending[i];
            request.RefreshProgress();
            if (request.TransferEnded)
            {
                _pending.RemoveAt(i);
                _ended.Add((request.EndedAs, request));
            }
        }

        if (_ended.Count == 0)
        {
            return;
        }

        _ended.Sort(static (a, b) => a.Ended.CompareTo(b.Ended));
        foreach (var (_, request) in _ended)
        {
            try
            {
                request.Finish();
            }
            catch (Exception ex)
            {
                // One caller's failing handler leaves the others' requests to complete.
                runtime.Log.Exception(ex);
            }
        }

        _ended.Clear();
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (var request in _pending)
        {
            request.Cancel();
        }

        _pending.Clear();
        _http?.Dispose();
    }
}
