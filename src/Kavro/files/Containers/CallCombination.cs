namespace Kavro.Files;

/// <summary>A developer check of the generator: nothing calls it.</summary>
public static class CallCombination
{
    /// <summary>The 3-element permutations and combinations of 1 to 6, which it drops.</summary>
    public static void Call_test()
    {
        var numbers = new MyArrays<int> { Items = [1, 2, 3, 4, 5, 6] };
        _ = PermutationAndCombination<int>.GetPermutation(numbers.Items, 3);
        _ = PermutationAndCombination<int>.GetCombination(numbers.Items, 3);
    }
}
