/*
 * Fixes keys and values to int; the inherited parallel lists hold the pairs for serialization.
 */
namespace Q;

public class IntIntDictionary : SerializableDictionary<int, int>
{
    public IntIntDictionary() { }
}
