namespace Kavro.ModelScene;

/// <summary>Whether one initial structure was hidden when initialisation ended.</summary>
public class ModelState
{
    public string? model_name;
    public bool isHide;
}
