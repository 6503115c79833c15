/*
 * String keys and values; keys compare by the default ordinal, case-sensitive equality.
 */
namespace Q;

public class StringStringDictionary : SerializableDictionary<string, string>
{
    public StringStringDictionary() { }
}
