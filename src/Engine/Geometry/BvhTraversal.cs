namespace Kavro.Engine;

/// <summary>What a walk of a bounding-volume hierarchy does at its nodes and leaves.</summary>
internal interface IBvhVisitor
{
    /// <summary>Whether anything below the node can count (the scene's tree tests its layers here).</summary>
    bool Admits(int node);

    /// <summary>Tests the items of a leaf; gives the distance still worth searching (lower once something nearer is found).</summary>
    float Visit(int start, int count, float best);
}

/// <summary>
/// Walks of a hierarchy built by <see cref="BvhBuilder"/> along a ray: the nearest-first walk visits
/// the nearer child first and skips what lies beyond the best distance so far; the full walk visits
/// every leaf the ray passes within its range. Neither allocates.
/// </summary>
internal static class BvhTraversal
{
    private const int StackSize = BvhBuilder.MaxDepth + 32;

    public static void Nearest<T>(BvhNode[] nodes, int nodeCount, Vector3 origin, Vector3 inverse, float maxDistance, ref T visitor)
        where T : struct, IBvhVisitor
    {
        if (nodeCount == 0 || !visitor.Admits(0)
            || !Bounds.SlabTest(origin, inverse, nodes[0].Min, nodes[0].Max, maxDistance, out var rootEntry))
        {
            return;
        }

        var best = maxDistance;
        Span<int> nodeStack = stackalloc int[StackSize];
        Span<float> entryStack = stackalloc float[StackSize];
        var top = 0;
        nodeStack[top] = 0;
        entryStack[top++] = rootEntry;
        while (top > 0)
        {
            top--;
            if (entryStack[top] > best)
            {
                continue;
            }

            ref var node = ref nodes[nodeStack[top]];
            if (node.Count > 0)
            {
                best = visitor.Visit(node.Start, node.Count, best);
                continue;
            }

            int left = node.Start, right = node.Start + 1;
            float tl = 0, tr = 0;
            var hitLeft = visitor.Admits(left) && Bounds.SlabTest(origin, inverse, nodes[left].Min, nodes[left].Max, best, out tl);
            var hitRight = visitor.Admits(right) && Bounds.SlabTest(origin, inverse, nodes[right].Min, nodes[right].Max, best, out tr);
            if (hitLeft && hitRight)
            {
                // The far child goes below the near one, so the near one is searched first.
                var (near, far, tn, tf) = tl <= tr ? (left, right, tl, tr) : (right, left, tr, tl);
                nodeStack[top] = far;
                entryStack[top++] = tf;
                nodeStack[top] = near;
                entryStack[top++] = tn;
            }
            else if (hitLeft)
            {
                nodeStack[top] = left;
                entryStack[top++] = tl;
            }
            else if (hitRight)
            {
                nodeStack[top] = right;
                entryStack[top++] = tr;
            }
        }
    }

    public static void All<T>(BvhNode[] nodes, int nodeCount, Vector3 origin, Vector3 inverse, float maxDistance, ref T visitor)
        where T : struct, IBvhVisitor
    {
        if (nodeCount == 0)
        {
            return;
        }

        Span<int> stack = stackalloc int[StackSize];
        var top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            var index = stack[--top];
            ref var node = ref nodes[index];
            if (!visitor.Admits(index) || !Bounds.SlabTest(origin, inverse, node.Min, node.Max, maxDistance, out _))
            {
                continue;
            }

            if (node.Count > 0)
            {
                visitor.Visit(node.Start, node.Count, maxDistance);
            }
            else
            {
                stack[top++] = node.Start;
                stack[top++] = node.Start + 1;
            }
        }
    }
}
