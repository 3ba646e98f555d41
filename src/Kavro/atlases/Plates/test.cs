// The component keeps the name the scene data gives it.
#pragma warning disable CS8981

namespace Kavro.Atlases;

/// <summary>
/// The leader line of a name plate: every frame it runs from its structure to the plate, once the
/// plate's board has taken its size for the frame.
/// </summary>
public sealed class test : Component
{
    /// <summary>The structure end.</summary>
    public Transform? model;

    /// <summary>The plate end (scene data).</summary>
    public Transform? Pic;

    public LineRenderer? line;

    private ReadableBoard? _board;

    protected override void OnStart()
    {
        line = GetComponent<LineRenderer>();
        _board = Pic.Alive()?.SceneObject.GetComponent<ReadableBoard>();
    }

    protected override void OnLateFrame()
    {
        if (line.Alive() is not { } l || model.Alive() is not { } from || Pic.Alive() is not { } to)
        {
            return;
        }

        _board.Alive()?.Fit();

        if (l.PointCount != 2)
        {
            l.PointCount = 2;
        }

        l.UseWorldSpace = true;
        l.SetPoint(0, from.Position);
        l.SetPoint(1, to.Position);
    }
}
