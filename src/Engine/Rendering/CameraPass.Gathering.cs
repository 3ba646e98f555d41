/*
 * Turns a runtime's live lights, renderers and scene texts into this pass's LightInfo,
 * DrawInstance and DrawItem entries. CollectItems filters by enabled state and layer, then the
 * method for each kind rejects what cannot show, reserves an instance for the vertices and adds an
 * item per draw. Meshes refer to WorldVertices obtained from the owner, while texts, lines and
 * particles write world-space quads into the instance's own buffers. Instances and items are
 * pooled, with _instanceCount and _itemCount marking how many are in use, so a reused object still
 * carries old values. The camera values, such as _view, _tanHalf and _rectSize, must be set before
 * items are collected.
 */
namespace Kavro.Engine;

/// <summary>Gathering what one camera sees: the lights, and each renderer as an instance with its sub-mesh draws.</summary>
internal sealed partial class CameraPass
{
    private void CollectLights()
    {
        foreach (var light in _runtime.Live.Of<Light>())
        {
            if (light.IsEnabledInLiveScene)
            {
                AddLight(light);
            }
        }

        if (_lights.Count == 0 && _owner.HeadlightWhenUnlit)
        {
            // The vector points from the scene towards the light, as in AddLight, so the negated
            // camera forward lights what faces the viewer. Mask -1 has each bit set, which covers
            // all layers.
            _lights.Add(new LightInfo(true, -_camera.Transform.Forward, new Vector3(0.8f), 0, -1));
        }
    }

    private void CollectItems()
    {
        var order = 0;
        foreach (var renderer in _runtime.Live.Of<Renderer>())
        {
            // Counted before the filter, so a hidden renderer still uses up its number and the
            // others keep theirs when it is switched on or off. Texts continue the same count and
            // therefore come after all renderers.
            order++;
            if (renderer.IsEnabledInLiveScene && (_camera.CullingMask & renderer.LayerBit) != 0)
            {
                AddRenderer(renderer, order);
            }
        }

        foreach (var text in _runtime.Live.Of<SceneText>())
        {
            order++;
            if (text.IsEnabledInLiveScene && text.Text.Length > 0 && (_camera.CullingMask & text.LayerBit) != 0)
            {
                AddText(text, order);
            }
        }
    }

    /// <summary>
    /// A scene text as a quad of its picture, in its object's plane, drawn as translucent geometry:
    /// behind nearer surfaces, over the ones it stands on (it is lifted towards the camera by a
    /// twentieth of an em). Seen from behind, the picture is mirrored so that it reads the right way.
    /// </summary>
    private void AddText(SceneText text, int order)
    {
        var toWorld = text.Transform.LocalToWorld;
        var (min, size) = text.LocalBox();
        if (size.X <= 0 || size.Y <= 0)
        {
            return;
        }

        var centreLocal = min + size / 2;
        var centre = Vector3.Transform(new Vector3(centreLocal, 0), toWorld);
        var up = Vector3.TransformNormal(Vector3.UnitY, toWorld);
        var right = Vector3.TransformNormal(Vector3.UnitX, toWorld);
        var view = Vector3.Transform(centre, _view);
        // In perspective the scale below divides by view.Z, so a centre nearer than the near plane
        // is dropped first. An orthographic scale does not depend on depth.
        if (!Orthographic && view.Z < Near)
        {
            return;
        }

        // Screen pixels one em covers where the text stands.
        var pixelsPerUnit = Orthographic ? _rectSize.Y / (2 * _orthoSize) : _rectSize.Y / (2 * view.Z * _tanHalf);
        // The object's scale enters through the length of its transformed up axis. Em 0.5 at scale
        // 2 is 1 world unit; with a 720-pixel-high view, a 60 degree field of view and depth 10,
        // that covers about 720 / (2 * 10 * 0.577) = 62 pixels.
        var em = text.Em * up.Length();
        var pixelsPerEm = em * pixelsPerUnit;
        // Text under three pixels per em is skipped. NaN passes the first comparison as false, so
        // the finite check is what stops it.
        if (pixelsPerEm < 3f || !float.IsFinite(pixelsPerEm))
        {
            return;
        }

        var material = text.MaterialFor(pixelsPerEm, out var drawnSize);
        if (material?.MainTexture is not { } picture)
        {
            return;
        }

        // The picture's size in the object's units, centred on the text's box.
        var half = new Vector2(picture.Width, picture.Height) / drawnSize * text.Em / 2;
        // Built from the transformed axes, so a negative x scale flips the normal as well, and the
        // mirroring of u below keeps such a text readable. Unscaled and unrotated, the normal is
        // +z and the front is seen from the -z side.
        var normal = Vector3.Cross(right, up);
        var toEye = Orthographic ? -_camera.Transform.Forward : _camera.Transform.Position - centre;
        var fromBehind = Vector3.Dot(normal, toEye) > 0;
        // Normalising a zero vector would give NaN corners, so an eye exactly at the text's centre
        // gets no lift.
        var lift = toEye.LengthSquared() > 0 ? Vector3.Normalize(toEye) * (em * 0.05f) : Vector3.Zero;
        // Reserved only after the last early return, so a rejected text leaves no unused instance
        // behind.
        var instance = NextInstance();
        Grow(ref instance.LinePositions, 4);
        Grow(ref instance.LineColors, 4);
        Grow(ref instance.LineTriangles, 6);
        Grow(ref instance.TextUv, 4);
        // Taken after Grow, which may have replaced the array.
        var p = instance.LinePositions;
        ReadOnlySpan<Vector2> corners = [new(-1, -1), new(1, -1), new(1, 1), new(-1, 1)];
        for (var i = 0; i < 4; i++)
        {
            var local = centreLocal + corners[i] * half;
            p[i] = Vector3.Transform(new Vector3(local, 0), toWorld) + lift;
            instance.LineColors[i] = Kavro.Engine.Color.White;
            var u = corners[i].X > 0 ? 1f : 0f;
            instance.TextUv[i] = new Vector2(fromBehind ? 1 - u : u, corners[i].Y > 0 ? 1f : 0f);
        }

        var t = instance.LineTriangles;
        (t[0], t[1], t[2], t[3], t[4], t[5]) = (0, 1, 2, 0, 2, 3);
        instance.Positions = instance.LinePositions;
        instance.Normals = [];
        instance.Colors = instance.LineColors;
        instance.Uv = instance.TextUv;
        instance.Uv2 = [];
        instance.VertexCount = 4;
        instance.LayerBit = text.LayerBit;
        var item = NextItem(instance, instance.LineTriangles, material, order, 0);
        // NextItem counts triangles from the array's length, but a pooled buffer can be longer
        // than the six indices written here, so the count is set explicitly.
        item.TriangleCount = 2;
        item.Lit = false;
        item.CullBack = false;
        item.Mirrored = false;
        item.SortDepth = view.Z;
    }

    /// <summary>
    /// A directional light stores the direction towards it and a range of 0; the other kinds store
    /// their position and range. Colour is multiplied by intensity without clamping, and alpha is
    /// ignored.
    /// </summary>
    private void AddLight(Light light)
    {
        var c = new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity;
        _lights.Add(light.Kind == LightKind.Directional
            ? new LightInfo(true, -light.Transform.Forward, c, 0, light.CullingMask)
            : new LightInfo(false, light.Transform.Position, c, light.Range, light.CullingMask));
    }

    /// <summary>
    /// A MeshRenderer without a mesh, or a skinned one whose shared mesh is not alive, matches no
    /// case and adds nothing.
    /// </summary>
    private void AddRenderer(Renderer renderer, int order)
    {
        switch (renderer)
        {
            case MeshRenderer mr when mr.Mesh is { } mesh:
                AddMesh(renderer, mesh, _owner.WorldVerticesOf(renderer), order);
                break;
            case SkinnedMeshRenderer sr when sr.SharedMesh.IsAlive():
                // Baked once here: the renderer's own bounds would bake the pose a second time.
                var world = _owner.WorldVerticesOf(renderer);
                // Must precede AddMesh, which reads the vertex count and bounds of the baked mesh.
                sr.BakePose(world.BakedPose);
                AddMesh(renderer, world.BakedPose, world, order);
                break;
            case LineRenderer lr:
                AddLine(lr, order);
                break;
            case ParticleSystem ps:
                AddParticles(ps, order);
                break;
        }
    }

    // Each particle a square facing the camera, blended over what lies behind it.
    private void AddParticles(ParticleSystem system, int order)
    {
        var particles = system.Particles;
        if (particles.Count == 0)
        {
            return;
        }

        var instance = NextInstance();
        // Sized for the case that each particle is visible, because Quad writes without checking
        // room: 10 particles need 40 vertices and 60 indices.
        Grow(ref instance.LinePositions, particles.Count * 4);
        Grow(ref instance.LineColors, particles.Count * 4);
        Grow(ref instance.LineTriangles, particles.Count * 6);
        var right = _camera.Transform.Right;
        var up = _camera.Transform.Up;
        var vertices = 0;
        var triangles = 0;
        for (var i = 0; i < particles.Count; i++)
        {
            var particle = particles[i];
            var (size, color) = system.Look(particle);
            if (size <= 0 || color.A <= 0)
            {
                continue;
            }

            // Size is the full edge length, so the corners lie half of it from the centre along
            // the camera's right and up axes.
            var (r, u) = (right * (size / 2), up * (size / 2));
            var at = particle.Position;
            Quad(instance, ref vertices, ref triangles, (at - r - u, at + r - u, at + r + u, at - r + u), color, color);
        }

        if (FinishBands(system, instance, vertices, triangles, order, 3000) is { } item)
        {
            item.Translucent = true;
        }
    }

    private void AddMesh(Renderer renderer, Mesh mesh, WorldVertices world, int order)
    {
        if (mesh.VertexCount == 0)
        {
            return;
        }

        var toWorld = renderer.Transform.LocalToWorld;
        var bounds = mesh.Bounds.Transformed(toWorld);
        // Culling comes before NextInstance, so a mesh out of view takes nothing from the pool.
        if (OutsideView(bounds))
        {
            return;
        }

        var instance = NextInstance();
        instance.World = world;
        instance.Mesh = mesh;
        instance.ToWorld = toWorld;
        instance.VertexCount = mesh.VertexCount;
        instance.Uv = mesh.Uv;
        instance.Uv2 = [];
        instance.Colors = mesh.Colors;
        instance.LayerBit = renderer.LayerBit;
        // A negative determinant means the transform reverses triangle winding. A mirrored view
        // reverses it again, so the two cancel: scale (-1, 1, 1) counts as mirrored in a normal
        // view but not in a mirrored one.
        var mirrored = (Determinant3(toWorld) < 0) != _viewMirrored;
        var sortDepth = SortDepth(bounds);
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var triangles = mesh.GetSubMesh(s);
            if (triangles.Length < 3)
            {
                continue;
            }

            var item = NextItem(instance, triangles, renderer.MaterialForSubMesh(s), order, s);
            item.SortDepth = sortDepth;
            item.Mirrored = mirrored;
            // Checked after NextItem has applied the material. The sub-meshes share one instance,
            // so a single item with a label mask is enough to supply the second UV set.
            if (item.LabelMaskPixels is not null)
            {
                instance.Uv2 = mesh.Uv2;
            }
        }
    }

    private void AddLine(LineRenderer line, int order)
    {
        var points = line.WorldPoints();
        // A loop counts its first point again at the end, and the modulo below wraps to it: 4
        // points give count 5 and 4 segments, the last from point 3 to point 0. Two points are not
        // closed, as that would only retrace the segment. An empty line returns before any modulo
        // by zero.
        var count = points.Length + (line.Loop && points.Length > 2 ? 1 : 0);
        if (count < 2)
        {
            return;
        }

        var instance = NextInstance();
        var segments = count - 1;
        Grow(ref instance.LinePositions, segments * 4);
        Grow(ref instance.LineColors, segments * 4);
        var total = 0f;
        for (var i = 1; i < count; i++)
        {
            total += Vector3.Distance(points[(i - 1) % points.Length], points[i % points.Length]);
        }

        var vertices = 0;
        var triangles = 0;
        var along = 0f;
        var anyTranslucentColor = false;
        for (var i = 0; i + 1 < count; i++)
        {
            var a = points[i % points.Length];
            var b = points[(i + 1) % points.Length];
            var length = Vector3.Distance(a, b);
            if (length <= 0)
            {
                continue;
            }

            // Width and colour follow distance along the line, not point index. With segments of
            // length 1 and 3, the second runs from 0.25 to 1; widths 0.2 to 0.4 then give 0.25 at
            // its start, so wa is 0.125.
            var ta = total > 0 ? along / total : 0;
            // Advanced before the end-on check below, so a segment skipped there still counts and
            // later ones keep their place along the line.
            along += length;
            var tb = total > 0 ? along / total : 1;
            var toEye = Orthographic ? -_camera.Transform.Forward : _camera.Transform.Position - (a + b) * 0.5f;
            // Perpendicular to both the segment and the direction to the eye, which turns the
            // band's flat side to the camera. A segment seen end-on gives almost zero and has no
            // usable side to normalise.
            var side = Vector3.Cross(b - a, toEye);
            if (side.LengthSquared() < 1e-12f)
            {
                continue;
            }

            side = Vector3.Normalize(side);
            var wa = (line.StartWidth + (line.EndWidth - line.StartWidth) * ta) * 0.5f;
            var wb = (line.StartWidth + (line.EndWidth - line.StartWidth) * tb) * 0.5f;
            var ca = Kavro.Engine.Color.Lerp(line.StartColor, line.EndColor, ta);
            var cb = Kavro.Engine.Color.Lerp(line.StartColor, line.EndColor, tb);
            anyTranslucentColor |= ca.A < 1f || cb.A < 1f;
            Grow(ref instance.LineTriangles, triangles + 6);
            Quad(instance, ref vertices, ref triangles, (a - side * wa, a + side * wa, b + side * wb, b - side * wb), ca, cb);
        }

        FinishBands(line, instance, vertices, triangles, order, anyTranslucentColor ? 3000 : 2000);
    }

    // Four corners of a flat band as two triangles, coloured from the first pair's colour to the second's.
    private static void Quad(DrawInstance instance, ref int vertices, ref int triangles, (Vector3, Vector3, Vector3, Vector3) corners, Color from, Color to)
    {
        // The caller must have grown all three buffers beforehand. Indices are relative to the
        // instance's first vertex: the second quad starts at vertex 4 and writes 4, 5, 6 and 4, 6,
        // 7.
        var p = instance.LinePositions;
        var c = instance.LineColors;
        (p[vertices], p[vertices + 1], p[vertices + 2], p[vertices + 3]) = corners;
        (c[vertices], c[vertices + 1], c[vertices + 2], c[vertices + 3]) = (from, from, to, to);
        var t = instance.LineTriangles;
        (t[triangles], t[triangles + 1], t[triangles + 2]) = (vertices, vertices + 1, vertices + 2);
        (t[triangles + 3], t[triangles + 4], t[triangles + 5]) = (vertices, vertices + 2, vertices + 3);
        vertices += 4;
        triangles += 6;
    }

    // The bands written into the instance, drawn unlit from both sides; none (and the instance given
    // back) when there are none. Without a material's queue, the queue given.
    private DrawItem? FinishBands(Renderer renderer, DrawInstance instance, int vertices, int triangles, int order, int queue)
    {
        if (triangles == 0)
        {
            // Works only because this instance is the last one handed out and no item refers to it
            // yet.
            _instanceCount--;
            return null;
        }

        instance.Positions = instance.LinePositions;
        instance.Normals = [];
        instance.Colors = instance.LineColors;
        instance.Uv = [];
        instance.Uv2 = [];
        instance.VertexCount = vertices;
        instance.LayerBit = renderer.LayerBit;
        var material = renderer.MaterialForSubMesh(0);
        var item = NextItem(instance, instance.LineTriangles, material, order, 0);
        // The triangles argument counts indices, so 12 of them make 4 triangles; spare room in the
        // buffer is left out.
        item.TriangleCount = triangles / 3;
        item.Lit = false;
        item.CullBack = false;
        item.Mirrored = false;
        item.Queue = material?.RenderQueue ?? queue;
        item.SortDepth = SortDepth(renderer.Bounds);
        return item;
    }

    /// <summary>
    /// Resizing keeps the contents, which AddLine relies on as it grows the indices between
    /// segments. Doubling limits reallocations: a buffer of 12 asked for 18 becomes 24. Array
    /// references taken earlier may be stale afterwards.
    /// </summary>
    private static void Grow<T>(ref T[] buffer, int length)
    {
        if (buffer.Length < length)
        {
            Array.Resize(ref buffer, Math.Max(length, buffer.Length * 2));
        }
    }

    /// <summary>
    /// Only the fields assigned here are reset. Positions, Colors, Uv, LayerBit and the others keep
    /// the previous use's values, so the caller must assign those its draw needs.
    /// </summary>
    private DrawInstance NextInstance()
    {
        if (_instanceCount == _instances.Count)
        {
            _instances.Add(new DrawInstance());
        }

        var instance = _instances[_instanceCount++];
        instance.World = null;
        instance.Mesh = null;
        instance.NeedsLit = false;
        instance.NeedsUnlit = false;
        instance.LitBase = -1;
        instance.UnlitBase = -1;
        return instance;
    }

    /// <summary>
    /// The triangle count is right only for an array filled to its end, as with sub-meshes. Callers
    /// set SortDepth and Mirrored, and any override of material-dependent values, after this
    /// returns.
    /// </summary>
    private DrawItem NextItem(DrawInstance instance, int[] triangles, Material? material, int order, int subMesh)
    {
        if (_itemCount == _items.Count)
        {
            _items.Add(new DrawItem());
        }

        var item = _items[_itemCount++];
        item.Instance = instance;
        item.Triangles = triangles;
        item.TriangleCount = triangles.Length / 3;
        item.Order = order;
        item.SubMesh = subMesh;
        item.SetMaterial(material);
        return item;
    }

    private float SortDepth(Bounds worldBounds) => Vector3.Transform(worldBounds.Center, _view).Z;

    /// <summary>True when the box lies wholly outside one side of the camera's view volume.</summary>
    private bool OutsideView(Bounds worldBounds)
    {
        var min = worldBounds.Min;
        var max = worldBounds.Max;
        // Each flag survives only if all eight corners lie beyond that one side. A box near an
        // edge of the view can be outside without being beyond any single side; it is kept, which
        // costs a draw but loses nothing visible.
        bool near = true, far = true, left = true, right = true, below = true, above = true;
        for (var corner = 0; corner < 8; corner++)
        {
            // The three low bits of the corner number choose min or max per axis: corner 5 is
            // binary 101, so max X, min Y, max Z.
            var p = new Vector3((corner & 1) == 0 ? min.X : max.X, (corner & 2) == 0 ? min.Y : max.Y, (corner & 4) == 0 ? min.Z : max.Z);
            var v = Vector3.Transform(p, _view);
            // In perspective the half height grows with depth. For a corner behind the eye it
            // turns negative, which still tests against the same side plane, extended through the
            // eye.
            var halfHeight = Orthographic ? _orthoSize : v.Z * _tanHalf;
            var halfWidth = halfHeight * _aspect;
            near &= v.Z < Near;
            far &= v.Z > Far;
            left &= v.X < -halfWidth;
            right &= v.X > halfWidth;
            below &= v.Y < -halfHeight;
            above &= v.Y > halfHeight;
        }

        return near || far || left || right || below || above;
    }

    /// <summary>
    /// Uses only the upper-left 3x3 part, so translation has no effect. The sign is negative when
    /// an odd number of axes is flipped: scale (-1, 1, 1) gives -1, (-1, -1, 1) gives 1.
    /// </summary>
    private static float Determinant3(in Matrix4x4 m) =>
        m.M11 * (m.M22 * m.M33 - m.M23 * m.M32) - m.M12 * (m.M21 * m.M33 - m.M23 * m.M31) + m.M13 * (m.M21 * m.M32 - m.M22 * m.M31);
}
