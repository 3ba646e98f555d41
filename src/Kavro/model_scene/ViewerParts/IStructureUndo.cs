namespace Kavro.ModelScene;

/// <summary>
/// The undo stack as the model engine and its menus see it: every change of the structures is first
/// recorded there, and a reset empties it. The scene's undo stack implements it and publishes itself
/// when it is created (<see cref="SceneViewer.UndoStack"/>).
/// </summary>
public interface IStructureUndo
{
    /// <summary>Pushes a snapshot of the structures as they are, before the caller changes them.</summary>
    void RecordModelStata();

    /// <summary>Makes the undo button usable or not; false also empties the stack.</summary>
    void CanOperaCommand(bool val);
}
