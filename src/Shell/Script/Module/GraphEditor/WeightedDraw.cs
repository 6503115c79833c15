/// <summary>What the waypoint graph and the exploration grid share of the weighted draw.</summary>
internal static class WeightedDraw
{
    /// <summary>r from 0 to 99 on the engine's generator.</summary>
    internal static int Draw() => GameRandom.Range(0, 100);

    internal static void ReportShortSum(EngineObject owner) =>
        Log.Error("Last waypoint was returned on waypoint " + owner.Name +
                  ". Check that the probabilities correctly sum at least 100 on that waypoint.", owner);
}
