namespace Kavro.Viewer;

/// <summary>
/// The direction buttons of the lesson animation panel, on its camera: each button turns the
/// camera's parent to look from one side and back, flipping between the two sides it serves and
/// showing the side it goes to next. The panel applies the distances to the rig itself; this
/// component neither follows input nor turns by itself.
/// </summary>
public sealed class Animation_MouseFollowRotation : Component
{
    /// <summary>How long a turn to a side takes.</summary>
    public const float TurnSeconds = 1f;

    public const string Up = "Up";
    public const string Down = "Down";
    public const string Left = "Left";
    public const string Right = "Right";
    public const string Back = "Back";
    public const string Forward = "Forward";

    /// <summary>The camera's parent, taken when the component is enabled.</summary>
    public Transform? emptyBox;

    /// <summary>The panel's distances (from its settings).</summary>
    public float distance = 20f;
    public float minDis = 1f;
    public float maxDis = 40f;

    /// <summary>Pitch and yaw of the side last reached (Euler x and y of the parent).</summary>
    public float x;
    public float y;

    /// <summary>Pitch and yaw of the side being turned to.</summary>
    public float xTemp;
    public float yTemp;

    /// <summary>Which side each button goes to next: top or bottom, left or right, front or back.</summary>
    public bool isd;
    public bool isr;
    public bool isb;

    /// <summary>The three button images.</summary>
    public Image? tod;
    public Image? lor;
    public Image? bof;

    /// <summary>The six button sprites; the panel picks one of the two sets for them.</summary>
    public Sprite?[] sprite = [];
    public Sprite?[] sprite0 = [];
    public Sprite?[] sprite1 = [];

    private Tween? _turn;

    protected override void OnEnabled() => emptyBox = Transform.Parent;

    protected override void OnDestroyed() => _turn?.Kill();

    /// <summary>
    /// Turns the parent in <see cref="TurnSeconds"/> to look from "Up", "Down", "Left", "Right" or
    /// "Back"; "Forward" and anything else face the front. A new turn replaces a running one.
    /// </summary>
    public void ChangeDirection(string direction)
    {
        (xTemp, yTemp) = direction switch
        {
            Up => (90f, 0f),
            Down => (-90f, 0f),
            Left => (0f, 90f),
            Right => (0f, -90f),
            Back => (0f, 180f),
            _ => (0f, 0f),
        };

        _turn?.Kill();
        _turn = null;
        if (emptyBox.Alive() is not { } box)
        {
            return;
        }

        _turn = Tweens.Rotate(box, new Vector3(xTemp, yTemp, 0), TurnSeconds).WhenCompleted(() =>
        {
            _turn = null;
            TimeSleep();
        });
    }

    /// <summary>Takes the side turned to as the one reached.</summary>
    public void TimeSleep()
    {
        x = xTemp;
        y = yTemp;
    }

    /// <summary>Top or bottom.</summary>
    public void TOD()
    {
        Go(isd ? Up : Down, tod, isd ? 4 : 5);
        isd = !isd;
    }

    /// <summary>Left or right.</summary>
    public void LOR()
    {
        Go(isr ? Left : Right, lor, isr ? 3 : 2);
        isr = !isr;
    }

    /// <summary>Front or back.</summary>
    public void BOF()
    {
        Go(isb ? Forward : Back, bof, isb ? 1 : 0);
        isb = !isb;
    }

    private void Go(string direction, Image? button, int spriteIndex)
    {
        ChangeDirection(direction);
        if (button.Alive() is { } image && spriteIndex < sprite.Length)
        {
            image.Sprite = sprite[spriteIndex];
        }
    }
}
