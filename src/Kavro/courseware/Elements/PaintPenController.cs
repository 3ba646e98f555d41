namespace Kavro.Courseware;

/// <summary>
/// A paint-pen element on the stroke canvas: from its appear time a particle walks its path while
/// the lesson plays, one point a frame along a line and four along an ellipse, and the element ends
/// at its end time or at the path's end. A "LINE" runs along the element's diagonal from its upper
/// right corner to its lower left in steps of <see cref="speed"/>; an "ELLIPSE" is
/// <see cref="EllipsePoints"/> points, one a degree, around the element's place. The path is in
/// screen pixels from the page's centre, y upwards, as the element is placed. The loader makes no
/// paint-pen controllers: such elements are read and not shown.
/// </summary>
public sealed class PaintPenController : BaseController
{
    public const string LineType = "LINE";
    public const string EllipseType = "ELLIPSE";
    public const int EllipsePoints = 380;
    public const int EllipsePointsPerFrame = 4;

    public PaintPenElement? ppe;

    /// <summary>The shape's size, the element's placed size once it is placed.</summary>
    public float w = 30;

    public float h = 20;

    /// <summary>The degrees of a full turn of the ellipse.</summary>
    public float angle = 360;

    /// <summary>The line's step, in pixels.</summary>
    public float speed = 3;

    /// <summary>The particle that walks the path; made below the element when the scene gives none.</summary>
    public ParticleSystem? particle;

    /// <summary>The points the particle walks, in order.</summary>
    public readonly List<Vector2> path = [];

    /// <summary>The next point to walk to.</summary>
    public int pathIndex;

    public bool isShowing;

    public bool isEnd;

    public override ElementBaseClass? Element => ppe;

    public override void TakeElement(ElementBaseClass element) => ppe = (PaintPenElement)element;

    public override void InitCompent(int pageNum)
    {
        this.pageNum = pageNum;
        if (particle.Alive() is null)
        {
            var made = new SceneObject("particle");
            made.Transform.SetParent(Transform, worldPositionStays: false);
            particle = made.AddComponent<ParticleSystem>();
        }

        if (ppe is not null)
        {
            InitRect(ppe);
            (w, h) = (ppe.rect.Width, ppe.rect.Height);
            MakePath(ppe.rect);
        }

        Show(false);
    }

    // The path of the shape in the placed rectangle.
    private void MakePath(Rect placed)
    {
        path.Clear();
        if (ppe?.type == LineType)
        {
            var from = new Vector2(placed.X + placed.Width, placed.Y + placed.Height);
            var to = new Vector2(placed.X, placed.Y);
            var length = Vector2.Distance(from, to);
            var along = length > 0 ? (to - from) / length : Vector2.Zero;
            for (var d = 0f; d < length && speed > 0; d += speed)
            {
                path.Add(from + (along * d));
            }

            path.Add(to);
        }
        else if (ppe?.type == EllipseType)
        {
            var centre = new Vector2(placed.X + (placed.Width / 2), placed.Y + (placed.Height / 2));
            for (var degree = 0; degree < EllipsePoints; degree++)
            {
                var radians = degree * MathF.PI / 180f;
                path.Add(centre + new Vector2(w / 2 * MathF.Cos(radians), h / 2 * MathF.Sin(radians)));
            }
        }
    }

    public override void Init()
    {
        base.Init();
        isEnd = false;
        Show(false);
    }

    public override void Do(float slideTime)
    {
        if (ppe is null)
        {
            return;
        }

        if (slideTime >= ppe.endTime && isShowing)
        {
            End();
            Show(false);
            return;
        }

        if (!isShowing && !isEnd && slideTime >= ppe.appearTime && slideTime < ppe.endTime && path.Count > 0)
        {
            Show(true);
            MoveTo(path[0]);
            pathIndex = 1;
        }
    }

    protected override void OnFrame()
    {
        if (!isShowing || isEnd || PPTGlobal.pptStatus != PPTStatus.play)
        {
            return;
        }

        var steps = ppe?.type == EllipseType ? EllipsePointsPerFrame : 1;
        for (var i = 0; i < steps && pathIndex < path.Count; i++)
        {
            MoveTo(path[pathIndex++]);
        }

        if (pathIndex >= path.Count)
        {
            End();
        }
    }

    public override void GoDie(float slideTime) => Show(false);

    public override void Pause() => particle.Alive()?.Pause();

    public override void Begin()
    {
        if (isShowing && !isEnd)
        {
            particle.Alive()?.Play();
        }
    }

    /// <summary>Where the particle stands, in pixels from the page's centre.</summary>
    public Vector2 ParticlePlace => particle.Alive() is { } p
        ? new Vector2(p.Transform.LocalPosition.X, p.Transform.LocalPosition.Y) + RectTransform.Of(SceneObject).AnchoredPosition
        : Vector2.Zero;

    // The particle lies below the element, which stands at the rectangle's centre.
    private void MoveTo(Vector2 point)
    {
        if (particle.Alive() is { } p)
        {
            var centre = RectTransform.Of(SceneObject).AnchoredPosition;
            p.Transform.LocalPosition = new Vector3(point.X - centre.X, point.Y - centre.Y, 0);
        }
    }

    // The trail stays where it ended.
    private void End()
    {
        isEnd = true;
        particle.Alive()?.Stop();
    }

    private void Show(bool shown)
    {
        isShowing = shown;
        if (particle.Alive() is { } p)
        {
            p.SceneObject.SetActive(shown);
            if (shown)
            {
                p.Play();
            }
        }
    }
}
