/*
 * Renders small scenes into low-resolution frames and checks the pixels, either against colours
 * known in advance or against a second render that must match byte for byte. Each test opens a
 * runtime, fills it through TestScenes and captures a frame. The exact comparisons depend on unlit
 * materials or on drawing the same scene twice, so a change that shifts a colour even slightly
 * breaks them. Several tests also assert that something visible was drawn or changed, since two
 * blank frames would be equal too.
 */
namespace Engine.Tests.Rendering;

/// <summary>How the software renderer draws: the same pixels on any number of cores, faces culled and kept, translucent order, clipping, and world-space copies that follow changes.</summary>
public class RasterizerTests
{
    /// <summary>
    /// An unlit material shows its colour unchanged by lamps, so a test can compare a pixel with
    /// that colour exactly.
    /// </summary>
    private static Material Unlit(Color color) => new("Unlit/Color") { Color = color };

    /// <summary>Enough triangles for many chunks: spheres, some translucent, a mirrored box, a line and a textured floor running far behind the camera.</summary>
    private static void BuildCrowd()
    {
        var camera = TestScenes.AddCamera(new Vector3(0, 1.5f, -9));
        camera.Transform.LookAt(new Vector3(0, 0, 2));
        camera.BackgroundColor = new Color(0.1f, 0.1f, 0.2f);
        new SceneObject("Sun").AddComponent<Light>().Transform.EulerAngles = new Vector3(45, 20, 0);

        var checker = new Texture(4, 4) { Wrap = TextureWrap.Repeat };
        for (var i = 0; i < 16; i++)
        {
            // Adding the row number i / 4 shifts each row by one texel: i = 0 gives 0, white,
            // while i = 4, the start of the next row, gives 5, grey. Without it the pattern would
            // be stripes.
            checker.SetPixel(i % 4, i / 4, (i + i / 4) % 2 == 0 ? Color.White : Color.Gray);
        }

        var floor = TestScenes.AddShape("Floor", Mesh.CreateQuad(1000, 1000), new Vector3(0, -1, 0), Color.White, collider: false);
        floor.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture = checker;
        // A scale of 500 sends the coordinates far outside the texture, which is why the checker
        // is created with Repeat.
        floor.GetComponent<MeshRenderer>()!.SharedMaterial!.SetTextureScale(Material.MainTextureProperty, new Vector2(500, 500));

        var sphere = Mesh.CreateSphere(0.6f, 16, 12);
        for (var i = 0; i < 60; i++)
        {
            // Ten columns, with height and depth taken from the integer i / 10: ball 37 has column
            // 7 and row 3, so x = 2.5, y = -0.5 (3 % 3 is 0) and z = 3.3. The colour changes with
            // i and stays within 0 to 1 up to ball 59, which gives the frame many shades.
            var ball = TestScenes.AddShape($"Ball {i}", sphere, new Vector3(i % 10 - 4.5f, (i / 10 % 3) * 0.8f - 0.5f, i / 10 * 1.1f), new Color(0.2f + 0.013f * i, 0.5f, 0.9f - 0.01f * i), collider: false);
            // Fifteen of the sixty balls are translucent and lie scattered among the opaque ones,
            // so both kinds overlap and blending order affects the result.
            if (i % 4 == 0)
            {
                var material = ball.GetComponent<MeshRenderer>()!.SharedMaterial!;
                material.Color = material.Color.WithAlpha(0.45f);
                material.AlphaMode = MaterialAlphaMode.Blend;
            }
        }

        var mirrored = TestScenes.AddBox("Mirrored", new Vector3(0, 2, 1), new Vector3(2, 0.5f, 0.5f), Color.Red, collider: false);
        // A negative scale on one axis reverses the winding of the triangles, so the crowd also
        // covers mirrored culling.
        mirrored.Transform.LocalScale = new Vector3(-1, 1, 1);
        mirrored.Transform.EulerAngles = new Vector3(0, 35, 10);

        var line = new SceneObject("Line").AddComponent<LineRenderer>();
        line.SetPoints([new Vector3(-4, 2.5f, 0), new Vector3(0, 3, 2), new Vector3(4, 2.5f, 0)]);
        line.StartWidth = line.EndWidth = 0.1f;
        line.StartColor = Color.Yellow;
        line.EndColor = new Color(1, 0.5f, 0, 0.5f);
    }

    [Fact]
    public void One_core_and_many_cores_draw_the_same_pixels()
    {
        using var runtime = TestScenes.NewRuntime(320, 180);
        BuildCrowd();
        var renderer = SceneRenderer.Of(runtime);
        // The thread limit changes between captures while the scene and the renderer stay the
        // same, so any difference in pixels comes from how the work was divided. Three is added as
        // an odd split beside one and the machine's own count.
        renderer.MaxThreads = 1;
        var one = ScreenCapture.CaptureFrame(runtime);
        renderer.MaxThreads = Environment.ProcessorCount;
        var all = ScreenCapture.CaptureFrame(runtime);
        renderer.MaxThreads = 3;
        var three = ScreenCapture.CaptureFrame(runtime);

        Assert.Equal(one.Pixels, all.Pixels);
        Assert.Equal(one.Pixels, three.Pixels);
        var colours = new HashSet<Color>();
        for (var y = 0; y < one.Height; y++)
        {
            for (var x = 0; x < one.Width; x++)
            {
                colours.Add(one.GetPixel(x, y));
            }
        }

        // Three empty frames would pass the comparisons above; counting distinct colours shows
        // that the scene was really drawn.
        Assert.True(colours.Count > 500, $"only {colours.Count} colours: the scene hardly drew");
    }

    [Theory]
    [InlineData(1_000f)] // cut at the near plane only
    [InlineData(100_000f)] // cut at the near plane and then at the guard band around the image
    public void A_floor_reaching_behind_the_camera_is_cut_and_fills_the_ground(float size)
    {
        using var runtime = TestScenes.NewRuntime(160, 90);
        var camera = TestScenes.AddCamera(new Vector3(0, 1, 0));
        camera.Transform.EulerAngles = new Vector3(10, 0, 0);
        camera.BackgroundColor = Color.Black;
        var floor = TestScenes.AddShape("Floor", Mesh.CreateQuad(size, size), Vector3.Zero, Color.White, collider: false);
        floor.GetComponent<MeshRenderer>()!.SharedMaterial = Unlit(Color.Green);

        var frame = ScreenCapture.CaptureFrame(runtime);
        // The left edge, the middle and the right edge are probed, as a badly cut triangle may
        // leave a gap at one side. Row 0 is the bottom of the image, so rows 0 and 30 are ground
        // and row 89 is background above the horizon.
        foreach (var x in new[] { 0, 80, 159 })
        {
            Assert.Equal(Color.Green, frame.GetPixel(x, 0));
            Assert.Equal(Color.Green, frame.GetPixel(x, 30));
            Assert.Equal(Color.Black, frame.GetPixel(x, 89));
        }
    }

    [Theory]
    [InlineData(true, false, false, false, true)] // the front of a one-sided quad
    [InlineData(false, false, false, false, false)] // its back
    [InlineData(false, true, false, false, true)] // the back of a two-sided quad
    [InlineData(false, false, true, false, true)] // the back of a translucent one: blended faces are never culled
    [InlineData(true, false, false, true, true)] // under a mirroring scale the front stays the front
    [InlineData(false, false, false, true, false)]
    public void A_one_sided_quad_shows_only_its_front(bool seenFromFront, bool twoSided, bool translucent, bool mirrored, bool drawn)
    {
        using var runtime = TestScenes.NewRuntime(32, 32);
        // The quad's front faces up, so a camera at y = 4 sees the front and one at y = -4 sees
        // the back.
        var camera = TestScenes.AddCamera(new Vector3(0, seenFromFront ? 4 : -4, -1));
        camera.Transform.LookAt(Vector3.Zero);
        camera.BackgroundColor = Color.Black;
        var quad = TestScenes.AddShape("Quad", Mesh.CreateQuad(4, 4), Vector3.Zero, Color.White, collider: false);
        var material = Unlit(Color.White);
        material.DoubleSided = twoSided;
        // The colour keeps alpha 1, so even the blended case ends as pure white and the exact
        // comparison below holds.
        material.AlphaMode = translucent ? MaterialAlphaMode.Blend : MaterialAlphaMode.Opaque;
        quad.GetComponent<MeshRenderer>()!.SharedMaterial = material;
        if (mirrored)
        {
            // Mirroring x turns the winding seen on screen round. The renderer has to allow for
            // that, or the last two cases would swap their results.
            quad.Transform.LocalScale = new Vector3(-1, 1, 1);
        }

        Assert.Equal(drawn ? Color.White : Color.Black, ScreenCapture.CaptureFrame(runtime).GetPixel(16, 16));
    }

    /// <summary>
    /// A texture of one-texel stripes drawn at a sixth of its size: with levels it shows the grey its
    /// stripes average to, without them (as every texture is unless it asks) each pixel takes one stripe.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_texture_with_levels_drawn_small_shows_the_average_of_its_texels(bool mipmaps)
    {
        using var runtime = TestScenes.NewRuntime(64, 64);
        var camera = TestScenes.AddCamera(new Vector3(0, 10, 0));
        camera.Transform.LookAt(Vector3.Zero);
        var stripes = new Texture(128, 128) { Wrap = TextureWrap.Clamp, Mipmaps = mipmaps };
        for (var i = 0; i < 128 * 128; i++)
        {
            // i % 2 follows the column because the width of 128 is even, so the stripes run along
            // y and each is one texel wide.
            stripes.SetPixel(i % 128, i / 128, i % 2 == 0 ? Color.White : Color.Black);
        }

        var quad = TestScenes.AddShape("Quad", Mesh.CreateQuad(4, 4), Vector3.Zero, Color.White, collider: false);
        quad.GetComponent<MeshRenderer>()!.SharedMaterial = new Material("Unlit/Texture") { MainTexture = stripes };

        var frame = ScreenCapture.CaptureFrame(runtime);
        // Takes the 144 pixels in rows and columns 26 to 37, around the image centre. At a sixth
        // of 128 texels the quad is about 21 pixels wide, from roughly 21 to 43, so the samples
        // stay clear of its edges and the background.
        var shades = Enumerable.Range(26, 12).SelectMany(y => Enumerable.Range(26, 12).Select(x => frame.GetPixel(x, y).R)).ToList();
        if (mipmaps)
        {
            // Equal parts of white and black average 0.5; the margin leaves room for how levels
            // are chosen and mixed.
            Assert.All(shades, r => Assert.InRange(r, 0.35f, 0.65f));
        }
        else
        {
            // Any value between 0 and 1 would mean that neighbouring texels had been mixed
            // although the texture has no levels.
            Assert.All(shades, r => Assert.True(r is 0f or 1f, $"{r}"));
        }
    }

    [Fact]
    public void A_translucent_closed_box_blends_its_far_side_first_whatever_its_index_order()
    {
        // The three coordinates differ in size, so the six face centres lie at six different
        // distances and sorting them leaves no ties.
        var cameraAt = new Vector3(2.2f, 2.9f, -6.3f);
        Texture Render(bool nearFacesFirst)
        {
            using var runtime = TestScenes.NewRuntime(96, 96);
            var camera = TestScenes.AddCamera(cameraAt, fov: 40);
            camera.Transform.LookAt(Vector3.Zero);
            camera.BackgroundColor = Color.Black;
            var mesh = Mesh.CreateBox(new Vector3(2, 2, 2));
            Color[] faceColours = [Color.Red, Color.Green, Color.Blue, Color.Yellow, new(0, 1, 1), new(1, 0, 1)];
            // The box has four vertices of its own for each face, so v / 4 numbers the face:
            // vertices 0 to 3 are red, 4 to 7 green.
            mesh.Colors = [.. Enumerable.Range(0, 24).Select(v => faceColours[v / 4])];
            // Six faces of two triangles each, ordered by their distance from the camera.
            var faces = Enumerable.Range(0, 6).Select(f => mesh.Triangles.Skip(6 * f).Take(6).ToArray())
                .OrderBy(f => Vector3.Distance(cameraAt, f.Aggregate(Vector3.Zero, (sum, i) => sum + mesh.Vertices[i]) / 6))
                .ToList();
            // Both orders draw the same triangles; just their sequence in the index list differs.
            // Blending in list order would therefore give two different images.
            if (!nearFacesFirst)
            {
                faces.Reverse();
            }

            mesh.Triangles = [.. faces.SelectMany(f => f)];
            var box = TestScenes.AddShape("Glass box", mesh, Vector3.Zero, Color.White, collider: false);
            var material = Unlit(new Color(1, 1, 1, 0.5f));
            material.AlphaMode = MaterialAlphaMode.Blend;
            box.GetComponent<MeshRenderer>()!.SharedMaterial = material;
            return ScreenCapture.CaptureFrame(runtime);
        }

        var nearFirst = Render(nearFacesFirst: true);
        var nearLast = Render(nearFacesFirst: false);
        Assert.Equal(nearLast.Pixels, nearFirst.Pixels);

        // Through the middle of the box two faces blend: the far one under the near one.
        var middle = nearFirst.GetPixel(48, 48);
        Assert.NotEqual(Color.Black, middle);
        // At alpha 0.5 the near face lets half of what is under it through, so the far face still
        // adds about a quarter of its colour, well above 0.05.
        Assert.True(new[] { middle.R, middle.G, middle.B }.Count(c => c > 0.05f) >= 2, $"one face only: {middle}");
    }

    /// <summary>
    /// Each name must match a case in Apply. A name without one leaves the scene as it was, and the
    /// test then fails where it expects the two frames to differ.
    /// </summary>
    public static TheoryData<string> Changes => ["moved", "parent turned", "vertices edited in place", "vertices replaced", "normals replaced", "mesh swapped"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_structure_changed_after_a_render_is_drawn_as_it_now_is(string change)
    {
        static (SceneObject Parent, SceneObject Child) Build()
        {
            TestScenes.AddCamera(new Vector3(0, 0, -6)).BackgroundColor = Color.Black;
            new SceneObject("Sun").AddComponent<Light>().Transform.EulerAngles = new Vector3(30, 40, 0);
            var parent = new SceneObject("Parent");
            var child = TestScenes.AddShape("Organ", Mesh.CreateSphere(1, 20, 14), new Vector3(0.5f, 0, 0), new Color(0.8f, 0.4f, 0.3f), collider: false);
            // The organ sits 0.5 to the side of its parent's origin, so turning the parent carries
            // it to another place instead of spinning it on the spot.
            child.Transform.SetParent(parent.Transform, true);
            return (parent, child);
        }

        void Apply(SceneObject parent, SceneObject child)
        {
            var filter = child.GetComponent<MeshFilter>()!;
            var mesh = filter.Mesh!;
            switch (change)
            {
                case "moved":
                    child.Transform.Position += new Vector3(-1.2f, 0.4f, 0);
                    break;
                case "parent turned":
                    parent.Transform.EulerAngles = new Vector3(0, 0, 70);
                    break;
                case "vertices edited in place":
                    for (var i = 0; i < mesh.Vertices.Length; i++)
                    {
                        mesh.Vertices[i] *= new Vector3(1.6f, 0.5f, 1);
                    }

                    // Writing to elements of the array does not pass through the Vertices setter,
                    // so the mesh has to be told. The cases that assign a whole new array need no
                    // such call.
                    mesh.MarkChanged();
                    break;
                case "vertices replaced":
                    mesh.Vertices = [.. mesh.Vertices.Select(v => v * 0.5f)];
                    break;
                case "normals replaced":
                    // Positions stay put here; the change shows through the lighting alone, which
                    // is why Build adds a sun.
                    mesh.Normals = [.. mesh.Normals.Select(n => -n)];
                    break;
                case "mesh swapped":
                    filter.Mesh = Mesh.CreateBox(new Vector3(1.5f, 1, 1));
                    break;
            }
        }

        // The expected image comes from a runtime where the change is made before the first
        // capture, so nothing kept from an earlier render can affect it. That runtime is disposed
        // before the next one is opened.
        Texture expected;
        using (var fresh = TestScenes.NewRuntime(96, 64))
        {
            var (parent, child) = Build();
            Apply(parent, child);
            expected = ScreenCapture.CaptureFrame(fresh);
        }

        using var runtime = TestScenes.NewRuntime(96, 64);
        var (p, c) = Build();
        var before = ScreenCapture.CaptureFrame(runtime);
        Apply(p, c);
        var after = ScreenCapture.CaptureFrame(runtime);
        // Proves that the change can be seen at all; otherwise a stale frame could still equal the
        // expected one.
        Assert.NotEqual(before.Pixels, after.Pixels);
        Assert.Equal(expected.Pixels, after.Pixels);
    }
}
