/// <summary>The compass direction of a link between two cells; there is no 0.</summary>
public enum GridDir
{
    North = 1,
    South = 2,
    West = 3,
    East = 4,
    NorthWest = 5,
    NorthEast = 6,
    SouthWest = 7,
    SouthEast = 8,
}

/// <summary>A cell's weight in percent, kept with the scene.</summary>
[Serializable]
public class ExploreGridData
{
    public int probability;

    public ExploreGridData() { }

    public ExploreGridData(int probability) => this.probability = probability;
}
