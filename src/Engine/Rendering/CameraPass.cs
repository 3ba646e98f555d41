/*
 * Run is the way in: it copies the camera and target into fields, which the later steps and the
 * rasterizer read back, so one pass can serve just one camera at a time. Geometry is held in two
 * layers: a DrawInstance owns a renderer's vertices, and a DrawItem draws one sub-mesh from them
 * with one material. PlaceVertices reserves ranges of a shared screen-vertex buffer, Shade fills
 * them in parallel, and OrderDraws and SortTranslucent decide the sequence in which the rasterizer
 * takes items and triangles. Work handed to For takes no locks, because each index writes to its
 * own range or item.
 */
namespace Kavro.Engine;

/// <summary>
/// One camera's drawing. The renderer keeps a single pass and runs it for each camera in turn, so
/// its pools and buffers are allocated once and reused: it gathers the lights and the renderers
/// the camera sees, brings their world-space vertices up to date and turns them to screen space
/// on all cores, puts the draws in order (translucent triangles back to front) and hands them to
/// the tile rasterizer.
/// </summary>
internal sealed partial class CameraPass
{
    private readonly SceneRenderer _owner;
    private readonly TileRasterizer _rasterizer;
    /// <summary>
    /// The lists are pools: a run uses the first _instanceCount and _itemCount entries, so loops
    /// must stop at those counts and not at the lists' own.
    /// </summary>
    private readonly List<DrawInstance> _instances = [];
    private readonly List<DrawItem> _items = [];
    private readonly List<LightInfo> _lights = [];
    /// <summary>
    /// Both delegates are made once here, so that a run need not allocate new ones for For.
    /// </summary>
    private readonly Action<int> _shadeInstance;
    private readonly Action<int> _sortTranslucent;
    private int _instanceCount;
    private int _itemCount;
    private int _translucentStart;
    private DrawItem[] _drawOrder = [];
    private ScreenVertex[] _vertices = [];

    private Runtime _runtime = null!;
    private Camera _camera = null!;
    private float _tanHalf, _aspect, _orthoSize;
    private Vector2 _rectMin, _rectSize;
    private Matrix4x4 _view;
    private bool _viewMirrored;
    private Vector3 _ambient;

    public CameraPass(SceneRenderer owner)
    {
        _owner = owner;
        _rasterizer = new TileRasterizer(this);
        _shadeInstance = ShadeInstance;
        _sortTranslucent = SortTranslucent;
    }

    /// <summary>
    /// Vector has two meanings: for a directional light it is the direction dotted with the normal,
    /// so it points towards the light; otherwise it is the light's world position. Range is read
    /// just for the second kind.
    /// </summary>
    private readonly record struct LightInfo(bool Directional, Vector3 Vector, Vector3 Color, float Range, int Mask);

    // ---- what the rasterizer reads ------------------------------------------------------------

    public byte[] Color { get; private set; } = [];

    public float[] Depth { get; private set; } = [];

    public int Width { get; private set; }

    /// <summary>The viewport in pixels: columns X0 to X1 - 1, rows Y0 to Y1 - 1.</summary>
    public int X0 { get; private set; }

    public int Y0 { get; private set; }

    public int X1 { get; private set; }

    public int Y1 { get; private set; }

    public float Near { get; private set; }

    public float Far { get; private set; }

    public bool Orthographic { get; private set; }

    /// <summary>The draws in the order they are drawn: opaque ones first, then translucent ones back to front.</summary>
    public ReadOnlySpan<DrawItem> DrawOrder => _drawOrder.AsSpan(0, _itemCount);

    /// <summary>
    /// PlaceVertices may replace this array with a larger one, so fetch it again in each run. It
    /// can be longer than the vertices in use.
    /// </summary>
    public ScreenVertex[] Vertices => _vertices;

    /// <summary>Runs <paramref name="body"/> for 0 to <paramref name="count"/> - 1, on as many cores as the renderer allows.</summary>
    public void For(int count, Action<int> body)
    {
        // The plain loop runs on the calling thread in index order. The parallel branch promises
        // no order, so a body must not depend on another index's result; it does return only when
        // all indices are done, which lets Run chain its steps.
        if (_owner.MaxThreads == 1 || count < 2)
        {
            for (var i = 0; i < count; i++)
            {
                body(i);
            }
        }
        else
        {
            Parallel.For(0, count, _owner.ParallelOptions, body);
        }
    }

    /// <summary>Where a camera-space point lands on the image, in pixels.</summary>
    public Vector2 Project(Vector3 v)
    {
        // The perspective branch divides by depth, so v.Z must be positive. Example: with _tanHalf
        // 0.5 and aspect 2, the point (1, 0, 2) gives x = 1 / (2 * 0.5 * 2) = 0.5, which lands at
        // (0.5 + 1) * 0.5 = 75% of the viewport's width and half its height.
        Vector2 ndc = Orthographic
            ? new Vector2(v.X / (_orthoSize * _aspect), v.Y / _orthoSize)
            : new Vector2(v.X / (v.Z * _tanHalf * _aspect), v.Y / (v.Z * _tanHalf));
        return _rectMin + (ndc + Vector2.One) * 0.5f * _rectSize;
    }

    // ---- one run ------------------------------------------------------------------------------

    public void Run(Runtime runtime, Camera camera, Texture target, float[] depth)
    {
        _runtime = runtime;
        _camera = camera;
        // This is the texture's own array, not a copy, so clearing writes straight into the
        // target.
        Color = target.Pixels;
        Depth = depth;
        Width = target.Width;
        var height = target.Height;
        var rect = camera.Viewport;
        // Edges are rounded, not sizes, so two viewports that meet at the same fraction get the
        // same pixel edge, with neither gap nor overlap. Clamping keeps the row and column loops
        // inside the buffers.
        X0 = Math.Clamp((int)MathF.Round(rect.X * Width), 0, Width);
        Y0 = Math.Clamp((int)MathF.Round(rect.Y * height), 0, height);
        X1 = Math.Clamp((int)MathF.Round(rect.XMax * Width), 0, Width);
        Y1 = Math.Clamp((int)MathF.Round(rect.YMax * height), 0, height);
        // A viewport that covers no pixel ends the run here, before the target is cleared or
        // anything is collected.
        if (X1 <= X0 || Y1 <= Y0)
        {
            return;
        }

        // The projection uses the unrounded, unclamped rectangle: a viewport reaching past the
        // image is cut off at the border instead of being squeezed into what remains.
        _rectMin = new Vector2(rect.X * Width, rect.Y * height);
        _rectSize = new Vector2(rect.Width * Width, rect.Height * height);
        _aspect = _rectSize.Y > 0 ? _rectSize.X / _rectSize.Y : 1f;
        _tanHalf = camera.TanHalfFov;
        // An orthographic view has no eye point: its near plane may lie behind the camera.
        Orthographic = camera.Orthographic;
        // Perspective divides by depth, so its near plane is held above zero; a NearClip of 0
        // becomes 0.0001.
        Near = Orthographic ? camera.NearClip : MathF.Max(camera.NearClip, 1e-4f);
        Far = camera.FarClip;
        _orthoSize = camera.OrthographicSize;
        _view = camera.ViewMatrix;
        _viewMirrored = Determinant3(_view) < 0;
        _ambient = new Vector3(_owner.AmbientLight.R, _owner.AmbientLight.G, _owner.AmbientLight.B);
        ClearTarget();

        _lights.Clear();
        CollectLights();
        _instanceCount = 0;
        _itemCount = 0;
        CollectItems();

        try
        {
            // The order matters. Shading needs the bases PlaceVertices assigns, OrderDraws sets
            // the _translucentStart that the next line's count uses, and the triangle sort reads
            // the view depths that shading wrote.
            PlaceVertices();
            For(_instanceCount, _shadeInstance);
            OrderDraws();
            For(_itemCount - _translucentStart, _sortTranslucent);
            _rasterizer.Draw();
        }
        finally
        {
            // Pooled objects must not keep scene objects alive between renders.
            for (var i = 0; i < _instanceCount; i++)
            {
                _instances[i].Release();
            }

            for (var i = 0; i < _itemCount; i++)
            {
                _items[i].Release();
            }

            // DrawOrder still spans _itemCount slots after this, but they are null, so it is
            // usable only while the run is drawing.
            Array.Clear(_drawOrder, 0, _itemCount);
        }
    }

    private void ClearTarget()
    {
        // Nothing keeps both colour and depth from what was drawn before, Color resets both, and
        // any other mode resets depth alone.
        if (_camera.Clear == CameraClear.Nothing)
        {
            return;
        }

        var bg = _camera.BackgroundColor;
        ReadOnlySpan<byte> rgba = [Texture.ToByte(bg.R), Texture.ToByte(bg.G), Texture.ToByte(bg.B), Texture.ToByte(bg.A)];
        // The four bytes are packed and later written in the machine's own byte order, so they
        // land in memory as R, G, B, A on any processor.
        var pixel = BitConverter.ToUInt32(rgba);
        var pixels = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(Color.AsSpan());
        for (var y = Y0; y < Y1; y++)
        {
            var row = y * Width;
            Depth.AsSpan(row + X0, X1 - X0).Fill(float.PositiveInfinity);
            if (_camera.Clear == CameraClear.Color)
            {
                pixels.Slice(row + X0, X1 - X0).Fill(pixel);
            }
        }
    }

    // ---- vertices -----------------------------------------------------------------------------

    /// <summary>Gives every instance its places in the screen-vertex buffer: one run of vertices per lighting its sub-meshes need.</summary>
    private void PlaceVertices()
    {
        // Sub-meshes may share an instance, so the flags are gathered from all items before space
        // is given out. Instances must arrive with both flags false and both bases -1, since a
        // base is written below only when its form is needed.
        for (var i = 0; i < _itemCount; i++)
        {
            var item = _items[i];
            item.Instance.NeedsLit |= item.Lit;
            item.Instance.NeedsUnlit |= !item.Lit;
        }

        // Example: a first instance of 100 vertices with lit and unlit sub-meshes gets LitBase 0
        // and UnlitBase 100, and the next instance starts at 200.
        var total = 0;
        for (var i = 0; i < _instanceCount; i++)
        {
            var instance = _instances[i];
            if (instance.NeedsLit)
            {
                instance.LitBase = total;
                total += instance.VertexCount;
            }

            if (instance.NeedsUnlit)
            {
                instance.UnlitBase = total;
                total += instance.VertexCount;
            }
        }

        // Old contents are dropped, as shading refills the ranges. Growing by at least half avoids
        // a new array for each small increase: from 1000, a need of 1200 allocates 1500.
        if (_vertices.Length < total)
        {
            _vertices = new ScreenVertex[Math.Max(total, _vertices.Length * 3 / 2)];
        }
    }

    private void ShadeInstance(int index)
    {
        var instance = _instances[index];
        // The arrays are taken after Refresh, so that shading sees this pass's transform. An
        // instance without cached world vertices already carries its own Positions.
        if (instance.World is { } world)
        {
            world.Refresh(instance.Mesh!, instance.ToWorld);
            instance.Positions = world.Positions;
            instance.Normals = world.Normals;
        }

        if (instance.LitBase >= 0)
        {
            Shade(instance, lit: true, instance.LitBase);
        }

        if (instance.UnlitBase >= 0)
        {
            Shade(instance, lit: false, instance.UnlitBase);
        }
    }

    private void Shade(DrawInstance instance, bool lit, int first)
    {
        var n = instance.VertexCount;
        var positions = instance.Positions;
        var normals = instance.Normals;
        // The lines', trails' and texts' buffers are kept from frame to frame and only grow: they
        // hold at least the instance's vertices, their first n being this frame's.
        var colors = instance.Colors.Length >= n && n > 0 ? instance.Colors : null;
        var uv = instance.Uv.Length >= n && n > 0 ? instance.Uv : null;
        var uv2 = instance.Uv2.Length >= n && n > 0 ? instance.Uv2 : null;
        // Without exactly one normal per vertex, a lit form falls back to its plain vertex
        // colours.
        lit &= normals.Length == n;
        var output = _vertices.AsSpan(first, n);
        for (var i = 0; i < n; i++)
        {
            ref var sv = ref output[i];
            var p = positions[i];
            var v = Vector3.Transform(p, _view);
            sv.View = v;
            // A vertex before the near plane cannot be projected. Its X, Y and W keep whatever the
            // reused buffer held, so only View gives its position.
            if (v.Z >= Near)
            {
                var s = Project(v);
                sv.X = s.X;
                sv.Y = s.Y;
                // The reciprocal of depth varies linearly across the screen, which
                // perspective-correct interpolation needs; a depth of 4 gives 0.25. Parallel
                // projection needs no such correction, hence the constant.
                sv.W = Orthographic ? 1f : 1f / v.Z;
                sv.Snap();
            }
            else
            {
                sv.Flags = ScreenVertex.NeedsClipping;
            }

            var c = colors is null ? Kavro.Engine.Color.White : colors[i];
            var rgb = new Vector3(c.R, c.G, c.B);
            if (lit)
            {
                // Lighting is computed in world space and capped at one per channel, so it can
                // darken a vertex colour but not brighten it. Alpha is left alone.
                rgb *= Vector3.Min(Illumination(p, normals[i], instance.LayerBit), Vector3.One);
            }

            sv.Color = new Vector4(rgb, c.A);
            sv.Uv = uv is null ? Vector2.Zero : uv[i];
            sv.Uv2 = uv2 is null ? Vector2.Zero : uv2[i];
        }
    }

    private Vector3 Illumination(Vector3 position, Vector3 normal, int layerBit)
    {
        var sum = _ambient;
        foreach (var l in _lights)
        {
            if ((l.Mask & layerBit) == 0)
            {
                continue;
            }

            if (l.Directional)
            {
                sum += l.Color * MathF.Max(0f, Vector3.Dot(normal, l.Vector));
            }
            else
            {
                var d = l.Vector - position;
                var dist = d.Length();
                // A light exactly at the vertex has no direction and would divide by zero below;
                // one at or past its range adds nothing.
                if (dist <= 0 || dist >= l.Range)
                {
                    continue;
                }

                // The falloff is squared: at distance 5 with range 10 it is 0.5, so a surface
                // facing the light gets a quarter of its colour.
                var fall = 1f - dist / l.Range;
                sum += l.Color * (MathF.Max(0f, Vector3.Dot(normal, d / dist)) * fall * fall);
            }
        }

        return sum;
    }

    // ---- order --------------------------------------------------------------------------------

    private void OrderDraws()
    {
        if (_drawOrder.Length < _itemCount)
        {
            _drawOrder = new DrawItem[Math.Max(_itemCount, _drawOrder.Length * 2)];
        }

        // Two passes split the items into an opaque block followed by a translucent one, so each
        // block can be sorted by its own rule.
        var opaque = 0;
        for (var i = 0; i < _itemCount; i++)
        {
            if (!_items[i].Translucent)
            {
                _drawOrder[opaque++] = _items[i];
            }
        }

        _translucentStart = opaque;
        var translucent = opaque;
        for (var i = 0; i < _itemCount; i++)
        {
            if (_items[i].Translucent)
            {
                _drawOrder[translucent++] = _items[i];
            }
        }

        // Every key ends in the renderer's place and the sub-mesh, so the order is total and the unstable sort is safe.
        Array.Sort(_drawOrder, 0, opaque, OpaqueOrder.Instance);
        Array.Sort(_drawOrder, opaque, _itemCount - opaque, TranslucentOrder.Instance);
    }

    /// <summary>
    /// The index counts from the first translucent draw, not from the start of _drawOrder.
    /// </summary>
    private void SortTranslucent(int index)
    {
        var item = _drawOrder[_translucentStart + index];
        var n = item.TriangleCount;
        if (item.TriangleOrder.Length < n)
        {
            item.TriangleOrder = new ulong[Math.Max(n, item.TriangleOrder.Length * 2)];
        }

        var triangles = item.Triangles;
        var first = item.VertexBase;
        var count = (uint)item.Instance.VertexCount;
        for (var t = 0; t < n; t++)
        {
            int i0 = triangles[3 * t], i1 = triangles[3 * t + 1], i2 = triangles[3 * t + 2];
            // Casting to uint turns a negative index into a huge number, so one comparison rejects
            // both ends of the range. A triangle with a bad index gets depth 0. The sum of the
            // three depths is enough, since dividing by three would not change the order.
            var depth = (uint)i0 < count && (uint)i1 < count && (uint)i2 < count
                ? _vertices[first + i0].View.Z + _vertices[first + i1].View.Z + _vertices[first + i2].View.Z
                : 0f;
            // Inverting the depth bits makes an ascending sort put the farthest triangle first.
            // The index in the low half breaks ties and is what TriangleAt reads back.
            item.TriangleOrder[t] = ((ulong)~Orderable(depth) << 32) | (uint)t;
        }

        // Only the first n keys belong to this run; a reused array may hold old ones beyond them.
        Array.Sort(item.TriangleOrder, 0, n);
    }

    /// <summary>A float's bits turned so that unsigned order is numeric order.</summary>
    private static uint Orderable(float value)
    {
        // Positive values get their sign bit flipped, negative ones all their bits. So -1 becomes
        // 0x407FFFFF, 0 becomes 0x80000000 and 1 becomes 0xBF800000, which rise as unsigned
        // numbers.
        var bits = BitConverter.SingleToInt32Bits(value);
        return (uint)(bits ^ ((bits >> 31) | int.MinValue));
    }

    private sealed class OpaqueOrder : IComparer<DrawItem>
    {
        public static readonly OpaqueOrder Instance = new();

        public int Compare(DrawItem? a, DrawItem? b)
        {
            var c = a!.Queue.CompareTo(b!.Queue);
            c = c != 0 ? c : a.Order.CompareTo(b.Order);
            return c != 0 ? c : a.SubMesh.CompareTo(b.SubMesh);
        }
    }

    private sealed class TranslucentOrder : IComparer<DrawItem>
    {
        public static readonly TranslucentOrder Instance = new();

        public int Compare(DrawItem? a, DrawItem? b)
        {
            var c = a!.Queue.CompareTo(b!.Queue);
            // The operands are swapped so that the larger depth comes first. Depth counts only
            // within one queue: an item in queue 3000 at depth 5 is drawn before one in queue 3100
            // at depth 50.
            c = c != 0 ? c : b.SortDepth.CompareTo(a.SortDepth);
            c = c != 0 ? c : a.Order.CompareTo(b.Order);
            return c != 0 ? c : a.SubMesh.CompareTo(b.SubMesh);
        }
    }
}
