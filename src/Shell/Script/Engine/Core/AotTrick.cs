namespace Velmora;

/// <summary>Last type lookup of the data-table loaders; knows no names.</summary>
public static class AotTrick
{
    public static Type? GetTypeByStr(string typeName) => null;
}
