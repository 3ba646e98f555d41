namespace Kavro.Tests.Shell;

/// <summary>Every operation the later modules offer to the host commands, recorded instead of acting.</summary>
internal sealed class OfferedOperations
{
    /// <summary>What the motion-anatomy exit asks for.</summary>
    public static readonly (string Operation, object? Argument)[] MotionExit = [("UIFunction.ExitProgram", null), ("UIFunction.backMessage", true)];

    public List<(string Operation, object? Argument)> Calls { get; } = [];

    public void OfferEverything()
    {
        foreach (var operation in new[] { "ARControll.CloseAR", "UIFunction.ExitProgram" })
        {
            ModuleOperations.Offer(operation, () => Calls.Add((operation, null)));
        }

        ModuleOperations.Offer<bool>("UIFunction.backMessage", flag => Calls.Add(("UIFunction.backMessage", flag)));
    }
}
