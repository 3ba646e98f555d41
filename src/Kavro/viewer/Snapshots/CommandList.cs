using SQLite;

namespace Kavro.Viewer;

/// <summary>One undo snapshot ("Command.db"): the position on the stack and the serialised structure snapshot.</summary>
public class CommandList
{
    [PrimaryKey]
    public int id { get; set; }

    public byte[]? modelInfo { get; set; }
}
