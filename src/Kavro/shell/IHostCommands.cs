namespace Kavro.Shell;

/// <summary>
/// Where the bridge sends each well-formed host command it receives. The bridge owns the delivery;
/// what a command does is the command routing's, which stands above it (it names the launcher, the
/// scenes and their components) and is handed to it as the process starts.
/// </summary>
public interface IHostCommands
{
    /// <summary>Performs the command <paramref name="name"/> with its data text, as the active scene allows.</summary>
    void Dispatch(string? name, string? data);
}
