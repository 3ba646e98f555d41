using System.Text.Json;

namespace Kavro.Atlases;

// What the atlas tells the host. Texts that may hold Chinese travel as the hex form of their JSON.
public sealed partial class acuTEST
{
    /// <summary>The JSON text of a point's record: its 16 texts as strings, or null where a text has no value.</summary>
    public static string PointJson(AcuPointInfo point) => JsonSerializer.Serialize(point.ToRecord(), RelaxedJson.Compact);

    /// <summary>The hex text of a part name's JSON string (quotes and escapes included): ab gives 22_61_62_22.</summary>
    public static string PartNameHex(string name) => HexText.ToSixteen(JsonSerializer.Serialize(name, RelaxedJson.Compact));

    /// <summary>
    /// "acu" or "notPoint" for a point: the surroundings button comes up, the information panel shows
    /// the point's first tab (its name) rather than staying blank, and the host hears the point's record.
    /// </summary>
    private void SendPoint(HostNotification notification, AcuPointInfo point)
    {
        button.Alive()?.SetActive(true);
        changeMessage(0);
        ExplainPoint(point);
        var record = HexText.ToSixteen(PointJson(point));
        EngineConsole.Info(notification.Data(record)!.ToJsonString());
        notification.Send(record);
    }

    /// <summary>
    /// The table explains the point together with the body part it lies on, so that the view keeps
    /// both beside the table: a point framed alone would leave the limb around it under the table.
    /// The ruler and landmark parts shown along that part go with it (a ruler runs to the ankle the
    /// shin's skin stops short of), and so do the short parts that end the limb there (the foot
    /// below the shin), which the view would otherwise cut at the bottom bar or the table. The same
    /// part keeps its list, so that a point sent again is not framed again.
    /// </summary>
    private void ExplainPoint(AcuPointInfo point)
    {
        var part = PartAround(point.SceneObject, Camera.Main.Alive());
        if (part is null)
        {
            _framedBody = null;
        }
        else if (_framedBody is not [var same] || same != part)
        {
            _framedBody = [part];
        }

        // Needling hides the point's marker: what is explained is then where the point lies.
        var drawn = part?.GetComponent<Renderer>() is { Enabled: true } r ? r : null;
        var along = drawn is not null ? ShownAlong(drawn.Bounds) : null;
        var ends = drawn is not null ? EndsOf(part!, drawn.Bounds) : null;
        if (along is null)
        {
            var marker = SceneModels.DrawnBounds(point.SceneObject);
            along = marker is null ? new Bounds(point.SceneObject.Transform.Position, Vector3.Zero) : ends is not null ? marker : null;
        }

        if (along is { } region)
        {
            region.Encapsulate(point.SceneObject.Transform.Position);
            if (ends is { } end)
            {
                region.Encapsulate(end);
            }

            ExplainedViewFrame.Explain(MessageUI, region, _framedBody);
            return;
        }

        ExplainedViewFrame.Explain(MessageUI, point.SceneObject, _framedBody);
    }

    /// <summary>The most a part that ends the limb may add to the framed part's length, as a share of it.</summary>
    public const float MostAddedByEnd = 1 / 3f;

    /// <summary>How far past the framed part's end a part that ends the limb may begin, as a share of its length.</summary>
    public const float EndGap = 0.2f;

    /// <summary>
    /// The box round the shown structures that end the part along its length (the foot below the
    /// shin): beyond one of its ends, at most a fifth of its length off it, their middles within
    /// its breadth, and short beside it; none when nothing ends it. Each comes with its mirror
    /// through the part's middle, so that the framing steps back to show it rather than moving the
    /// part off where it stood. The next long part (the thigh) is left for the screen to cut. The
    /// structures are read from the registry of models, once a tap.
    /// </summary>
    private static Bounds? EndsOf(Model part, Bounds box)
    {
        var axis = box.Size.X >= box.Size.Y && box.Size.X >= box.Size.Z ? 0 : box.Size.Y >= box.Size.Z ? 1 : 2;
        var (low, high, length, middle) = (On(box.Min, axis), On(box.Max, axis), On(box.Size, axis), On(box.Center, axis));
        Bounds? ends = null;
        foreach (var model in PublicClass.AllModels)
        {
            if (model == part || model.Alive()?.GetComponent<Renderer>() is not { Enabled: true } other || !other.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            var end = other.Bounds;
            var within = true;
            for (var across = 0; across < 3; across++)
            {
                within &= across == axis || (On(end.Center, across) >= On(box.Min, across) && On(end.Center, across) <= On(box.Max, across));
            }

            var beyond = (On(end.Center, axis) < low && On(end.Max, axis) >= low - (EndGap * length) && low - On(end.Min, axis) <= MostAddedByEnd * length)
                || (On(end.Center, axis) > high && On(end.Min, axis) <= high + (EndGap * length) && On(end.Max, axis) - high <= MostAddedByEnd * length);
            if (within && beyond)
            {
                ends = Bounds.Grown(Bounds.Grown(ends, end), Mirrored(end, axis, middle));
            }
        }

        return ends;

        static float On(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };
    }

    // The box reflected through a plane across an axis at a place on it.
    private static Bounds Mirrored(Bounds box, int axis, float at)
    {
        var (min, max) = (box.Min, box.Max);
        var (from, to) = axis switch
        {
            0 => (min with { X = (2 * at) - max.X }, max with { X = (2 * at) - min.X }),
            1 => (min with { Y = (2 * at) - max.Y }, max with { Y = (2 * at) - min.Y }),
            _ => (min with { Z = (2 * at) - max.Z }, max with { Z = (2 * at) - min.Z }),
        };
        return Bounds.FromMinMax(from, to);
    }

    /// <summary>
    /// A display mode changed what shows around the point (needling took the skin off, the ruler or
    /// the landmarks came or went): the table explains the point again with the part now around it,
    /// and the view frames them once it stands.
    /// </summary>
    private void ExplainAgain()
    {
        if (Point is { } point && MessageUI.Alive() is { ActiveInHierarchy: true })
        {
            ExplainPoint(point);
            ExplainedViewFrame.FrameAgain();
        }
    }

    // The box round the part and the shown ruler and landmark parts that lie along it (their boxes
    // meet its own grown by a fifth of its length: a ruler stands a little off the skin); none when none does.
    private Bounds? ShownAlong(Bounds part)
    {
        var near = part;
        near.Expand(Math.Max(part.Size.X, Math.Max(part.Size.Y, part.Size.Z)) / 5);
        var box = Along(Along(null, chiduModel, chidus, near), jiegouModel, biaozhus, near);
        return box is { } b ? Bounds.Grown(b, part) : null;

        static Bounds? Along(Bounds? box, SceneObject? model, Transform?[] parts, Bounds part)
        {
            if (model.Alive() is not { ActiveInHierarchy: true })
            {
                return box;
            }

            foreach (var t in parts)
            {
                if (t.Alive()?.GetComponent<Renderer>() is { Enabled: true } r && r.Bounds.Intersects(part))
                {
                    box = Bounds.Grown(box, r.Bounds);
                }
            }

            return box;
        }
    }

    /// <summary>
    /// The body part a point lies on: the first structure of the body that the camera's ray through
    /// the point meets whose box holds the point (the markers, plates and needles of the atlas let
    /// the ray through; a hand in front of the leg does too). None without a camera or such a structure.
    /// </summary>
    public static Model? PartAround(SceneObject marker, Camera? camera)
    {
        if (camera is null)
        {
            return null;
        }

        var at = marker.Transform.Position;
        var from = camera.Transform.Position;
        var direction = Vector3.Normalize(at - from);
        for (var k = 0; k < MostRayHits; k++)
        {
            if (!Physics.RayCast(new Ray(from, direction), out var hit, float.PositiveInfinity, camera.CullingMask))
            {
                break;
            }

            if (hit.SceneObject.GetComponent<Model>() is { } model && hit.SceneObject.GetComponent<Renderer>() is { Enabled: true } part)
            {
                var around = part.Bounds;
                around.Expand(2 * PointSlack);
                if (around.Contains(at))
                {
                    return model;
                }
            }

            from = hit.Point + (direction * PointSlack);
        }

        return null;
    }

    private static void SendPart(HostNotification notification, SceneObject part) => notification.Send(PartNameHex(part.Name));

    private static void SendReset() => HostNotification.Reset.Send();
}
