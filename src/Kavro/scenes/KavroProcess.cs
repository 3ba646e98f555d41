using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Kavro.Scenes;

/// <summary>
/// The one way back to the state a new process starts in: the engine's, then the system's statics
/// (settings, paths, singletons, counters, registries). Every type that holds mutable statics
/// declares <c>public static void ResetForNewProcess()</c>, the only place those statics get their
/// values (a non-nullable reference is declared <c>= null!</c>, which stores nothing); the build
/// writes <see cref="ResetHolders"/>, which calls each of them, so a new holder needs no line here.
/// The module runs it as it loads, so a process starts in that state; the test harness calls
/// <see cref="ResetForNewProcess"/> around every test and <c>kavro run</c> before it boots, so
/// nothing of an earlier run leaks into the next. A test fails when a mutable static of the system
/// or the engine is not put back here. After the resets the subsystems are joined to the parts
/// above them (<see cref="SubsystemJoints"/>), as a new process joins them.
/// </summary>
public static partial class KavroProcess
{
    public static void ResetForNewProcess()
    {
        EngineProcess.ResetForNewProcess();
        ResetHolders();
        SubsystemJoints.Join();
    }

    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "the system's statics have no other initialiser")]
    internal static void StartAsNewProcess()
    {
        ResetHolders();
        SubsystemJoints.Join();
    }

    private static partial void ResetHolders();
}
