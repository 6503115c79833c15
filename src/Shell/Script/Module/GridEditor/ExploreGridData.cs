/// <summary>A cell's weight in percent, kept with the scene.</summary>
[Serializable]
public class ExploreGridData
{
    public int probability;

    public ExploreGridData() { }

    public ExploreGridData(int probability) => this.probability = probability;
}
