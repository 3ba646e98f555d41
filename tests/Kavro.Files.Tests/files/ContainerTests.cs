/*
 * Checks the ring queue MyCircleQueue and the generator PermutationAndCombination against
 * sequences worked out by hand. The queue tests push and pop, read slot numbers to see where
 * elements lie, and empty the queue through Drain to compare the order left. The generator tests
 * compare exact orders for small arrays and distinct counts for a larger one, and tell sizes that
 * answer null from sizes that throw. The harness, made anew for each test, captures what the queue
 * writes to the console.
 */
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Files;

/// <summary>The growing ring queue and the combination and permutation generator.</summary>
public sealed class ContainerTests : IDisposable
{
    private readonly SystemHarness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Pops until the queue reports itself empty, so the list has the oldest element first and the
    /// queue can be compared once per filling.
    /// </summary>
    private static List<string> Drain(MyCircleQueue<string> queue)
    {
        var popped = new List<string>();
        while (!queue.IsEmpty())
        {
            popped.Add(queue.Pop());
        }

        return popped;
    }

    [Fact]
    public void The_queue_grows_when_one_slot_is_left_and_unwraps_what_wrapped()
    {
        // Capacity 2 holds one element: the second push grows it.
        var two = new MyCircleQueue<string>(2);
        two.Push("a");
        two.Push("b");
        Assert.Equal(("a", "b"), (two.FrontItem(), two.RearItem()));
        Assert.Equal(["a", "b"], Drain(two));

        // Capacity 3: c wraps into slot 0, d grows the ring to 6 with c moved after the old end.
        var three = new MyCircleQueue<string>(3);
        three.Push("a");
        Assert.Equal("a", three.Pop());
        three.Push("b");
        three.Push("c");
        Assert.Equal(("c", 1), (three.RearItem(), three.GetNextRearIndex()));
        three.Push("d");
        // The 5 fits b staying in slot 2, c moved from 0 to 3 and d put in 4.
        Assert.Equal(5, three.GetNextRearIndex());
        Assert.Equal(["b", "c", "d"], Drain(three));
        // The emptied, grown ring must still take elements, and a lone one is front and rear at
        // once.
        three.Push("e");
        Assert.Equal(("e", "e"), (three.FrontItem(), three.RearItem()));
    }

    [Fact]
    public void Looking_at_the_front_keeps_it_and_names_its_slot()
    {
        var queue = new MyCircleQueue<string>(4);
        queue.Push("a");
        queue.Push("b");
        Assert.Equal("a", queue.FrontItem());
        Assert.Equal("a", queue.FrontItem());
        // Each look logs the front's slot. The first element lies in slot 1, since the ring keeps
        // one slot free, and two looks give the same number.
        Assert.Equal(["1", "1"], _h.Console.Select(c => c.Message));
        Assert.Equal(["a", "b"], Drain(queue));
    }

    [Fact]
    public void Bad_sizes_an_empty_queue_and_growth_past_the_largest_array_fail_with_their_texts()
    {
        foreach (var size in new[] { 0, -1 })
        {
            Assert.Equal("传入的队列长度不能小于1。", Assert.Throws<IndexOutOfRangeException>(() => new MyCircleQueue<int>(size)).Message);
        }

        var empty = new MyCircleQueue<int>(1);
        foreach (var read in new Func<int>[] { empty.Pop, empty.FrontItem, empty.RearItem })
        {
            // The message is compared whole, so the exception must carry no parameter name, which
            // .NET would append to the text.
            Assert.Equal("队列为空。", Assert.Throws<ArgumentOutOfRangeException>(() => read()).Message);
        }

        // Growth that would pass the largest array changes nothing.
        var capped = new MyCircleQueue<string>(2, largest: 3);
        // One element fills capacity 2. The next push would double the ring to 4, past the cap of
        // 3, and must throw before a is touched.
        capped.Push("a");
        Assert.Equal("数据容量过大，超出系统内存大小。", Assert.Throws<ArgumentOutOfRangeException>(() => capped.Push("b")).Message);
        Assert.Equal(["a"], Drain(capped));
        Assert.True(empty.IsEmpty());
    }

    [Fact]
    public void Combinations_come_by_descending_highest_position_and_permutations_by_swaps()
    {
        int[] four = [1, 2, 3, 4];
        Assert.Equal([[3, 4], [2, 4], [1, 4], [2, 3], [1, 3], [1, 2]], PermutationAndCombination<int>.GetCombination(four, 2)!);
        Assert.Equal([[1, 2, 3, 4]], PermutationAndCombination<int>.GetCombination(four, 4)!);

        int[] three = [1, 2, 3];
        // The order is not alphabetical: swapping first and last of 1, 2, 3 gives 3, 2, 1, and the
        // swap of its last two then gives 3, 1, 2.
        Assert.Equal([[1, 2, 3], [1, 3, 2], [2, 1, 3], [2, 3, 1], [3, 2, 1], [3, 1, 2]], PermutationAndCombination<int>.GetPermutation(three)!);
        Assert.Equal([1, 2, 3], three);

        // Only positions 1 to 2 move.
        Assert.Equal([[1, 2, 3], [1, 3, 2]], PermutationAndCombination<int>.GetPermutation(three, 1, 2)!);

        // Each combination's own permutations follow it: {2, 3} comes first here.
        Assert.Equal([[2, 3], [3, 2], [1, 3], [3, 1], [1, 2], [2, 1]], PermutationAndCombination<int>.GetPermutation(three, 2)!);
    }

    [Fact]
    public void Six_taken_three_give_20_distinct_combinations_and_120_distinct_permutations()
    {
        int[] six = [1, 2, 3, 4, 5, 6];
        var combinations = PermutationAndCombination<int>.GetCombination(six, 3)!;
        var permutations = PermutationAndCombination<int>.GetPermutation(six, 3)!;
        // 6! / (3! × 3!) = 20, and 3! orders of each make 120. Joining to text lets Distinct
        // compare contents, as arrays compare by reference.
        Assert.Equal(20, combinations.Select(c => string.Join(",", c)).Distinct().Count());
        Assert.All(combinations, c => Assert.True(c[0] < c[1] && c[1] < c[2]));
        Assert.Equal(120, permutations.Select(p => string.Join(",", p)).Distinct().Count());
        Assert.Equal([1, 2, 3, 4, 5, 6], six);
        CallCombination.Call_test();
    }

    /// <summary>
    /// The end is inclusive, so 3 is already outside an array whose last index is 2.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(-1, 2)]
    [InlineData(1, 3)]
    public void Ranged_permutations_reaching_outside_the_array_answer_none(int start, int end)
    {
        int[] three = [1, 2, 3];
        Assert.Null(PermutationAndCombination<int>.GetPermutation(three, start, end));
        Assert.Equal([1, 2, 3], three);
    }

    [Fact]
    public void Sizes_past_the_array_answer_none_and_sizes_below_one_are_errors()
    {
        int[] three = [1, 2, 3];
        Assert.Null(PermutationAndCombination<int>.GetCombination(three, 4));
        Assert.Null(PermutationAndCombination<int>.GetPermutation(three, 4));
        Assert.Null(PermutationAndCombination<int>.GetRandomCombination(three, 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => PermutationAndCombination<int>.GetCombination(three, 0));
    }

    [Fact]
    public void A_random_combination_repeats_under_one_seed_and_every_one_can_come()
    {
        int[] six = [1, 2, 3, 4, 5, 6];
        var all = PermutationAndCombination<int>.GetCombination(six, 3)!.Select(c => string.Join(",", c)).ToHashSet();
        var seen = new HashSet<string>();
        for (var seed = 0; seed < 400; seed++)
        {
            // Seeding again before the second draw puts the shared random source back to the same
            // start.
            RandomSource.Seed(seed);
            var first = string.Join(",", PermutationAndCombination<int>.GetRandomCombination(six, 3)!);
            RandomSource.Seed(seed);
            Assert.Equal(first, string.Join(",", PermutationAndCombination<int>.GetRandomCombination(six, 3)!));
            seen.Add(first);
        }

        // With 20 combinations, 400 fixed seeds leave ample room for each to turn up. Elements
        // drawn out of ascending order would give a text missing from the expected set.
        Assert.Equal(all, seen);
    }
}
