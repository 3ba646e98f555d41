using Kavro.Host;
using Kavro.Samples;

namespace Kavro.Tests.TestSupport;

/// <summary>
/// What a <c>kavro run</c> against the content server is given: the sample's server folder served
/// on 127.0.0.1 (a free port), its rows naming that port, and a copy of the sample package for
/// --data whose "ServerConfig.txt" names the same server, where the picture books find it.
/// </summary>
public sealed class ServedSample : IAsyncDisposable
{
    private ServedSample(ContentServer server, string data)
    {
        Server = server;
        Data = data;
    }

    public ContentServer Server { get; }

    /// <summary>The package folder to give as --data.</summary>
    public string Data { get; }

    /// <summary>The address to give as --server, ending in "/".</summary>
    public string Address => Server.BaseAddress.ToString();

    /// <summary>Serves "served/" and writes "data/" below <paramref name="folder"/>.</summary>
    public static async Task<ServedSample> StartAsync(string folder)
    {
        GiveRunsServerTime();
        var served = Path.Combine(folder, "served");
        Directory.CreateDirectory(served);
        var server = await ContentServer.StartAsync(served);
        CachedSampleServerFolder.Write(served, SampleDevice.Package, server.BaseAddress + "res/");
        var data = Path.Combine(folder, "data");
        ProcessFolders.CopyTree(SampleDevice.Package, data);
        File.WriteAllText(Path.Combine(data, InitSource.ServerConfigFile), server.BaseAddress.GetLeftPart(UriPartial.Authority));
        return new ServedSample(server, data);
    }

    /// <summary>The runs of <c>kavro run</c> in this process wait on their servers as long as a test's device does (<see cref="SystemHarness.ServerWait"/>).</summary>
    public static void GiveRunsServerTime() =>
        Environment.SetEnvironmentVariable(RunCommand.ServerWaitVariable, SystemHarness.ServerWait.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public ValueTask DisposeAsync() => Server.DisposeAsync();
}
