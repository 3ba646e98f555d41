namespace Kavro.Viewer;

/// <summary>
/// Spins and scales a model object directly, with no camera involved: one finger turns the
/// model's first child about the world's vertical axis, faster the farther the finger is from
/// where it landed; two fingers scale the model up as they spread and down as they close.
/// </summary>
public sealed class SimpleRotateScale : Component
{
    /// <summary>The transform it moves (scene data; the component's own object when unset).</summary>
    public Transform? model;

    /// <summary>Scale factor of each two-finger frame.</summary>
    public float scaleSpeed = 1.025f;

    /// <summary>Degrees per second for each pixel the finger lies right of its press point.</summary>
    public float xSpeed = 1f;

    /// <summary>Where the finger landed.</summary>
    public Vector2 temPos1one;

    /// <summary>The two touch positions of the last two-finger frame.</summary>
    public Vector2 oldPos1;
    public Vector2 oldPos2;

    private Transform Model => model.Alive() ?? Transform;

    protected override void OnFrame()
    {
        var runtime = Runtime.Current;
        var input = runtime.Input;
        if (!input.GetMouseButton(0) && input.TouchCount == 0)
        {
            return;
        }

        if (input.TouchCount == 1)
        {
            Spin(input.GetTouch(0), runtime.Time.DeltaTime);
        }
        else if (input.TouchCount == 2)
        {
            Scale(input.GetTouch(0), input.GetTouch(1));
        }
    }

    private void Spin(Touch touch, float delta)
    {
        if (touch.Phase == TouchPhase.Began)
        {
            temPos1one = touch.Position;
        }

        if (touch.Phase != TouchPhase.Moved || Model.ChildCount == 0)
        {
            return;
        }

        var angle = (touch.Position.X - temPos1one.X) * xSpeed * delta;
        Model.GetChild(0).Rotate(new Vector3(0, angle, 0), inWorldSpace: true);
    }

    // The pair is kept on every two-finger frame, the landing one too, so that the first move of a
    // pinch compares with where its own fingers landed rather than where the last pinch ended.
    private void Scale(Touch first, Touch second)
    {
        if (first.Phase == TouchPhase.Moved || second.Phase == TouchPhase.Moved)
        {
            var model = Model;
            var spread = TouchCtrl.IsEnlarge(oldPos1, oldPos2, first.Position, second.Position);
            model.LocalScale = spread ? model.LocalScale * scaleSpeed : model.LocalScale / scaleSpeed;
        }

        oldPos1 = first.Position;
        oldPos2 = second.Position;
    }
}
