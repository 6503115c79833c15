/// <summary>A node's weight in percent, kept with the scene.</summary>
[Serializable]
public class WayPointData
{
    public int probability;

    public WayPointData() { }

    public WayPointData(int probability) => this.probability = probability;
}
