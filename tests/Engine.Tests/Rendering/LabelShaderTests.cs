/*
 * Renders a small quad with the label shader and reads pixels back to see which mask areas are
 * tinted. Scene builds the quad, its textures and the material; a test then sets colours on that
 * material, and Column captures a frame and samples one mask column. Scene hands its runtime to
 * the caller, who must dispose of it. Colours are judged by which channel dominates, not by exact
 * values, except where two whole frames are compared.
 */
namespace Engine.Tests.Rendering;

/// <summary>
/// The label shader: the main texture through the first coordinates, the mask through the second,
/// and the mask areas of the chosen and response colours tinted (by the selected colour when set).
/// </summary>
public class LabelShaderTests
{
    private static readonly Color MaskRed = Color.FromBytes(200, 30, 40);
    private static readonly Color MaskBlue = Color.FromBytes(20, 60, 220);

    // Mask columns: red, red, blue, black; the main texture is one grey texel that every first
    // coordinate reads, so any colour in the image comes from the mask through the second ones.
    private static (Runtime Runtime, Camera Camera, Material Material) Scene()
    {
        var runtime = TestScenes.NewRuntime(64, 64);
        var camera = TestScenes.AddCamera(new Vector3(0, 6, 0));
        // Turns the camera to look straight down at the quad, which lies flat at y = 0.
        camera.Transform.EulerAngles = new Vector3(90, 0, 0);
        camera.BackgroundColor = Color.Black;
        var mesh = Mesh.CreateQuad(4, 4);
        mesh.Uv = [Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero];
        // Spreads the mask once across the quad, so each of its four columns covers one world unit
        // in x.
        mesh.Uv2 = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        var quad = TestScenes.AddShape("Quad", mesh, Vector3.Zero, Color.White, collider: false);
        var mask = new Texture(4, 4);
        for (var x = 0; x < 4; x++)
        {
            for (var y = 0; y < 4; y++)
            {
                mask.SetPixel(x, y, x switch { < 2 => MaskRed, 2 => MaskBlue, _ => Color.Black });
            }
        }

        var main = new Texture(1, 1);
        main.SetPixel(0, 0, Color.Gray);
        var material = new Material(LabelShader.Name) { MainTexture = main };
        material.SetTexture(LabelShader.MaskTexture, mask);
        quad.GetComponent<MeshRenderer>()!.SharedMaterial = material;
        return (runtime, camera, material);
    }

    // The pixel over the middle of mask column x.
    private static Color Column(Runtime runtime, Camera camera, int x)
    {
        // The quad spans x from -2 to 2, so column 0 is sampled at -1.5 and column 3 at 1.5. The
        // half unit in z likewise keeps the sample away from the border between two mask rows.
        var p = camera.WorldToScreenPoint(new Vector3(-2 + x + 0.5f, 0, 0.5f));
        return ScreenCapture.CaptureFrame(runtime).GetPixel((int)p.X, (int)p.Y);
    }

    /// <summary>
    /// The lower bound on red keeps the black background from passing as grey, so a quad that was
    /// not drawn fails.
    /// </summary>
    private static bool Grey(Color c) => MathF.Abs(c.R - c.G) < 0.02f && MathF.Abs(c.G - c.B) < 0.02f && c.R > 0.1f;

    /// <summary>
    /// The last string holds one letter per mask column and is indexed by x in the test; a null
    /// colour means that the property is left unset.
    /// </summary>
    public static TheoryData<string, string?, string?, string?, string> Slots => new()
    {
        // choose, response, selected -> what each column (red, red, blue, black) shows: g grey, r red, b blue, s the selected green, k darkened
        { "nothing set", null, null, null, "gggg" },
        { "the red area in its own colour", "red", null, null, "rrgg" },
        { "magenta chooses nothing", "magenta", "magenta", null, "gggg" },
        { "both areas", "red", "blue", null, "rrbg" },
        { "both in the selected colour", "red", "blue", "green", "sssg" },
        { "a colour no texel has", "half", null, null, "gggg" },
        { "black, the colour of no region, still matches as a colour", "black", null, null, "gggk" },
    };

    [Theory]
    [MemberData(nameof(Slots))]
    public void Chosen_areas_of_the_mask_are_tinted(string label, string? choose, string? response, string? selected, string expected)
    {
        // The label only names the row in the test output.
        _ = label;
        var (runtime, camera, material) = Scene();
        using (runtime)
        {
            // Any other name, such as "half", becomes a mid grey that matches none of the mask's
            // texels.
            Color Named(string name) => name switch
            {
                "red" => MaskRed,
                "blue" => MaskBlue,
                "green" => Color.Green,
                "magenta" => LabelShader.None,
                "black" => Color.Black,
                _ => new Color(0.5f, 0.5f, 0.5f),
            };

            // Null skips the call entirely, so the "nothing set" row exercises the material's
            // defaults, whereas "magenta" passes LabelShader.None explicitly.
            if (choose is not null)
            {
                material.SetColor(LabelShader.ChooseColor, Named(choose));
            }

            if (response is not null)
            {
                material.SetColor(LabelShader.ResponseColor, Named(response));
            }

            if (selected is not null)
            {
                material.SetColor(LabelShader.SelectedColor, Named(selected));
            }

            for (var x = 0; x < 4; x++)
            {
                var c = Column(runtime, camera, x);
                switch (expected[x])
                {
                    case 'g':
                        Assert.True(Grey(c), $"column {x}: {c}");
                        break;
                    case 'r':
                        // A margin of 0.1 over both other channels is enough, because the tint is
                        // combined with the grey main texture and the exact shade is not the
                        // point.
                        Assert.True(c.R > c.G + 0.1f && c.R > c.B + 0.1f, $"column {x}: {c}");
                        break;
                    case 'b':
                        Assert.True(c.B > c.R + 0.1f && c.B > c.G + 0.1f, $"column {x}: {c}");
                        break;
                    case 's':
                        // Green occurs in neither texture, so a green pixel can only come from the
                        // selected colour replacing the area's own.
                        Assert.True(c.G > c.R + 0.1f && c.G > c.B + 0.1f, $"column {x}: {c}");
                        break;
                    case 'k':
                        // Darkening is measured against column 0, so a row using k must leave that
                        // column untinted. Grey still has to hold, so the pixel is darker but not
                        // fully black.
                        Assert.True(c.R < Column(runtime, camera, 0).R - 0.1f && Grey(c), $"column {x}: {c}");
                        break;
                }
            }
        }
    }

    [Fact]
    public void A_label_draw_gives_the_same_pixels_on_any_number_of_cores()
    {
        var (runtime, _, material) = Scene();
        using (runtime)
        {
            // Both colours are set so that the compared frames contain tinted red and blue areas
            // as well as plain ones.
            material.SetColor(LabelShader.ChooseColor, MaskRed);
            material.SetColor(LabelShader.ResponseColor, MaskBlue);
            var renderer = SceneRenderer.Of(runtime);
            // The limit is set before each capture; scene and material stay the same in between,
            // so the thread limit is the only setting changed.
            renderer.MaxThreads = 1;
            var one = ScreenCapture.CaptureFrame(runtime);
            renderer.MaxThreads = Environment.ProcessorCount;
            // Compares whole frames exactly, so one pixel that depends on how the work was divided
            // fails the test.
            Assert.Equal(one.Pixels, ScreenCapture.CaptureFrame(runtime).Pixels);
        }
    }
}
