using System.Numerics;

namespace Kavro.Host.Script;

/// <summary>
/// Where a finger must land to tap a scene object by its name, at whatever screen shape the run
/// has: a point where the ray of the camera that draws the object meets the object's collider (or
/// a child's), and where nothing the pointer would stop at first lies over it (an interface
/// graphic, another object in front, a camera drawn on top). Of such points the one nearest the
/// middle of the object's projected bounds on screen is taken, looked for on a grid that is finer
/// than any marker a finger taps, so that the same scene gives the same point.
/// </summary>
public static class SceneTapPoint
{
    /// <summary>Grid steps across the longer side of the object's bounds on screen: a fine grid that stays a few thousand rays at most.</summary>
    private const int StepsAcross = 96;

    /// <summary>
    /// The point to tap on the first shown object named <paramref name="name"/>, or why there is none.
    /// <paramref name="aim"/> is where in its projected bounds to aim, as fractions of their width
    /// and height from the bottom-left corner: the middle by default. The bounds are the object's
    /// projected bounds on the screen of the camera the point was found through.
    /// </summary>
    public static (Vector2? Point, Rect Bounds, string? WhyNot) Find(string name, Vector2? aim = null)
    {
        var runtime = Runtime.Current;
        var colliders = new List<(SceneObject Owner, Collider Collider)>();
        foreach (var collider in SceneObject.FindComponents<Collider>())
        {
            if (collider.IsActiveAndEnabled && OwnerNamed(collider.SceneObject, name) is { } owner)
            {
                colliders.Add((owner, collider));
            }
        }

        if (colliders.Count == 0)
        {
            return (null, default, $"no scene object named \"{name}\" with a collider is shown");
        }

        var screen = new Rect(0, 0, runtime.Platform.ScreenWidth, runtime.Platform.ScreenHeight);
        var cameras = Camera.AllCameras;
        var seen = false;
        foreach (var owner in colliders.Select(c => c.Owner).Distinct())
        {
            for (var c = cameras.Count - 1; c >= 0; c--)
            {
                var camera = cameras[c];
                if (camera.TargetTexture is not null || ProjectedRect(camera, owner, colliders, screen) is not var (whole, shown))
                {
                    continue;
                }

                seen = true;
                var target = whole.Min + (whole.Size * (aim ?? new Vector2(0.5f)));
                if (NearestReachable(camera, owner, colliders, shown, target) is { } point)
                {
                    return (point, whole, null);
                }
            }
        }

        return (null, default, seen
            ? $"\"{name}\" is covered wherever it is seen: something else would take the tap"
            : $"\"{name}\" is out of every camera's view");
    }

    // The object itself or the nearest parent so named: a child's collider is its owner's. A name
    // "A/B" asks for a B whose parent is an A, for names that several objects share ("1" of each pin).
    private static SceneObject? OwnerNamed(SceneObject obj, string name)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            if (EndsWithPath(t, name))
            {
                return t.SceneObject;
            }
        }

        return null;
    }

    private static bool EndsWithPath(Transform? t, string path)
    {
        var end = path.Length;
        while (end > 0)
        {
            var start = path.LastIndexOf('/', end - 1) + 1;
            if (t is null || !t.SceneObject.Name.AsSpan().SequenceEqual(path.AsSpan(start, end - start)))
            {
                return false;
            }

            t = t.Parent;
            end = start - 1;
        }

        return true;
    }

    /// <summary>
    /// The screen rectangle of the bounds of the owner's colliders that the camera draws, whole and
    /// cut to the camera's view and the screen; none when nothing of it falls there.
    /// </summary>
    private static (Rect Whole, Rect Shown)? ProjectedRect(Camera camera, SceneObject owner, List<(SceneObject Owner, Collider Collider)> colliders, Rect screen)
    {
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        var view = camera.PixelRect;
        foreach (var (o, collider) in colliders)
        {
            if (o != owner || (camera.CullingMask & (1 << collider.SceneObject.Layer)) == 0)
            {
                continue;
            }

            if (ScreenBox(camera, collider.Bounds) is var (boxMin, boxMax))
            {
                min = Vector2.Min(min, boxMin);
                max = Vector2.Max(max, boxMax);
            }
        }

        var lo = Vector2.Max(min, Vector2.Max(view.Min, screen.Min));
        var hi = Vector2.Min(max, Vector2.Min(view.Max, screen.Max));
        return lo.X <= hi.X && lo.Y <= hi.Y ? (Rect.FromMinMax(min.X, min.Y, max.X, max.Y), Rect.FromMinMax(lo.X, lo.Y, hi.X, hi.Y)) : null;
    }

    /// <summary>
    /// The screen rectangle around a world box, or none when all of it lies behind the camera or
    /// beyond its far plane. A box that reaches behind the camera may show anywhere in the view.
    /// </summary>
    private static (Vector2 Min, Vector2 Max)? ScreenBox(Camera camera, Bounds box)
    {
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        var (behind, beyond) = (0, 0);
        for (var corner = 0; corner < 8; corner++)
        {
            var p = camera.WorldToScreenPoint(new Vector3(
                (corner & 1) == 0 ? box.Min.X : box.Max.X,
                (corner & 2) == 0 ? box.Min.Y : box.Max.Y,
                (corner & 4) == 0 ? box.Min.Z : box.Max.Z));
            behind += p.Z <= camera.NearClip ? 1 : 0;
            beyond += p.Z > camera.FarClip ? 1 : 0;
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }

        return (behind, beyond) switch
        {
            (8, _) or (_, 8) => null,
            (> 0, _) when !camera.Orthographic => (camera.PixelRect.Min, camera.PixelRect.Max),
            _ => (min, max),
        };
    }

    /// <summary>
    /// The grid point of <paramref name="rect"/> nearest <paramref name="target"/> that taps the owner.
    /// Rings of the grid are walked outwards from the target and stop once no point of a farther
    /// ring can be nearer than the best.
    /// </summary>
    private static Vector2? NearestReachable(Camera camera, SceneObject owner, List<(SceneObject Owner, Collider Collider)> colliders, Rect rect, Vector2 target)
    {
        var step = MathF.Max(1f, MathF.Max(rect.Width, rect.Height) / StepsAcross);
        var reach = Vector2.Max(Vector2.Abs(rect.Min - target), Vector2.Abs(rect.Max - target));
        var rings = (int)MathF.Ceiling(MathF.Max(reach.X, reach.Y) / step);
        Vector2? best = null;
        var bestDistance = float.PositiveInfinity;
        for (var r = 0; r <= rings && r * step < bestDistance; r++)
        {
            for (var i = -r; i <= r; i++)
            {
                // The ring's edge: every row of its outer columns, only the top and bottom between.
                var rowStep = Math.Abs(i) == r ? 1 : 2 * r;
                for (var j = -r; j <= r; j += rowStep)
                {
                    var point = new Vector2(MathF.Round(target.X + (i * step)), MathF.Round(target.Y + (j * step)));
                    var distance = Vector2.Distance(point, target);
                    if (distance < bestDistance && rect.Contains(point) && Taps(camera, owner, colliders, point))
                    {
                        (best, bestDistance) = (point, distance);
                    }
                }
            }
        }

        return best;
    }

    // The ray meets one of the owner's colliders there, and what the pointer meets first is the owner's.
    private static bool Taps(Camera camera, SceneObject owner, List<(SceneObject Owner, Collider Collider)> colliders, Vector2 point)
    {
        var ray = camera.ScreenPointToRay(point);
        foreach (var (o, collider) in colliders)
        {
            if (o == owner && collider.RayCast(ray, camera.FarClip, out _))
            {
                return EventSystem.Current.Raycast(point) is { IsValid: true, IsUi: false, Object: { } hit } && hit.Transform.IsChildOf(owner.Transform);
            }
        }

        return false;
    }
}
