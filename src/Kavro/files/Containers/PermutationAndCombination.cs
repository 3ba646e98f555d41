namespace Kavro.Files;

/// <summary>
/// Combinations and permutations of the elements of an array. An answer with no arrangement at all
/// (a size beyond the array, positions outside it) is none rather than an empty list. The array
/// given is never left changed.
/// </summary>
public static class PermutationAndCombination<T>
{
    /// <summary>
    /// Every <paramref name="n"/>-element combination of <paramref name="t"/>: by descending highest
    /// position, then by the next, each listing its elements in position order ({1, 2, 3, 4} and 2
    /// give {3, 4}, {2, 4}, {1, 4}, {2, 3}, {1, 3}, {1, 2}). A size below 1 is an error.
    /// </summary>
    public static List<T[]>? GetCombination(T[] t, int n)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(n, 1);
        if (n > t.Length)
        {
            return null;
        }

        List<T[]>? list = null;
        GetCombination(ref list, t, t.Length, n, new int[n], n);
        return list;
    }

    /// <summary>Every ordered arrangement of <paramref name="n"/> elements: each combination in its order, then its permutations.</summary>
    public static List<T[]>? GetPermutation(T[] t, int n)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(n, 1);
        if (n > t.Length)
        {
            return null;
        }

        List<T[]>? list = null;
        foreach (var combination in GetCombination(t, n) ?? [])
        {
            GetPermutation(ref list, combination, 0, n - 1);
        }

        return list;
    }

    /// <summary>Every permutation of the whole array.</summary>
    public static List<T[]>? GetPermutation(T[] t) => GetPermutation(t, 0, t.Length - 1);

    /// <summary>Every arrangement of the elements from <paramref name="startIndex"/> to <paramref name="endIndex"/>, the others in place.</summary>
    public static List<T[]>? GetPermutation(T[] t, int startIndex, int endIndex)
    {
        if (startIndex < 0 || endIndex > t.Length - 1)
        {
            return null;
        }

        List<T[]>? list = null;
        GetPermutation(ref list, t, startIndex, endIndex);
        return list;
    }

    /// <summary>One <paramref name="n"/>-element combination drawn from the engine's random source.</summary>
    public static T[]? GetRandomCombination(T[] t, int n)
    {
        var all = GetCombination(t, n);
        return all is null or { Count: 0 } ? null : all[RandomSource.Range(0, all.Count)];
    }

    /// <summary>
    /// Adds the combinations of <paramref name="m"/> more elements among the first <paramref name="n"/>
    /// positions; <paramref name="b"/> holds the <paramref name="M"/> positions chosen so far.
    /// </summary>
    public static void GetCombination(ref List<T[]>? list, T[] t, int n, int m, int[] b, int M)
    {
        for (var i = n; i >= m; i--)
        {
            b[m - 1] = i - 1;
            if (m > 1)
            {
                GetCombination(ref list, t, i - 1, m - 1, b, M);
            }
            else
            {
                list ??= [];
                var chosen = new T[M];
                for (var k = 0; k < M; k++)
                {
                    chosen[k] = t[b[k]];
                }

                list.Add(chosen);
            }
        }
    }

    /// <summary>Adds a copy of every arrangement of the positions between the two; swaps are undone on the way back.</summary>
    public static void GetPermutation(ref List<T[]>? list, T[] t, int startIndex, int endIndex)
    {
        if (startIndex == endIndex)
        {
            list ??= [];
            list.Add((T[])t.Clone());
            return;
        }

        for (var i = startIndex; i <= endIndex; i++)
        {
            Swap(ref t[startIndex], ref t[i]);
            GetPermutation(ref list, t, startIndex + 1, endIndex);
            Swap(ref t[startIndex], ref t[i]);
        }
    }

    public static void Swap(ref T a, ref T b) => (a, b) = (b, a);
}
