/*
 * Lets callers push a structure snapshot and take back the newest, through CommandManager.
 */
namespace Kavro.Viewer;

/// <summary>The undo stack.</summary>
public interface ICommandMannager
{
    void ExecutiveCommand(BaseCommand command);

    void RevocationCommand();
}
