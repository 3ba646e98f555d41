using SkiaSharp;

namespace Kavro.Engine;

/// <summary>
/// The software renderer of a runtime. It draws only when asked (a screen capture, a render
/// texture): every enabled camera in depth order, cameras with a target texture first, then the
/// screen overlays. Opaque geometry goes through a z-buffer, showing only the faces turned towards
/// the camera unless the material is two-sided; translucent materials follow, object by object
/// back to front and, within an object, triangle by triangle back to front, blended over it.
/// Lighting is per-vertex diffuse from the scene's lights plus an ambient term. The screen is cut
/// into tiles drawn on several cores; each tile takes its triangles in one fixed order, so the
/// same scene gives the same pixels whatever the number of cores.
/// </summary>
public sealed class SceneRenderer : IRuntimeSystem
{
    /// <summary>Renders a world-space copy may go unused before it is dropped.</summary>
    private const int WorldCacheKeptRenders = 8;

    private readonly List<IScreenOverlay> _overlays = [];
    private readonly List<ICameraOverlay> _cameraOverlays = [];
    private readonly List<ICameraOverlay> _drawingFor = [];
    private readonly Dictionary<Renderer, WorldVertices> _worldVertices = new(ReferenceEqualityComparer.Instance);
    private readonly ParallelOptions _parallel = new();
    private CameraPass? _pass;
    private float[] _depth = [];
    private int _maxThreads = Environment.ProcessorCount;
    private int _renderStamp;

    /// <summary>The renderer of a runtime, created on first use.</summary>
    public static SceneRenderer Of(Runtime runtime) => runtime.GetSystem<SceneRenderer>();

    /// <summary>Light every surface gets whatever the lights.</summary>
    public Color AmbientLight { get; set; } = new(0.3f, 0.3f, 0.3f);

    /// <summary>When the scene has no light, a light from the camera's direction so that shapes still show.</summary>
    public bool HeadlightWhenUnlit { get; set; } = true;

    /// <summary>Frames drawn so far (render textures record it).</summary>
    public int FramesRendered { get; private set; }

    /// <summary>Cores a render may use at once (default: all of the machine's); 1 draws on the calling thread alone.</summary>
    public int MaxThreads
    {
        get => _maxThreads;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            _maxThreads = value;
        }
    }

    public IReadOnlyList<IScreenOverlay> Overlays => _overlays;

    public void AddOverlay(IScreenOverlay overlay)
    {
        if (!_overlays.Contains(overlay))
        {
            _overlays.Add(overlay);
        }
    }

    public bool RemoveOverlay(IScreenOverlay overlay) => _overlays.Remove(overlay);

    public void AddCameraOverlay(ICameraOverlay overlay)
    {
        if (!_cameraOverlays.Contains(overlay))
        {
            _cameraOverlays.Add(overlay);
        }
    }

    /// <summary>
    /// Draws the screen: cameras with target textures render into them, then the screen cameras
    /// in depth order, then the overlays. The image is the platform's screen size.
    /// </summary>
    public Texture RenderScreen(Runtime runtime)
    {
        var frame = new Texture(runtime.Platform.ScreenWidth, runtime.Platform.ScreenHeight, "Screen");
        RenderScreen(runtime, frame);
        return frame;
    }

    /// <summary>Draws the screen into an image of the caller's, which must have the platform's screen size, so that repeated frames allocate no image.</summary>
    public void RenderScreen(Runtime runtime, Texture frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (frame.Width != runtime.Platform.ScreenWidth || frame.Height != runtime.Platform.ScreenHeight)
        {
            throw new ArgumentException($"The frame is {frame.Width}x{frame.Height}, the screen {runtime.Platform.ScreenWidth}x{runtime.Platform.ScreenHeight}", nameof(frame));
        }

        FramesRendered++;
        _renderStamp++;
        frame.Fill(Color.Black);
        var cameras = Camera.AllOf(runtime);
        foreach (var camera in cameras)
        {
            if (camera.TargetTexture.IsAlive())
            {
                RenderInto(runtime, camera, camera.TargetTexture!);
            }
        }

        var depth = ClearedDepth(frame);
        foreach (var camera in cameras)
        {
            if (!camera.TargetTexture.IsAlive())
            {
                Pass.Run(runtime, camera, frame, depth);
                DrawCameraOverlays(camera, frame);
            }
        }

        DrawOverlays(frame);
        DropUnusedWorldVertices();
    }

    /// <summary>Draws one camera into its target texture (or a new screen-sized image when it has none).</summary>
    public Texture Render(Camera camera)
    {
        var runtime = camera.SceneObject.Runtime ?? Runtime.Current;
        FramesRendered++;
        _renderStamp++;
        Texture result;
        if (camera.TargetTexture.IsAlive())
        {
            RenderInto(runtime, camera, camera.TargetTexture!);
            result = camera.TargetTexture!;
        }
        else
        {
            result = new Texture(runtime.Platform.ScreenWidth, runtime.Platform.ScreenHeight, camera.Name);
            result.Fill(Color.Black);
            Pass.Run(runtime, camera, result, ClearedDepth(result));
        }

        DropUnusedWorldVertices();
        return result;
    }

    private CameraPass Pass => _pass ??= new CameraPass(this);

    internal ParallelOptions ParallelOptions
    {
        get
        {
            _parallel.MaxDegreeOfParallelism = _maxThreads;
            return _parallel;
        }
    }

    /// <summary>The world-space copy of a renderer's vertices, kept across renders while the renderer keeps being drawn.</summary>
    internal WorldVertices WorldVerticesOf(Renderer renderer)
    {
        if (!_worldVertices.TryGetValue(renderer, out var world))
        {
            world = new WorldVertices();
            _worldVertices.Add(renderer, world);
        }

        world.LastUsed = _renderStamp;
        return world;
    }

    private void DropUnusedWorldVertices()
    {
        // Removing while enumerating is allowed for Dictionary and allocates nothing.
        foreach (var (renderer, world) in _worldVertices)
        {
            if (_renderStamp - world.LastUsed > WorldCacheKeptRenders)
            {
                _worldVertices.Remove(renderer);
            }
        }
    }

    private void RenderInto(Runtime runtime, Camera camera, RenderTexture target)
    {
        Pass.Run(runtime, camera, target, ClearedDepth(target));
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

    // What a camera draws over its own scene (its interface canvases), before the next camera draws.
    private void DrawCameraOverlays(Camera camera, Texture frame)
    {
        // Each overlay is asked once a pass: its answer walks its canvases.
        _drawingFor.Clear();
        foreach (var overlay in _cameraOverlays)
        {
            if (overlay.DrawsFor(camera))
            {
                _drawingFor.Add(overlay);
            }
        }

        if (_drawingFor.Count == 0 || frame.Width == 0 || frame.Height == 0)
        {
            return;
        }

        using var bitmap = frame.ToBitmap(SKAlphaType.Premul);
        using (var canvas = new SKCanvas(bitmap))
        {
            foreach (var overlay in _drawingFor)
            {
                canvas.Save();
                overlay.Draw(camera, canvas, frame.Width, frame.Height);
                canvas.Restore();
            }

            canvas.Flush();
        }

        frame.CopyFromBitmap(bitmap);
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
}
