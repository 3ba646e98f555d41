using System.Text;
using System.Text.Json;

namespace Kavro.Engine;

/// <summary>
/// Teaches bundles to read the media kinds: audio clips from their headers, timelines from JSON. The
/// bundles' reset registers them, which the engine's module runs before any bundle loads.
/// </summary>
internal static class MediaAssets
{
    internal static void Register()
    {
        Bundle.RegisterAssetReader(BundleWriter.AudioType, static (name, data) => AudioClip.FromBytes(data, name));
        Bundle.RegisterAssetReader(BundleWriter.TimelineType, static (name, data) =>
        {
            try
            {
                return TimelineAsset.FromJson(new UTF8Encoding(false).GetString(data), name);
            }
            catch (JsonException)
            {
                return null;
            }
        });
    }
}
