using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Kavro.Engine;

/// <summary>
/// The engine's process-wide state, put back as a new process starts with it: every type of the
/// engine that holds mutable statics declares <c>internal static void ResetForNewProcess()</c>, the
/// only place those statics get their values (internal, so that a base class such as
/// <see cref="EngineObject"/> hands it to no type made from it), and the build writes
/// <see cref="ResetHolders"/>, which calls each of them: this class, low in the layers, names none
/// of them, and a holder added in any layer needs no line here. The resets touch nothing but their
/// own holder's statics, so their order does not matter. The engine's module runs them as it loads,
/// so a process starts in that state; the system's own reset calls this first, and tests and the
/// command line reach both through it.
/// </summary>
public static partial class EngineProcess
{
    public static void ResetForNewProcess() => ResetHolders();

    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "the engine's statics have no other initialiser")]
    internal static void StartAsNewProcess() => ResetHolders();

    private static partial void ResetHolders();
}
