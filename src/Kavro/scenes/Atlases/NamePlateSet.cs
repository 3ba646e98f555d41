namespace Kavro.Scenes;

/// <summary>
/// The plate set of the topic scene's teaching mode, as a template: "NamePlates" / "Plates" /
/// "Groups", then groups of items. Each item with children is a plate holder named like a structure
/// of the body, standing in body space (the body faces +z, its left at -x) in a column on its side of
/// the body, clear of the arms, at a row near its height, so that it shows from the front and the
/// back alike and no two plates meet: its one child is the plate, named like the
/// structure too, whose first child is the board with the name and whose second child is the leader
/// line. An item without children is no holder.
/// </summary>
public static class NamePlateSet
{
    public const string BoardName = "Board";
    public const string LeaderName = "Leader";

    /// <summary>The height of a board: a line of its text takes three fifths of it.</summary>
    public const float BoardHeight = 0.085f;

    /// <summary>The room left and right of a board's text, in ems of the text.</summary>
    public const float BoardPaddingEms = 0.75f;

    /// <summary>How far from the body's midline a board's inner edge stands: clear of the arms.</summary>
    public const float ColumnInnerEdge = 0.3f;

    public static readonly Color BoardColor = new(1f, 0.96f, 0.78f, 1f);
    public static readonly Color LeaderColor = new(0.95f, 0.95f, 0.95f, 1f);
    public const float LeaderWidth = 0.004f;

    /// <summary>The em of a board's text, in body units.</summary>
    public static float TextEm => BoardHeight * 0.6f / TextLayout.LineHeight;

    /// <summary>
    /// The structures that have plates: name, Chinese name, where the structure's middle lies, the
    /// side its plate stands on (-1: the body's left) and the height of the plate's row. A column
    /// stands on each side, its rows far enough apart for boards grown to nearly three times their
    /// size, as far as the zoom limit grows them to keep their text readable.
    /// </summary>
    public static readonly IReadOnlyList<(string Group, string Name, string Chinese, Vector3 Centre, int Side, float Row)> Holders =
    [
        ("Head", "Skull", "颅骨", new(0, 1.63f, -0.01f), -1, 1.80f),
        ("Head", "Mandible", "下颌骨", new(0, 1.535f, 0.035f), 1, 1.56f),
        ("Head", "Brain", "脑", new(0, 1.645f, -0.015f), 1, 1.80f),
        ("Trunk", "Sternum", "胸骨", new(0, 1.25f, 0.14f), 1, 1.32f),
        ("Trunk", "Heart", "心脏", new(-0.025f, 1.24f, 0.05f), -1, 1.32f),
        ("Trunk", "Lung_L", "左肺", new(-0.088f, 1.27f, 0.01f), -1, 1.56f),
        ("Trunk", "Liver", "肝", new(0.055f, 1.11f, 0.04f), 1, 0.84f),
        ("Trunk", "Stomach", "胃", new(-0.06f, 1.09f, 0.06f), -1, 0.84f),
        ("Limbs", "Humerus_L", "左肱骨", new(-0.203f, 1.22f, -0.005f), -1, 1.08f),
        ("Limbs", "Humerus_R", "右肱骨", new(0.203f, 1.22f, -0.005f), 1, 1.08f),
        ("Limbs", "Femur_L", "左股骨", new(-0.1f, 0.7f, 0), -1, 0.60f),
        ("Limbs", "Femur_R", "右股骨", new(0.1f, 0.7f, 0), 1, 0.60f),
        ("Limbs", "Tibia_L", "左胫骨", new(-0.1f, 0.27f, 0.002f), -1, 0.30f),
    ];

    public static SceneObject CreateTemplate()
    {
        var root = SceneObject.CreateTemplate("NamePlates");
        var groups = Child(Child(root, "Plates"), "Groups");
        var board = new Material("Unlit/Color", "NamePlateBoard") { Color = BoardColor, DoubleSided = true };
        foreach (var group in Holders.GroupBy(h => h.Group))
        {
            var g = Child(groups, group.Key);
            foreach (var (_, name, chinese, centre, side, row) in group)
            {
                var holder = Child(g, name);
                var plate = Child(holder, name);

                // The board as wide as its name and its room, its inner edge on the column's line.
                var width = (TextMetrics.LineWidth(chinese, 1) + (2 * BoardPaddingEms)) * TextEm;
                plate.Transform.Position = new Vector3(side * (ColumnInnerEdge + (width / 2)), row, centre.Z);
                var face = Child(plate, BoardName);
                face.AddComponent<MeshFilter>().Mesh = BoardMesh(width);
                face.AddComponent<MeshRenderer>().SharedMaterial = board;
                var text = face.AddComponent<SceneText>();
                text.Text = chinese;
                text.Color = Color.Black;
                text.Pivot = TextPivot.Center;
                text.CharacterSize = TextEm / 0.1f;
                var leader = Child(plate, LeaderName);
                var line = leader.AddComponent<LineRenderer>();
                line.StartWidth = line.EndWidth = LeaderWidth;
                line.StartColor = line.EndColor = LeaderColor;
                line.SharedMaterial = new Material("Unlit/Color", "NamePlateLeader") { Color = LeaderColor };
                var pointer = leader.AddComponent<test>();
                pointer.Pic = face.Transform;
                pointer.line = line;
            }

            Child(g, group.Key + "Title");
        }

        return root;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = SceneObject.CreateTemplate(name);
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return child;
    }

    // The board faces the body's front (+z); its material shows it from behind too.
    private static Mesh BoardMesh(float width)
    {
        float w = width / 2, h = BoardHeight / 2;
        var mesh = new Mesh("NamePlateBoard")
        {
            Vertices = [new(-w, -h, 0), new(w, -h, 0), new(w, h, 0), new(-w, h, 0)],
            Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
            Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
        };
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        return mesh;
    }
}
