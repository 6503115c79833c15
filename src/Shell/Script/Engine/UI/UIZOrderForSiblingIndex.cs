/// <summary>
/// Orders the children of its node by local z, farther (greater z) first, so nearer elements draw on top;
/// equal depths keep their order. A frame in which nothing moved writes no sibling index.
/// </summary>
public class UIZOrderForSiblingIndex : ScriptComponent
{
    public List<Transform> childList = new();

    private Entry[] _sorted = new Entry[16];

    private struct Entry
    {
        public float Z;
        public int Index;
        public Transform Child;
    }

    private sealed class FarFirst : IComparer<Entry>
    {
        public static readonly FarFirst Instance = new();

        public int Compare(Entry a, Entry b)
        {
            int byZ = b.Z.CompareTo(a.Z);
            return byZ != 0 ? byZ : a.Index.CompareTo(b.Index);
        }
    }

    public override void Update()
    {
        Transform t = Transform;
        int n = t.ChildCount;
        if (n < 2) return;
        float previous = t.GetChild(0).LocalPosition.Z;
        int i = 1;
        for (; i < n; i++)
        {
            float z = t.GetChild(i).LocalPosition.Z;
            if (z > previous) break;
            previous = z;
        }
        if (i == n) return; // already in order

        if (_sorted.Length < n) _sorted = new Entry[Math.Max(n, _sorted.Length * 2)];
        for (int k = 0; k < n; k++)
        {
            Transform c = t.GetChild(k);
            _sorted[k] = new Entry { Z = c.LocalPosition.Z, Index = k, Child = c };
        }
        Array.Sort(_sorted, 0, n, FarFirst.Instance);
        childList.Clear();
        for (int k = 0; k < n; k++)
        {
            Transform c = _sorted[k].Child;
            childList.Add(c);
            // Everything before k is already in place, so only a child that is not where it belongs moves.
            if (!ReferenceEquals(t.GetChild(k), c)) c.SetSiblingIndex(k);
            _sorted[k].Child = null!;
        }
    }
}
