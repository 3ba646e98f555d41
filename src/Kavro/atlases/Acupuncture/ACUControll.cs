namespace Kavro.Atlases;

/// <summary>The atlas template's lists of its objects, by kind; the atlas finds lines, points and needles by name in them.</summary>
public sealed class ACUControll : Component
{
    /// <summary>The controller of the atlas instance made last.</summary>
    public static ACUControll? instance;

    public static void ResetForNewProcess() => instance = null;

    /// <summary>Every acupoint root.</summary>
    public List<SceneObject?> allAcu = [];

    /// <summary>Every needle.</summary>
    public List<SceneObject?> allZhen = [];

    /// <summary>Every meridian line.</summary>
    public List<SceneObject?> allLine = [];

    /// <summary>Every part of the bone-proportion ruler.</summary>
    public Transform?[] allChiDu = [];

    /// <summary>Every part of the landmark model.</summary>
    public Transform?[] allBiaoJi = [];

    protected override void OnCreated() => instance = this;
}
