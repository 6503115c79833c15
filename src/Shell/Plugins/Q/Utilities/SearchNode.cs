namespace Q;

/// <summary>A value met by a search, with the node whose expansion found it.</summary>
public sealed class SearchNode<T>
{
    /// <summary>Discovery number within one search, from 0.</summary>
    public readonly int Index;

    public readonly T Value;

    /// <summary>None for start values.</summary>
    public readonly SearchNode<T>? Parent;

    /// <summary>0 for start values, else the parent's depth plus 1.</summary>
    public readonly int Depth;

    public SearchNode(int index, T value, SearchNode<T>? parent)
    {
        Index = index;
        Value = value;
        if (parent != null)
        {
            Parent = parent;
            Depth = parent.Depth + 1;
        }
    }
}
