using System.Text.Json.Nodes;

namespace Engine.Tests.Assets;

public sealed class PrefabDecodeTests
{
    private static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "Assets", "fixtures");

    /// <summary>
    /// samples.bundle holds <see cref="SamplePrefabs"/> as packed once; samples.expected.json is how
    /// they decoded then. The stored bundle and one packed now must both still decode to exactly
    /// those vertices, indices and sub-meshes.
    /// </summary>
    [Fact]
    public void Sample_prefabs_decode_to_the_recorded_meshes_materials_and_objects()
    {
        var expected = JsonNode.Parse(File.ReadAllText(Path.Combine(Fixtures, "samples.expected.json")))!.AsObject();
        byte[][] sources = [File.ReadAllBytes(Path.Combine(Fixtures, "samples.bundle")), SamplePrefabs.AddAll(new BundleWriter("samples")).ToBytes()];
        foreach (var bytes in sources)
        {
            using var runtime = TestScenes.NewRuntime();
            var bundle = Bundle.LoadBytes(bytes)!;
            Assert.Equal(expected.Select(e => e.Key), bundle.AssetNames);
            foreach (var name in bundle.AssetNames)
            {
                var actual = PrefabDump.Of(bundle.Get<SceneObject>(name)!);
                var want = expected[name]!.AsObject();
                foreach (var part in new[] { "meshes", "materials" })
                {
                    Assert.Equal(want[part]!.ToJsonString(), actual[part]!.ToJsonString());
                }

                // Transforms may come out of a matrix decomposition: equal to a few decimals.
                Assert.Equal(Rounded(want["objects"]!), Rounded(actual["objects"]!));
            }
        }
    }

    private static string Rounded(JsonNode objects)
    {
        var copy = JsonNode.Parse(objects.ToJsonString())!;
        foreach (var o in copy.AsArray())
        {
            foreach (var key in new[] { "position", "rotation", "scale" })
            {
                var values = o![key]!.AsArray();
                for (var i = 0; i < values.Count; i++)
                {
                    values[i] = Math.Round(values[i]!.GetValue<double>(), 4) + 0.0;
                }
            }
        }

        return copy.ToJsonString();
    }
}
