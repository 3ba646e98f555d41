using System.Text.Json.Nodes;
using Kavro.Tests.ModelScene;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Viewer;

/// <summary>
/// A topic open in a scene with the viewer kit, driven as the user drives it: fingers and the
/// mouse go in through the engine's input source one frame at a time on the manual clock, and
/// the host's notifications come out through the real bridge.
/// </summary>
public sealed class ViewerScene : IDisposable
{
    public const double Frame = 1 / 60.0;

    private readonly Fingers _fingers;

    /// <param name="rmList">The topic's layer-menu groups.</param>
    /// <param name="beforeOpen">Runs before the topic opens (the layer menu's rows and object, for one).</param>
    public ViewerScene(int structures = 6, string rmList = "", Action<TopicFixture>? beforeOpen = null)
    {
        Topic = new TopicFixture(structures, viewer: true, rmList: rmList);
        beforeOpen?.Invoke(Topic);
        Engine = Topic.OpenTopic();
        Script = new InputScript(Runtime.Input);
        _fingers = new Fingers(Runtime, () => Step(FingerFrameSeconds));
        Step();
    }

    public TopicFixture Topic { get; }

    public SceneModels Engine { get; }

    public InputScript Script { get; }

    /// <summary>How long the frames of the finger methods last (longer for a slow device).</summary>
    public double FingerFrameSeconds { get; set; } = Frame;

    public Runtime Runtime => Topic.Runtime;

    public ViewerSceneKit.Parts Viewer => Topic.Viewer!;

    public Interaction Rig => Topic.Rig;

    public Model S(int i) => Topic.Structure(i);

    /// <summary>Where structure <paramref name="i"/>'s centre lies on the screen.</summary>
    public Vector2 ScreenOf(int i) => ScreenOf(S(i).Transform.Position);

    public Vector2 ScreenOf(Vector3 world)
    {
        var p = Topic.Camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A point with nothing under it, away from the explanation panel: well above the row of structures.</summary>
    public Vector2 Blank => new(ScreenOf(0).X, 650);

    /// <summary>The names of the notifications sent so far.</summary>
    public List<string> Notifications => [.. Sent.Select(n => (string)n["name"]!)];

    /// <summary>The notifications sent so far, as envelopes without the marker.</summary>
    public List<JsonObject> Sent => [.. Topic.Harness.Sent.Select(s => JsonNode.Parse(s[HostSettings.MessagePrefix.Length..])!.AsObject())];

    /// <summary>Selected structures as their indices in selection order ("-" none).</summary>
    public string Selection
    {
        get
        {
            var names = Engine.getSelects().Select(m => PublicClass.AllModels.IndexOf(m).ToString(System.Globalization.CultureInfo.InvariantCulture));
            var text = string.Concat(names);
            return text.Length == 0 ? "-" : text;
        }
    }

    public void Step(double seconds = Frame) => Topic.Harness.Step(TimeSpan.FromSeconds(seconds));

    /// <summary>Frames of the manual clock, none longer than a quarter second, until <paramref name="seconds"/> have passed.</summary>
    public void Wait(double seconds, double frame = 0.05)
    {
        for (var t = 0.0; t < seconds - 1e-9; t += frame)
        {
            Step(Math.Min(frame, seconds - t));
        }
    }

    /// <summary>Plays what the scripted input has queued, a frame each.</summary>
    public void Play()
    {
        while (Script.QueuedFrames > 0)
        {
            Step();
        }
    }

    /// <summary>A tap: the press frame, frames of the finger held still for <paramref name="held"/> s, the release frame.</summary>
    public void Tap(Vector2 at, double held = 0.05)
    {
        Script.Press(at);
        Step();
        Wait(held - Frame);
        Script.Release();
        Step();
    }

    // ---- fingers one frame at a time ------------------------------------------------------------

    /// <summary>Fingers land at the points (the ones already down keep still): one frame.</summary>
    public void Land(params Vector2[] points) => _fingers.Land(points);

    /// <summary>Each finger down moves by its delta (a zero delta keeps it still): one frame.</summary>
    public void Move(params Vector2[] deltas) => _fingers.Move(deltas);

    /// <summary>The fingers at these indices lift (the others keep still): one frame.</summary>
    public void Lift(params int[] indices) => _fingers.Lift(indices);

    /// <summary>Every finger lifts: one frame.</summary>
    public void LiftAll() => _fingers.LiftAll();

    /// <summary>The mouse at a point with the given buttons held: one frame.</summary>
    public void Mouse(Vector2 at, bool left = false, bool right = false, double seconds = Frame)
    {
        Runtime.Input.Feed(s =>
        {
            s.SetMousePosition(at);
            s.SetMouseButton(0, left);
            s.SetMouseButton(1, right);
        });
        Step(seconds);
    }

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    public static void Near(Vector2 expected, Vector2 actual, float tolerance = 0.5f) =>
        Assert.True(Vector2.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    public void Dispose() => Topic.Dispose();
}
