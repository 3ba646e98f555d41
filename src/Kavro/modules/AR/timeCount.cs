namespace Kavro.Modules;

/// <summary>One refresh of the AR placement: its number since the last return to the prompt and its local time.</summary>
public sealed class timeCount
{
    public int id;
    public DateTime time;
}
