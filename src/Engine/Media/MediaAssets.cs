/*
 * Registers two bundle asset readers from a module initializer, so no caller has to: one builds an
 * audio clip from raw bytes, the other decodes UTF-8 JSON into a timeline.
 */
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;

namespace Kavro.Engine;

/// <summary>Teaches bundles to read the media kinds for good: audio clips from their headers, timelines from JSON.</summary>
internal static class MediaAssets
{
#pragma warning disable CA2255 // The engine library registers its own readers once, before any bundle loads.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        Bundle.RegisterEngineAssetReader(BundleWriter.AudioType, static (name, data) => AudioClip.FromBytes(data, name));
        Bundle.RegisterEngineAssetReader(BundleWriter.TimelineType, static (name, data) =>
        {
            try
            {
                return TimelineAsset.FromJson(new UTF8Encoding(false).GetString(data), name);
            }
            catch (JsonException)
            {
                // FromJson raises this for malformed text and for a bare JSON null; the reader
                // answers null instead of passing it on.
                return null;
            }
        });
    }
}
