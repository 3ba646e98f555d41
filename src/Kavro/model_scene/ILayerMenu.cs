namespace Kavro.ModelScene;

/// <summary>What the model engine asks of the scene's layer menu.</summary>
public interface ILayerMenu
{
    void InitRightMenuManager(string[] rmids, string database);
}
