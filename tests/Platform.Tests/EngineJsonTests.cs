/*
 * Pins down how EngineJson turns objects into text and back. Fields take part and properties do
 * not, missing values keep their field defaults, and lists or records inside lists are filled in
 * rather than left null. The nested Record and Item types supply one field for each of these
 * cases, and their declaration order is part of the expected text.
 */
using System.Text.Json;
using Platform;

namespace Platform.Tests;

public class EngineJsonTests
{
    public class Item
    {
        public string? name;
        public int size;
    }

    /// <summary>
    /// Items has an initializer while words and array start as null, so the reading tests can tell
    /// a kept default from a list the reader had to create.
    /// </summary>
    public class Record
    {
        public string? b;
        public int a = 7;
        public bool flag;
        public List<Item> items = [];
        public List<string>? words;
        public Item[]? array;
        public string Shown => "property";
        public string? Hidden { get; set; } = "property";
        public static string Shared = "static";
    }

    [Fact]
    public void FieldsAreWrittenByNameInDeclarationOrderAndPropertiesStayOut()
    {
        var r = new Record { b = "名字/a+b", items = [new Item { name = "x", size = 1 }], words = ["w"] };
        // Chinese characters, the slash and the plus sign stay unescaped, and a null array is
        // still written, as null.
        Assert.Equal("""{"b":"名字/a+b","a":7,"flag":false,"items":[{"name":"x","size":1}],"words":["w"],"array":null}""",
            EngineJson.ToJson(r));
    }

    [Fact]
    public void PrettyTextIndentsByTwoSpacesWithPlainLineBreaks()
    {
        var item = new Item { name = "x", size = 3 };
        Assert.Equal("{\n  \"name\": \"x\",\n  \"size\": 3\n}", EngineJson.ToJson(item, prettyPrint: true));
        Assert.Equal(string.Empty, EngineJson.ToJson(null));
    }

    [Fact]
    public void ReadingMatchesNamesExactlyKeepsDefaultsAndIgnoresTheRest()
    {
        // Hidden has a setter and still must keep its initial value, because it is a property.
        Record r = EngineJson.FromJson<Record>("""{"B":"upper","b":"lower","unknown":{"x":[1,2]},"Hidden":"no","Shown":"no"}""");
        Assert.Equal("lower", r.b);
        Assert.Equal(7, r.a); // missing: the field's default
        Assert.False(r.flag);
        Assert.Equal("property", r.Hidden);
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("""{"items":null,"words":null,"array":null}""")]
    public void ListsNeverReadAsNull(string json)
    {
        Record r = EngineJson.FromJson<Record>(json);
        Assert.Empty(r.items);
        Assert.NotNull(r.words);
        Assert.Empty(r.words!);
        Assert.NotNull(r.array);
        Assert.Empty(r.array!);
    }

    [Fact]
    public void ANullRecordInAListReadsAsADefaultRecord()
    {
        Record r = EngineJson.FromJson<Record>("""{"items":[null,{"name":"n"}],"array":[null],"words":[null,"w"]}""");
        // The null entry is replaced, not dropped: the list keeps two items and the first has a
        // null name.
        Assert.Equal([null, "n"], r.items.Select(i => i.name));
        Assert.Equal(0, Assert.Single(r.array!).size);
        Assert.Equal(new string?[] { null, "w" }, r.words!); // texts are not records
    }

    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("12")]
    [InlineData("{\"a\":")]
    [InlineData("{\"a\":\"text\"}")]
    [InlineData("{\"items\":{}}")]
    public void TextThatIsNotTheRecordRaisesOrReadsAsNone(string json)
    {
        // The same text must raise in FromJson and give null in TryFromJson. ThrowsAny also
        // accepts exception types derived from JsonException.
        Assert.ThrowsAny<JsonException>(() => EngineJson.FromJson<Record>(json));
        Assert.Null(EngineJson.TryFromJson<Record>(json));
    }

    [Fact]
    public void NoTextReadsAsNone() => Assert.Null(EngineJson.TryFromJson<Record>(null));
}
