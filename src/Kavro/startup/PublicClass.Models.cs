namespace Kavro.Startup;

// The model registries live with the rest of the application state; the model loaders fill them.
public static partial class PublicClass
{
    public static List<Model> AllModels = null!;

    /// <summary>Structure name to its position in <see cref="AllModels"/>; the first registered under a name keeps it.</summary>
    public static Dictionary<string, int>? id_model_dic;

    /// <summary>Structure name to its texts.</summary>
    public static Dictionary<string, ModelInfo>? infoDic;

    /// <summary>The model root.</summary>
    public static Transform? Transform_parent;

    public static Transform? Transform_temp;
}
