namespace Q;

public static class Searcher
{
    /// <summary>
    /// Lazy breadth-first search: each value is yielded once, at its smallest depth; a node is expanded
    /// only when the consumer asks for the element after it, so stopping early expands nothing more.
    /// Nodes at <paramref name="maxDepth"/> are yielded but not expanded; a negative depth means no limit.
    /// </summary>
    public static IEnumerable<SearchNode<T>> BreadthFirst<T>(IEnumerable<T> start, Func<T, IEnumerable<T>> expander, int maxDepth)
    {
        ArgumentNullException.ThrowIfNull(start);
        ArgumentNullException.ThrowIfNull(expander);
        return Search(start, expander, maxDepth);
    }

    private static IEnumerable<SearchNode<T>> Search<T>(IEnumerable<T> start, Func<T, IEnumerable<T>> expander, int maxDepth)
    {
        var visited = new HashSet<T>();
        var queue = new Queue<SearchNode<T>>();
        int index = 0;
        foreach (T value in start)
            if (visited.Add(value)) queue.Enqueue(new SearchNode<T>(index++, value, null));
        while (queue.Count > 0)
        {
            SearchNode<T> node = queue.Dequeue();
            yield return node;
            if (maxDepth >= 0 && node.Depth >= maxDepth) continue;
            foreach (T value in expander(node.Value))
                if (visited.Add(value)) queue.Enqueue(new SearchNode<T>(index++, value, node));
        }
    }
}
