namespace Kavro.Scenes;

/// <summary>
/// The lesson player's stroke replay on its stroke canvas: <see cref="PPTDrawLineController"/>,
/// and apart from everything else the strokes' own world with its camera "LineCamera" and the two
/// templates the replay clones, "NormalLine" and "ParticleDrawLine". The world's unit is 100
/// screen pixels: a plain line's points, pixels from the screen's centre in the clone's space,
/// come out where they were drawn on the screen, its 0.08 width as 8 pixels, and a trail moved to
/// where the camera sees a screen point glows there. The camera draws the world's layer over the
/// pages and the model view, below the pause overlay.
/// </summary>
public static class LessonStrokesKit
{
    public const int StrokeLayer = 12;
    public const string StrokeLayerName = "DrawLine";
    public const string LineCameraName = "LineCamera";

    /// <summary>World units per screen pixel in the strokes' world.</summary>
    public const float WorldPerPixel = 0.01f;

    /// <summary>The strokes' world lies far below everything the other cameras see.</summary>
    public static readonly Vector3 WorldPlace = new(0, -5000, 0);

    public static readonly Color TrailColor = new(1f, 0.82f, 0.25f, 0.9f);

    public static PPTDrawLineController Add(Canvas strokeCanvas, float depth)
    {
        Layers.SetName(StrokeLayer, StrokeLayerName);
        var world = new SceneObject("StrokeWorld");
        world.Transform.Position = WorldPlace;

        var lens = new SceneObject(LineCameraName) { Layer = StrokeLayer };
        lens.Transform.SetParent(world.Transform, worldPositionStays: false);
        var camera = lens.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.NearClip = -1;
        camera.FarClip = 1;
        camera.CullingMask = Layers.Mask(StrokeLayerName);
        camera.Clear = CameraClear.DepthOnly;
        camera.Depth = depth;
        lens.AddComponent<StrokeView>().camera = camera;

        var line = new SceneObject(PPTDrawLineController.NormalLineName) { Layer = StrokeLayer };
        line.Transform.SetParent(world.Transform, worldPositionStays: false);
        line.Transform.LocalScale = new Vector3(WorldPerPixel, WorldPerPixel, WorldPerPixel);

        var trail = new SceneObject(PPTDrawLineController.ParticleLineName) { Layer = StrokeLayer };
        trail.Transform.SetParent(world.Transform, worldPositionStays: false);
        var glow = trail.AddComponent<ParticleSystem>();
        glow.StartColor = TrailColor;
        glow.StartSize = 16 * WorldPerPixel;
        glow.EmissionSpacing = 4 * WorldPerPixel;
        glow.EmissionRate = 20;
        glow.Lifetime = 1.2f;
        glow.SharedMaterial = new Material("Unlit/Color", "ParticleTrail") { AlphaMode = MaterialAlphaMode.Blend };

        var replay = strokeCanvas.SceneObject.AddComponent<PPTDrawLineController>();
        replay.LineCamera = camera;
        return replay;
    }
}

/// <summary>Keeps the strokes' camera showing one world unit per 100 pixels of the screen, whatever its size.</summary>
public sealed class StrokeView : Component
{
    public Camera? camera;

    protected override void OnStart() => Fit();

    protected override void OnFrame() => Fit();

    private void Fit()
    {
        if (camera.Alive() is not { } lens)
        {
            return;
        }

        var size = Runtime.Current.Platform.ScreenHeight / 2f * LessonStrokesKit.WorldPerPixel;
        if (lens.OrthographicSize != size)
        {
            lens.OrthographicSize = size;
        }
    }
}
