namespace Kavro.Viewer;

/// <summary>A command the undo stack can execute and take back; the base does neither.</summary>
public class BaseCommand
{
    public virtual void ExecuteCommand()
    {
    }

    public virtual void RevocationCommand()
    {
    }
}
