namespace Kavro.Startup;

/// <summary>
/// A developer component that writes bookmark icons into "kavroi.db" when it starts: each
/// <see cref="bookmark"/> row with a name gets the image of that name from <see cref="textures"/>
/// as Base64 PNG text. No scene of the build carries it; whoever places it sets the images.
/// </summary>
public sealed class SaveBase64ToDb : Component
{
    public List<Texture> textures = [];

    protected override void OnStart()
    {
        // The paths the start-up scene lays out, which the database folder comes from.
        PublicClass.InitStaticData();
        PublicClass.InitDirFiles();
        SavePic64ToDb();
    }

    /// <summary>Gives every named bookmark row the icon of the first image of its name; a name without one is logged and the rest go on.</summary>
    public void SavePic64ToDb()
    {
        var table = new DbRepository<bookmark>();
        try
        {
            table.DataService(TableMerge.MainDb);
            table.CreateTable();
            foreach (var row in table.Select(static r => !string.IsNullOrEmpty(r.name)).ToList())
            {
                var image = textures.FirstOrDefault(t => t.Alive() is not null && t.Name == row.name);
                if (image is null)
                {
                    EngineConsole.Error("not replace " + row.name);
                    continue;
                }

                row.icon = textureToBase64String(image);
                table.Update(row);
            }
        }
        finally
        {
            table.Close();
        }
    }

    /// <summary>The image encoded as PNG, as Base64 text.</summary>
    public static string textureToBase64String(Texture image) => Convert.ToBase64String(image.ToPng());
}
