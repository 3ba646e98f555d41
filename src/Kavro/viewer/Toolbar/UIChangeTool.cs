namespace Kavro.Viewer;

/// <summary>Two-state icon pairs: one of two objects shown, the other hidden.</summary>
public static class UIChangeTool
{
    public static void ShowOneObject(SceneObject obj_1, SceneObject obj_2, bool openFirst)
    {
        obj_1.SetActive(openFirst);
        obj_2.SetActive(!openFirst);
    }
}
