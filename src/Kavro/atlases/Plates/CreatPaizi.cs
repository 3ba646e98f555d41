namespace Kavro.Atlases;

/// <summary>
/// Name plates made once when the component starts, for a list of objects: each object that has a
/// row in the main database's plate table gets a copy of the plate template under it, its leader
/// line starting at the object and the row's text on the plate's two text meshes.
/// </summary>
public sealed class CreatPaizi : Component
{
    // Scene data: the plate template and the objects to label.
    public SceneObject? dian;
    public List<SceneObject> allpaizi = [];

    public DbRepository<paizi> db_paizi = new();

    protected override void OnStart()
    {
        var texts = ReadPlateTexts();
        if (dian.Alive() is not { } template)
        {
            return;
        }

        foreach (var obj in allpaizi)
        {
            if (obj.Alive() is not { } target || !texts.TryGetValue(target.Name, out var text))
            {
                continue;
            }

            var plate = SceneObject.Instantiate(template, target.Transform);
            if (plate.Transform.ChildCount > 1 && plate.Transform.GetChild(1).SceneObject.GetComponent<test>() is { } leader)
            {
                leader.model = target.Transform;
            }

            if (plate.Transform.ChildCount > 0)
            {
                var board = plate.Transform.GetChild(0);
                for (var i = 0; i < Math.Min(2, board.ChildCount); i++)
                {
                    if (board.GetChild(i).SceneObject.GetComponent<SceneText>() is { } mesh)
                    {
                        mesh.Text = text;
                    }
                }
            }

            ReadableBoard.OnPlate(plate, target.Transform.Position);
        }
    }

    // The plate text of each object name (the first row of a name); the database is closed again at once.
    private Dictionary<string, string> ReadPlateTexts()
    {
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            db_paizi.DataService(SceneModels.MainDatabase);
            foreach (var row in db_paizi.Select(_ => true))
            {
                if (row.id is { } id)
                {
                    texts.TryAdd(id, row.name ?? string.Empty);
                }
            }
        }
        catch (Exception ex) when (ex is SQLite.SQLiteException or DbRepositoryException or ArgumentException)
        {
            DebugLog.DebugLogInfo("the plate table cannot be read: " + ex.Message);
        }
        finally
        {
            db_paizi.Close();
        }

        return texts;
    }
}
