/// <summary>Plain singleton, created once (thread-safely) when the type is first used.</summary>
public class Singleton<T> where T : new()
{
    private static readonly T ms_instance = new();

    public static T Instance => ms_instance;
}
