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
