namespace Kavro.ModelScene;

/// <summary>The camera pivot of a model view: the parent of the main camera's object.</summary>
public static class ViewerPivot
{
    public static Transform? Find() => Camera.Main.Alive()?.Transform.Parent;
}
