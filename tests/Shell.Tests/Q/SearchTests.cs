/*
 * Checks Searcher.BreadthFirst on a small graph, and CustomEqualityComparer in a hash set. Run
 * drains a whole search and records which values were expanded, separately from the nodes yielded,
 * because a depth limit makes the two differ. The laziness test enumerates by hand instead.
 */
using Q;

namespace Shell.Tests;

public class SearchTests
{
    /// <summary>
    /// "d" is reachable through both "b" and "c", and "b" points back to "a", so one graph covers a
    /// diamond and a cycle.
    /// </summary>
    private static readonly Dictionary<string, string[]> Graph = new()
    {
        ["a"] = ["b", "c"],
        ["b"] = ["d", "a"],
        ["c"] = ["d"],
        ["d"] = [],
    };

    private static (List<string> Expanded, List<SearchNode<string>> Nodes) Run(IEnumerable<string> start, int maxDepth)
    {
        var expanded = new List<string>();
        List<SearchNode<string>> nodes = Searcher.BreadthFirst(start, v =>
        {
            expanded.Add(v);
            return Graph[v];
        }, maxDepth).ToList();
        return (expanded, nodes);
    }

    [Fact]
    public void ADiamondWithACycleYieldsEachValueOnceAtItsSmallestDepth()
    {
        (_, List<SearchNode<string>> nodes) = Run(["a"], -1);
        Assert.Equal(["a", "b", "c", "d"], nodes.Select(n => n.Value));
        Assert.Equal([0, 1, 2, 3], nodes.Select(n => n.Index));
        // "b" is expanded before "c", so it reaches "d" first and becomes its parent.
        SearchNode<string> d = nodes[3];
        Assert.Equal(2, d.Depth);
        Assert.Equal("b", d.Parent!.Value);
        Assert.Null(nodes[0].Parent);
    }

    /// <summary>
    /// The repeated "a" in the start list is yielded once. At limit 1 the starts "a" and "b" are
    /// expanded, adding "c" and "d", which are yielded but not expanded.
    /// </summary>
    [Theory]
    [InlineData(0, "a,b", "")]
    [InlineData(1, "a,b,c,d", "a,b")]
    [InlineData(-1, "a,b,c,d", "a,b,c,d")]
    public void MaxDepthStopsExpansionButYieldsTheNodesAtIt(int maxDepth, string values, string expanded)
    {
        (List<string> exp, List<SearchNode<string>> nodes) = Run(["a", "b", "a"], maxDepth);
        Assert.Equal(values, string.Join(",", nodes.Select(n => n.Value)));
        Assert.Equal(expanded, string.Join(",", exp));
    }

    [Fact]
    public void ExpansionWaitsForTheConsumerAndEachEnumerationSearchesAfresh()
    {
        var expanded = new List<string>();
        IEnumerable<SearchNode<string>> search = Searcher.BreadthFirst(["a"], v =>
        {
            expanded.Add(v);
            return Graph[v];
        }, -1);
        Assert.Empty(expanded);
        Assert.Equal("a", search.First().Value);
        Assert.Empty(expanded);                    // stopped early: never expanded
        Assert.Equal(4, search.Count());
        // A visited set shared between enumerations would make this second count 0.
        Assert.Equal(4, search.Count());
        Assert.Empty(Searcher.BreadthFirst([], (string _) => throw new InvalidOperationException(), -1));
        using IEnumerator<SearchNode<string>> e = search.GetEnumerator();
        Assert.Throws<NotSupportedException>(e.Reset);
    }

    [Fact]
    public void ACustomComparerUsesItsTwoFunctions()
    {
        // Both functions ignore case; equal strings with different hashes could both enter the
        // set.
        var comparer = new CustomEqualityComparer<string>((x, y) => string.Equals(x, y, StringComparison.OrdinalIgnoreCase),
            s => s.ToUpperInvariant().GetHashCode());
        var set = new HashSet<string>(comparer) { "Abc", "aBC", "x" };
        Assert.Equal(2, set.Count);
    }
}
