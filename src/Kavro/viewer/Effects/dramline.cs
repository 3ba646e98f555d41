// The component keeps the name the scenes know it by, all lower case.
#pragma warning disable CS8981

namespace Kavro.Viewer;

/// <summary>
/// The brush, on a camera of its own: while brush mode is on, each press of the primary button
/// starts a stroke (a copy of the stroke template in the current colour and width) and each frame
/// it is held adds a point under the pointer, 15 units in front of that camera. Strokes stay until
/// the brush goes off or is cleared. A press on an interface element starts a stroke too.
/// </summary>
public sealed class dramline : Component
{
    /// <summary>How far in front of the brush's camera the strokes are drawn.</summary>
    public const float StrokeDepth = 15f;

    public static dramline? instance;

    public static void ResetForNewProcess() => instance = null;

    // ---- scene-set ----

    /// <summary>The stroke template: an object with a line renderer.</summary>
    public SceneObject? target;

    /// <summary>The stroke width.</summary>
    public float wighth = 0.1f;

    /// <summary>The palette.</summary>
    public Color[] color = [];

    /// <summary>One marker per palette colour; the chosen colour's alone is shown.</summary>
    public Image?[] colorButton = [];

    // ---- state ----

    public Color lineColor = Color.Red;

    /// <summary>Brush mode is on.</summary>
    public bool isCanDraw;

    public List<SceneObject> lines = [];

    /// <summary>The stroke being drawn, its line renderer and its number of points.</summary>
    public SceneObject? clone;
    public LineRenderer? line;
    public int i;

    /// <summary>The camera input listens to it; the brush never raises it.</summary>
    public event ModelCameraRotate? DontRoate;

    private Camera? _camera;

    /// <summary>Whether the camera input has registered with the brush.</summary>
    public bool HasRotationListener => DontRoate is not null;

    protected override void OnCreated()
    {
        instance = this;
        _camera = GetComponent<Camera>();
    }

    protected override void OnStart()
    {
        if (color.Length > 0)
        {
            ChooseColor(0);
        }
    }

    /// <summary>Brush mode on or off (the toolbar's brush button); off also wipes every stroke.</summary>
    public void OpenOrCloseOperar(bool isPriceUI)
    {
        isCanDraw = isPriceUI;
        if (!isPriceUI)
        {
            ClearDrawLine();
        }
    }

    /// <summary>Destroys every stroke and goes back to palette colour 0.</summary>
    public void ClearDrawLine()
    {
        foreach (var stroke in lines)
        {
            EngineObject.Destroy(stroke);
        }

        lines.Clear();
        clone = null;
        line = null;
        if (color.Length > 0)
        {
            ChooseColor(0);
        }
    }

    /// <summary>Draws with palette colour <paramref name="num"/>; its marker alone shows.</summary>
    public void ChooseColor(int num)
    {
        if ((uint)num >= (uint)color.Length)
        {
            return;
        }

        lineColor = color[num];
        for (var k = 0; k < colorButton.Length; k++)
        {
            colorButton[k].Alive()?.SceneObject.SetActive(k == num);
        }
    }

    protected override void OnFrame()
    {
        if (!isCanDraw)
        {
            return;
        }

        var input = Runtime.Current.Input;
        if (input.GetMouseButtonDown(0))
        {
            StartStroke();
        }

        if (input.GetMouseButton(0) && line.Alive() is { } stroke && (_camera.Alive() ?? Camera.Main) is { } camera)
        {
            i++;
            stroke.PointCount = i;
            var pointer = input.MousePosition;
            stroke.SetPoint(i - 1, camera.ScreenToWorldPoint(new Vector3(pointer.X, pointer.Y, StrokeDepth)));
        }
    }

    private void StartStroke()
    {
        if (target.Alive() is not { } template)
        {
            return;
        }

        var stroke = SceneObject.Instantiate(template, template.Transform.Position, Quaternion.Identity);
        stroke.SetActive(true);
        lines.Add(stroke);
        clone = stroke;
        line = stroke.GetComponent<LineRenderer>();
        if (line is null)
        {
            return;
        }

        line.Material?.SetColor(Material.MainColorProperty, lineColor);
        line.StartColor = line.EndColor = lineColor;
        line.StartWidth = line.EndWidth = wighth;
        line.PointCount = 0;
        i = 0;
    }
}
