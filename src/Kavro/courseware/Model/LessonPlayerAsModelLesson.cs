namespace Kavro.Courseware;

/// <summary>The lesson player as the model scenes and the camera rig below it ask of it.</summary>
public sealed class LessonPlayerAsModelLesson : IModelLesson
{
    public bool IsPlaying => PPTGlobal.pptStatus != PPTStatus.pause;

    public bool IsAuthoring => PPTGlobal.IsAuthoring;

    public SceneObject? RegionCanvas => ModelController.tmp_sign_new_cvs;

    public void PointerOverModel(bool inside) => PPTController.currentSlideObj.Alive()?.BroadcastMessage("SetModelCam", inside);

    public void Record(RecordAction action, string parameters) => ModelController.addAction(action, parameters);
}
