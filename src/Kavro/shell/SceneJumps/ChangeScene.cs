namespace Kavro.Shell;

/// <summary>A developer's scene jump: when it first runs it loads the scene of build index 1.</summary>
public sealed class ChangeScene : Component
{
    public const int TargetBuildIndex = 1;

    protected override void OnStart() => GetNextScene.LoadOrLog(() => Runtime.Current.LoadScene(TargetBuildIndex));
}
