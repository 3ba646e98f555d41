namespace Kavro.Engine;

/// <summary>One node of a bounding-volume hierarchy: a box and either a range of items or its two children.</summary>
internal struct BvhNode
{
    public Vector3 Min;
    public Vector3 Max;
    public int Start; // leaf: first item in the order; inner: left child (the right child follows it)
    public int Count; // leaf: item count; inner: 0
}

/// <summary>
/// Builds bounding-volume hierarchies top-down: each node splits its items by a binned surface-area
/// estimate along the widest axis of their centres. Serves the triangles of a mesh and the colliders
/// of a scene alike. Children always come after their parent in the node array.
/// </summary>
internal static class BvhBuilder
{
    private const int Bins = 12;

    /// <summary>Splits past this depth halve the range whatever the cost, which bounds traversal stacks.</summary>
    public const int MaxDepth = 64;

    /// <summary>
    /// Fills <paramref name="nodes"/> (room for 2n - 1) over the items of <paramref name="order"/>,
    /// which it reorders so that each leaf's items are consecutive; gives the node count.
    /// </summary>
    public static int Build(BvhNode[] nodes, int[] order, Vector3[] centroids, Vector3[] mins, Vector3[] maxs, int leafSize, int itemCount = -1)
    {
        var itemsTotal = itemCount < 0 ? order.Length : itemCount;
        var count = 1;
        var stack = new Stack<(int Node, int Start, int End, int Depth)>();
        stack.Push((0, 0, itemsTotal, 0));
        Span<int> binCount = stackalloc int[Bins];
        Span<Vector3> binMin = stackalloc Vector3[Bins];
        Span<Vector3> binMax = stackalloc Vector3[Bins];
        Span<float> rightCost = stackalloc float[Bins];
        while (stack.Count > 0)
        {
            var (node, start, end, depth) = stack.Pop();
            var min = new Vector3(float.PositiveInfinity);
            var max = new Vector3(float.NegativeInfinity);
            var cmin = new Vector3(float.PositiveInfinity);
            var cmax = new Vector3(float.NegativeInfinity);
            for (var i = start; i < end; i++)
            {
                var t = order[i];
                min = Vector3.Min(min, mins[t]);
                max = Vector3.Max(max, maxs[t]);
                cmin = Vector3.Min(cmin, centroids[t]);
                cmax = Vector3.Max(cmax, centroids[t]);
            }

            nodes[node].Min = min;
            nodes[node].Max = max;
            var n = end - start;
            var extent = cmax - cmin;
            var axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
            var axisExtent = Axis(extent, axis);
            if (n <= leafSize || axisExtent <= 0)
            {
                nodes[node].Start = start;
                nodes[node].Count = n;
                continue;
            }

            // Binned estimate of the surface-area cost along the widest centroid axis.
            binCount.Clear();
            for (var b = 0; b < Bins; b++)
            {
                binMin[b] = new Vector3(float.PositiveInfinity);
                binMax[b] = new Vector3(float.NegativeInfinity);
            }

            var scale = Bins / axisExtent;
            var axisMin = Axis(cmin, axis);
            for (var i = start; i < end; i++)
            {
                var t = order[i];
                var b = Math.Min(Bins - 1, (int)((Axis(centroids[t], axis) - axisMin) * scale));
                binCount[b]++;
                binMin[b] = Vector3.Min(binMin[b], mins[t]);
                binMax[b] = Vector3.Max(binMax[b], maxs[t]);
            }

            var rmin = new Vector3(float.PositiveInfinity);
            var rmax = new Vector3(float.NegativeInfinity);
            var rcount = 0;
            for (var b = Bins - 1; b > 0; b--)
            {
                rcount += binCount[b];
                rmin = Vector3.Min(rmin, binMin[b]);
                rmax = Vector3.Max(rmax, binMax[b]);
                rightCost[b] = rcount == 0 ? 0 : rcount * Area(rmin, rmax);
            }

            var lmin = new Vector3(float.PositiveInfinity);
            var lmax = new Vector3(float.NegativeInfinity);
            var lcount = 0;
            var bestCost = float.PositiveInfinity;
            var bestSplit = -1;
            for (var b = 0; b < Bins - 1; b++)
            {
                lcount += binCount[b];
                lmin = Vector3.Min(lmin, binMin[b]);
                lmax = Vector3.Max(lmax, binMax[b]);
                if (lcount == 0 || lcount == n)
                {
                    continue;
                }

                var cost = lcount * Area(lmin, lmax) + rightCost[b + 1];
                if (cost < bestCost)
                {
                    bestCost = cost;
                    bestSplit = b;
                }
            }

            int mid;
            // The traversal stack is fixed; past this depth splits halve the range whatever the cost.
            if (bestSplit < 0 || depth >= MaxDepth)
            {
                mid = start + n / 2;
            }
            else
            {
                // Partition in place: bins up to the split go left.
                int i = start, j = end - 1;
                while (i <= j)
                {
                    var b = Math.Min(Bins - 1, (int)((Axis(centroids[order[i]], axis) - axisMin) * scale));
                    if (b <= bestSplit)
                    {
                        i++;
                    }
                    else
                    {
                        (order[i], order[j]) = (order[j], order[i]);
                        j--;
                    }
                }

                mid = i;
                if (mid == start || mid == end)
                {
                    mid = start + n / 2;
                }
            }

            var left = count;
            count += 2;
            nodes[node].Start = left;
            nodes[node].Count = 0;
            stack.Push((left + 1, mid, end, depth + 1));
            stack.Push((left, start, mid, depth + 1));
        }

        return count;
    }

    private static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private static float Area(Vector3 min, Vector3 max)
    {
        var d = max - min;
        return d.X * d.Y + d.Y * d.Z + d.Z * d.X;
    }
}
