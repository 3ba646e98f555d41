using SkiaSharp;

namespace Kavro.Engine;

/// <summary>
/// The software renderer of a runtime. It draws only when asked (a screen capture, a render
/// texture): every enabled camera in depth order, cameras with a target texture first, then the
/// screen overlays. Opaque geometry goes through a z-buffer; translucent materials follow, back to
/// front, blended over it. Lighting is per-vertex diffuse from the scene's lights plus an ambient
/// term. One thread, fixed operation order: the same scene gives the same pixels.
/// </summary>
public sealed class SceneRenderer : IRuntimeSystem
{
    private readonly List<IScreenOverlay> _overlays = [];
    private float[] _depth = [];

    /// <summary>The renderer of a runtime, created on first use.</summary>
    public static SceneRenderer Of(Runtime runtime) => runtime.GetSystem<SceneRenderer>();

    /// <summary>Light every surface gets whatever the lights.</summary>
    public Color AmbientLight { get; set; } = new(0.3f, 0.3f, 0.3f);

    /// <summary>When the scene has no light, a light from the camera's direction so that shapes still show.</summary>
    public bool HeadlightWhenUnlit { get; set; } = true;

    /// <summary>Frames drawn so far (render textures record it).</summary>
    public int FramesRendered { get; private set; }

    public IReadOnlyList<IScreenOverlay> Overlays => _overlays;

    public void AddOverlay(IScreenOverlay overlay)
    {
        if (!_overlays.Contains(overlay))
        {
            _overlays.Add(overlay);
        }
    }

    public bool RemoveOverlay(IScreenOverlay overlay) => _overlays.Remove(overlay);

    /// <summary>
    /// Draws the screen: cameras with target textures render into them, then the screen cameras
    /// in depth order, then the overlays. The image is the platform's screen size.
    /// </summary>
    public Texture RenderScreen(Runtime runtime)
    {
        FramesRendered++;
        var frame = new Texture(runtime.Platform.ScreenWidth, runtime.Platform.ScreenHeight, "Screen");
        frame.Fill(Color.Black);
        var cameras = Camera.AllOf(runtime);
        foreach (var camera in cameras.Where(c => c.TargetTexture.IsAlive()))
        {
            RenderInto(runtime, camera, camera.TargetTexture!);
        }

        var depth = ClearedDepth(frame);
        foreach (var camera in cameras.Where(c => !c.TargetTexture.IsAlive()))
        {
            new CameraPass(this, runtime, camera, frame, depth).Run();
        }

        DrawOverlays(frame);
        return frame;
    }

    /// <summary>Draws one camera into its target texture (or a new screen-sized image when it has none).</summary>
    public Texture Render(Camera camera)
    {
        var runtime = camera.SceneObject.Runtime ?? Runtime.Current;
        FramesRendered++;
        if (camera.TargetTexture.IsAlive())
        {
            RenderInto(runtime, camera, camera.TargetTexture!);
            return camera.TargetTexture!;
        }

        var frame = new Texture(runtime.Platform.ScreenWidth, runtime.Platform.ScreenHeight, camera.Name);
        frame.Fill(Color.Black);
        new CameraPass(this, runtime, camera, frame, ClearedDepth(frame)).Run();
        return frame;
    }

    private void RenderInto(Runtime runtime, Camera camera, RenderTexture target)
    {
        new CameraPass(this, runtime, camera, target, ClearedDepth(target)).Run();
        target.RenderedFrame = FramesRendered;
    }

    /// <summary>A cleared depth buffer for an image: one buffer serves every pass, since passes run one after another.</summary>
    private float[] ClearedDepth(Texture image)
    {
        var length = image.Width * image.Height;
        if (_depth.Length < length)
        {
            _depth = new float[length];
        }

        Array.Fill(_depth, float.PositiveInfinity, 0, length);
        return _depth;
    }

    private void DrawOverlays(Texture frame)
    {
        if (_overlays.Count == 0 || frame.Width == 0 || frame.Height == 0)
        {
            return;
        }

        // The frame is opaque, so premultiplied and straight alpha hold the same bytes.
        using var bitmap = frame.ToBitmap(SKAlphaType.Premul);
        using (var canvas = new SKCanvas(bitmap))
        {
            // OrderBy is stable: overlays of equal order draw in the order they were added.
            foreach (var overlay in _overlays.OrderBy(o => o.SortOrder).ToArray())
            {
                canvas.Save();
                overlay.Draw(canvas, frame.Width, frame.Height);
                canvas.Restore();
            }

            canvas.Flush();
        }

        frame.CopyFromBitmap(bitmap);
    }

    // ---- one camera --------------------------------------------------------------------------

    private readonly record struct LightInfo(bool Directional, Vector3 Vector, Vector3 Color, float Range, int Mask);

    private sealed class DrawItem
    {
        public required Vector3[] Positions; // world space
        public required Vector3[] Normals;   // world space, may be empty
        public required Vector2[] Uv;
        public required Color[] Colors;
        public required int[] Triangles;
        public required Material? Material;
        public required bool Lit;
        public required int LayerBit;
        public int Queue;
        public float SortDepth;
        public int Order;
        public object? CacheKey;
    }

    private sealed class CameraPass(SceneRenderer owner, Runtime runtime, Camera camera, Texture target, float[] depth)
    {
        private readonly byte[] _color = target.Pixels;
        private readonly int _width = target.Width;
        private readonly int _height = target.Height;
        private readonly Dictionary<object, (Vector3[] View, Vector4[] Light)> _vertexCache = new(ReferenceEqualityComparer.Instance);
        private LightInfo[] _lights = [];
        private int _x0, _y0, _x1, _y1;
        private float _tanHalf, _aspect, _near, _orthoSize;
        private bool _ortho;
        private Vector2 _rectMin, _rectSize;
        private Matrix4x4 _view;

        public void Run()
        {
            var rect = camera.Viewport;
            _x0 = Math.Clamp((int)MathF.Round(rect.X * _width), 0, _width);
            _y0 = Math.Clamp((int)MathF.Round(rect.Y * _height), 0, _height);
            _x1 = Math.Clamp((int)MathF.Round(rect.XMax * _width), 0, _width);
            _y1 = Math.Clamp((int)MathF.Round(rect.YMax * _height), 0, _height);
            if (_x1 <= _x0 || _y1 <= _y0)
            {
                return;
            }

            _rectMin = new Vector2(rect.X * _width, rect.Y * _height);
            _rectSize = new Vector2(rect.Width * _width, rect.Height * _height);
            _aspect = _rectSize.Y > 0 ? _rectSize.X / _rectSize.Y : 1f;
            _tanHalf = camera.TanHalfFov;
            _near = MathF.Max(camera.NearClip, 1e-4f);
            _ortho = camera.Orthographic;
            _orthoSize = camera.OrthographicSize;
            _view = camera.ViewMatrix;
            ClearTarget();
            CollectLights();

            var items = CollectItems();
            var opaque = items.Where(i => i.Material is not { IsTranslucent: true }).OrderBy(i => i.Queue).ThenBy(i => i.Order).ToList();
            var translucent = items.Where(i => i.Material is { IsTranslucent: true })
                .OrderBy(i => i.Queue).ThenByDescending(i => i.SortDepth).ThenBy(i => i.Order).ToList();
            foreach (var item in opaque)
            {
                Draw(item, blend: false);
            }

            foreach (var item in translucent)
            {
                Draw(item, blend: true);
            }
        }

        private void ClearTarget()
        {
            if (camera.Clear == CameraClear.Nothing)
            {
                return;
            }

            var bg = camera.BackgroundColor;
            byte r = Texture.ToByte(bg.R), g = Texture.ToByte(bg.G), b = Texture.ToByte(bg.B), a = Texture.ToByte(bg.A);
            for (var y = _y0; y < _y1; y++)
            {
                for (var x = _x0; x < _x1; x++)
                {
                    var i = y * _width + x;
                    depth[i] = float.PositiveInfinity;
                    if (camera.Clear == CameraClear.Color)
                    {
                        _color[4 * i] = r;
                        _color[4 * i + 1] = g;
                        _color[4 * i + 2] = b;
                        _color[4 * i + 3] = a;
                    }
                }
            }
        }

        private void CollectLights()
        {
            var lights = new List<LightInfo>();
            foreach (var light in runtime.Live.Of<Light>())
            {
                if (!light.IsEnabledInLiveScene)
                {
                    continue;
                }

                var c = new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity;
                lights.Add(light.Kind == LightKind.Directional
                    ? new LightInfo(true, -light.Transform.Forward, c, 0, light.CullingMask)
                    : new LightInfo(false, light.Transform.Position, c, light.Range, light.CullingMask));
            }

            if (lights.Count == 0 && owner.HeadlightWhenUnlit)
            {
                lights.Add(new LightInfo(true, -camera.Transform.Forward, new Vector3(0.8f), 0, -1));
            }

            _lights = [.. lights];
        }

        private List<DrawItem> CollectItems()
        {
            var items = new List<DrawItem>();
            var order = 0;
            foreach (var renderer in runtime.Live.Of<Renderer>())
            {
                order++;
                if (!renderer.IsEnabledInLiveScene || (camera.CullingMask & renderer.LayerBit) == 0)
                {
                    continue;
                }

                switch (renderer)
                {
                    case MeshRenderer mr when mr.Mesh is { } mesh:
                        AddMesh(items, renderer, mesh, order);
                        break;
                    case SkinnedMeshRenderer sr when sr.SharedMesh.IsAlive():
                        // Baked once here: the renderer's own bounds would bake the pose a second time.
                        var baked = new Mesh("baked");
                        sr.BakePose(baked);
                        AddMesh(items, renderer, baked, order);
                        break;
                    case LineRenderer lr:
                        AddLine(items, lr, SortDepth(lr.Bounds), order);
                        break;
                }
            }

            return items;
        }

        private float SortDepth(Bounds worldBounds) => Vector3.Transform(worldBounds.Center, _view).Z;

        private void AddMesh(List<DrawItem> items, Renderer renderer, Mesh mesh, int order)
        {
            if (mesh.VertexCount == 0)
            {
                return;
            }

            var toWorld = renderer.Transform.LocalToWorld;
            var sortDepth = SortDepth(mesh.Bounds.Transformed(toWorld));

            var positions = new Vector3[mesh.VertexCount];
            for (var i = 0; i < positions.Length; i++)
            {
                positions[i] = Vector3.Transform(mesh.Vertices[i], toWorld);
            }

            var normals = Array.Empty<Vector3>();
            if (mesh.Normals.Length == mesh.VertexCount)
            {
                Matrix4x4.Invert(toWorld, out var inv);
                var normalMatrix = Matrix4x4.Transpose(inv);
                normals = new Vector3[mesh.VertexCount];
                for (var i = 0; i < normals.Length; i++)
                {
                    var n = Vector3.TransformNormal(mesh.Normals[i], normalMatrix);
                    var l = n.Length();
                    normals[i] = l > 0 ? n / l : n;
                }
            }

            for (var s = 0; s < mesh.SubMeshCount; s++)
            {
                var tris = mesh.GetSubMesh(s);
                if (tris.Length == 0)
                {
                    continue;
                }

                var material = renderer.MaterialForSubMesh(s);
                items.Add(new DrawItem
                {
                    Positions = positions,
                    Normals = normals,
                    Uv = mesh.Uv,
                    Colors = mesh.Colors,
                    Triangles = tris,
                    Material = material,
                    Lit = material is null || !material.ShaderName.Contains("Unlit", StringComparison.OrdinalIgnoreCase),
                    LayerBit = renderer.LayerBit,
                    Queue = material?.RenderQueue ?? 2000,
                    SortDepth = sortDepth,
                    Order = order,
                    CacheKey = positions,
                });
            }
        }

        private void AddLine(List<DrawItem> items, LineRenderer line, float sortDepth, int order)
        {
            var points = line.WorldPoints();
            if (line.Loop && points.Length > 2)
            {
                points = [.. points, points[0]];
            }

            if (points.Length < 2)
            {
                return;
            }

            var positions = new List<Vector3>();
            var colors = new List<Color>();
            var triangles = new List<int>();
            var total = 0f;
            for (var i = 1; i < points.Length; i++)
            {
                total += Vector3.Distance(points[i - 1], points[i]);
            }

            var along = 0f;
            for (var i = 0; i + 1 < points.Length; i++)
            {
                var a = points[i];
                var b = points[i + 1];
                var length = Vector3.Distance(a, b);
                if (length <= 0)
                {
                    continue;
                }

                var ta = total > 0 ? along / total : 0;
                along += length;
                var tb = total > 0 ? along / total : 1;
                var toEye = _ortho ? -camera.Transform.Forward : camera.Transform.Position - (a + b) * 0.5f;
                var side = Vector3.Cross(b - a, toEye);
                if (side.LengthSquared() < 1e-12f)
                {
                    continue;
                }

                side = Vector3.Normalize(side);
                var wa = (line.StartWidth + (line.EndWidth - line.StartWidth) * ta) * 0.5f;
                var wb = (line.StartWidth + (line.EndWidth - line.StartWidth) * tb) * 0.5f;
                var ca = Color.Lerp(line.StartColor, line.EndColor, ta);
                var cb = Color.Lerp(line.StartColor, line.EndColor, tb);
                var start = positions.Count;
                positions.AddRange([a - side * wa, a + side * wa, b + side * wb, b - side * wb]);
                colors.AddRange([ca, ca, cb, cb]);
                triangles.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
            }

            var material = line.MaterialForSubMesh(0);
            var anyTranslucentColor = colors.Any(c => c.A < 1f);
            items.Add(new DrawItem
            {
                Positions = [.. positions],
                Normals = [],
                Uv = [],
                Colors = [.. colors],
                Triangles = [.. triangles],
                Material = material,
                Lit = false,
                LayerBit = line.LayerBit,
                Queue = material?.RenderQueue ?? (anyTranslucentColor ? 3000 : 2000),
                SortDepth = sortDepth,
                Order = order,
            });
        }

        private (Vector3[] View, Vector4[] Light) Vertices(DrawItem item)
        {
            if (item.CacheKey is not null && _vertexCache.TryGetValue(item.CacheKey, out var cached))
            {
                return cached;
            }

            var n = item.Positions.Length;
            var view = new Vector3[n];
            var light = new Vector4[n];
            var ambient = new Vector3(owner.AmbientLight.R, owner.AmbientLight.G, owner.AmbientLight.B);
            for (var i = 0; i < n; i++)
            {
                var p = item.Positions[i];
                view[i] = Vector3.Transform(p, _view);
                var c = item.Colors.Length == n ? item.Colors[i] : Color.White;
                var rgb = new Vector3(c.R, c.G, c.B);
                if (item.Lit && item.Normals.Length == n)
                {
                    var normal = item.Normals[i];
                    var sum = ambient;
                    foreach (var l in _lights)
                    {
                        if ((l.Mask & item.LayerBit) == 0)
                        {
                            continue;
                        }

                        if (l.Directional)
                        {
                            sum += l.Color * MathF.Max(0f, Vector3.Dot(normal, l.Vector));
                        }
                        else
                        {
                            var d = l.Vector - p;
                            var dist = d.Length();
                            if (dist <= 0 || dist >= l.Range)
                            {
                                continue;
                            }

                            var fall = 1f - dist / l.Range;
                            sum += l.Color * (MathF.Max(0f, Vector3.Dot(normal, d / dist)) * fall * fall);
                        }
                    }

                    rgb *= Vector3.Min(sum, Vector3.One);
                }

                light[i] = new Vector4(rgb, c.A);
            }

            var result = (view, light);
            if (item.CacheKey is not null)
            {
                _vertexCache[item.CacheKey] = result;
            }

            return result;
        }

        private struct ClipVertex
        {
            public Vector3 View;
            public Vector4 Color;
            public Vector2 Uv;
        }

        private void Draw(DrawItem item, bool blend)
        {
            var (view, light) = Vertices(item);
            var material = item.Material;
            var tint = material?.Color ?? Color.White;
            var tintV = new Vector4(tint.R, tint.G, tint.B, tint.A);
            var texture = material?.MainTexture;
            var uvScale = material?.GetTextureScale(Material.MainTextureProperty) ?? Vector2.One;
            var uvOffset = material?.GetTextureOffset(Material.MainTextureProperty) ?? Vector2.Zero;
            var mask = material?.AlphaMode == MaterialAlphaMode.Mask;
            var hasUv = item.Uv.Length == view.Length;
            var far = camera.FarClip;
            Span<ClipVertex> input = stackalloc ClipVertex[3];
            Span<ClipVertex> clipped = stackalloc ClipVertex[4];
            var tris = item.Triangles;
            for (var t = 0; t + 2 < tris.Length; t += 3)
            {
                int i0 = tris[t], i1 = tris[t + 1], i2 = tris[t + 2];
                float z0 = view[i0].Z, z1 = view[i1].Z, z2 = view[i2].Z;
                if ((z0 < _near && z1 < _near && z2 < _near) || (z0 > far && z1 > far && z2 > far))
                {
                    continue;
                }

                input[0] = new ClipVertex { View = view[i0], Color = light[i0], Uv = hasUv ? item.Uv[i0] : Vector2.Zero };
                input[1] = new ClipVertex { View = view[i1], Color = light[i1], Uv = hasUv ? item.Uv[i1] : Vector2.Zero };
                input[2] = new ClipVertex { View = view[i2], Color = light[i2], Uv = hasUv ? item.Uv[i2] : Vector2.Zero };
                var count = ClipNear(input, clipped);
                for (var k = 1; k + 1 < count; k++)
                {
                    Raster(clipped[0], clipped[k], clipped[k + 1], tintV, texture, uvScale, uvOffset, blend, mask);
                }
            }
        }

        private int ClipNear(Span<ClipVertex> input, Span<ClipVertex> output)
        {
            var count = 0;
            for (var i = 0; i < 3; i++)
            {
                var a = input[i];
                var b = input[(i + 1) % 3];
                var aIn = a.View.Z >= _near;
                var bIn = b.View.Z >= _near;
                if (aIn)
                {
                    output[count++] = a;
                }

                if (aIn != bIn)
                {
                    var f = (_near - a.View.Z) / (b.View.Z - a.View.Z);
                    output[count++] = new ClipVertex
                    {
                        View = Vector3.Lerp(a.View, b.View, f),
                        Color = Vector4.Lerp(a.Color, b.Color, f),
                        Uv = Vector2.Lerp(a.Uv, b.Uv, f),
                    };
                }
            }

            return count;
        }

        private Vector2 Project(Vector3 v)
        {
            Vector2 ndc = _ortho
                ? new Vector2(v.X / (_orthoSize * _aspect), v.Y / _orthoSize)
                : new Vector2(v.X / (v.Z * _tanHalf * _aspect), v.Y / (v.Z * _tanHalf));
            return _rectMin + (ndc + Vector2.One) * 0.5f * _rectSize;
        }

        private void Raster(ClipVertex a, ClipVertex b, ClipVertex c, Vector4 tint, Texture? texture, Vector2 uvScale, Vector2 uvOffset, bool blend, bool mask)
        {
            var p0 = Project(a.View);
            var p1 = Project(b.View);
            var p2 = Project(c.View);
            var area = Cross(p1 - p0, p2 - p0);
            if (!(MathF.Abs(area) > 1e-9f))
            {
                return;
            }

            if (area < 0)
            {
                (b, c) = (c, b);
                (p1, p2) = (p2, p1);
                area = -area;
            }

            var minX = Math.Max(_x0, (int)MathF.Floor(MathF.Min(p0.X, MathF.Min(p1.X, p2.X))));
            var maxX = Math.Min(_x1 - 1, (int)MathF.Ceiling(MathF.Max(p0.X, MathF.Max(p1.X, p2.X))));
            var minY = Math.Max(_y0, (int)MathF.Floor(MathF.Min(p0.Y, MathF.Min(p1.Y, p2.Y))));
            var maxY = Math.Min(_y1 - 1, (int)MathF.Ceiling(MathF.Max(p0.Y, MathF.Max(p1.Y, p2.Y))));
            if (minX > maxX || minY > maxY)
            {
                return;
            }

            // Perspective-correct attributes: interpolate attribute / z and 1 / z.
            var w0 = _ortho ? 1f : 1f / a.View.Z;
            var w1 = _ortho ? 1f : 1f / b.View.Z;
            var w2 = _ortho ? 1f : 1f / c.View.Z;
            var c0 = a.Color * w0;
            var c1 = b.Color * w1;
            var c2 = c.Color * w2;
            var uv0 = a.Uv * w0;
            var uv1 = b.Uv * w1;
            var uv2 = c.Uv * w2;
            var invArea = 1f / area;
            // Edges owning their boundary pixels, so that neighbouring triangles never both draw them.
            var own12 = Owns(p1, p2);
            var own20 = Owns(p2, p0);
            var own01 = Owns(p0, p1);
            var texW = texture?.Width ?? 0;
            var texH = texture?.Height ?? 0;
            var texPixels = texture?.Pixels;
            var clampTex = texture?.Wrap == TextureWrap.Clamp;

            for (var y = minY; y <= maxY; y++)
            {
                var py = y + 0.5f;
                for (var x = minX; x <= maxX; x++)
                {
                    var p = new Vector2(x + 0.5f, py);
                    var e12 = Cross(p2 - p1, p - p1);
                    var e20 = Cross(p0 - p2, p - p2);
                    var e01 = Cross(p1 - p0, p - p0);
                    if (e12 < 0 || e20 < 0 || e01 < 0 || (e12 == 0 && !own12) || (e20 == 0 && !own20) || (e01 == 0 && !own01))
                    {
                        continue;
                    }

                    var b0 = e12 * invArea;
                    var b1 = e20 * invArea;
                    var b2 = e01 * invArea;
                    var wSum = b0 * w0 + b1 * w1 + b2 * w2;
                    var z = _ortho ? b0 * a.View.Z + b1 * b.View.Z + b2 * c.View.Z : 1f / wSum;
                    var index = y * _width + x;
                    if (z >= depth[index] || z < _near)
                    {
                        continue;
                    }

                    var inv = 1f / wSum;
                    var color = (c0 * b0 + c1 * b1 + c2 * b2) * inv * tint;
                    if (texPixels is not null && texW > 0 && texH > 0)
                    {
                        var uv = (uv0 * b0 + uv1 * b1 + uv2 * b2) * inv * uvScale + uvOffset;
                        int tx, ty;
                        if (clampTex)
                        {
                            tx = Math.Clamp((int)(uv.X * texW), 0, texW - 1);
                            ty = Math.Clamp((int)(uv.Y * texH), 0, texH - 1);
                        }
                        else
                        {
                            tx = (int)((uv.X - MathF.Floor(uv.X)) * texW) % texW;
                            ty = (int)((uv.Y - MathF.Floor(uv.Y)) * texH) % texH;
                        }

                        var ti = (ty * texW + tx) * 4;
                        color *= new Vector4(texPixels[ti], texPixels[ti + 1], texPixels[ti + 2], texPixels[ti + 3]) * (1f / 255f);
                    }

                    if (mask && color.W < 0.5f)
                    {
                        continue;
                    }

                    var ci = index * 4;
                    if (blend)
                    {
                        var alpha = Math.Clamp(color.W, 0f, 1f);
                        var dst = new Vector3(_color[ci], _color[ci + 1], _color[ci + 2]) * (1f / 255f);
                        var rgb = new Vector3(color.X, color.Y, color.Z) * alpha + dst * (1 - alpha);
                        _color[ci] = Texture.ToByte(rgb.X);
                        _color[ci + 1] = Texture.ToByte(rgb.Y);
                        _color[ci + 2] = Texture.ToByte(rgb.Z);
                    }
                    else
                    {
                        depth[index] = z;
                        _color[ci] = Texture.ToByte(color.X);
                        _color[ci + 1] = Texture.ToByte(color.Y);
                        _color[ci + 2] = Texture.ToByte(color.Z);
                        _color[ci + 3] = 255;
                    }
                }
            }
        }

        private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

        private static bool Owns(Vector2 from, Vector2 to)
        {
            var d = to - from;
            return d.Y < 0 || (d.Y == 0 && d.X > 0);
        }
    }
}
