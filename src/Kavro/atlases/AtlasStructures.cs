namespace Kavro.Atlases;

/// <summary>The body structures the atlases dress their parts from and hang their plates on.</summary>
public static class AtlasStructures
{
    /// <summary>The first living structure of that name in load order, or none.</summary>
    public static Model? First(string name)
    {
        foreach (var model in PublicClass.AllModels)
        {
            if (model.Alive() is { } m && m.SceneObject.Name == name)
            {
                return m;
            }
        }

        return null;
    }
}
