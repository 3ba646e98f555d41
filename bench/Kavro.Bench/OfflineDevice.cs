using Kavro.Engine;
using Kavro.Scenes;
using Kavro.Startup;

namespace Kavro.Bench;

/// <summary>A device as the benches boot it: no network and no server, its frames as quick as the machine steps them.</summary>
internal static class OfflineDevice
{
    public static HeadlessDevice Boot(string home, string data)
    {
        var device = new HeadlessDevice(new HeadlessDeviceOptions
        {
            Home = home,
            Data = data,
            TransferFrame = TimeSpan.Zero,
            ServerListAddress = "http://127.0.0.1:1/" + KavroSettings.ServerListPath,
        });
        device.Runtime.Platform.Reachability = NetworkReachability.NotReachable;
        device.Boot();
        return device;
    }
}
