/*
 * Int keys with string values, copied to and from the inherited lists around serialization.
 */
namespace Q;

public class IntStringDictionary : SerializableDictionary<int, string>
{
    public IntStringDictionary() { }
}
