/*
 * Checks the template parser from both sides: bad input must raise a FormatException, and accepted
 * input must keep its meaning when written and read again. Chosen bad values come first, then a
 * handwritten template with missing and clashing ids, then random mutations of a template saved
 * from live objects. Round trips compare two written texts, never the input, so layout and omitted
 * ids in the source do not matter.
 */
namespace Platform.Tests;

/// <summary>Every way a template can be wrong reads as a format error, and whatever is written reads back.</summary>
public class TemplateParseTests : TemplateTestBase
{
    /// <summary>
    /// Each row is valid JSON, so the failure comes from checking values and not from syntax.
    /// References to 0 and -1 fail because ids must be positive, and the -1 row must fail even
    /// though its object states no id at all.
    /// </summary>
    [Theory]
    [InlineData("""{"version":"1","roots":[]}""", "unsupported format version")]
    [InlineData("""{"version":1,"roots":[{"layer":"x"}]}""", "layer must be 0-31")]
    [InlineData("""{"version":1,"roots":[{"id":"7"}]}""", "\"id\" must be a positive integer")]
    [InlineData("""{"version":1,"roots":[{"id":1,"components":[{"type":"Platform.Tests.Holder","fields":{"Peer":{"ref":"1"}}}]}]}""", "expected {\"ref\": id}")]
    [InlineData("""{"version":1,"roots":[{"name":"a","components":[{"type":"Platform.Tests.Holder","fields":{"Peer":{"ref":-1}}}]}]}""", "refers to id -1")]
    [InlineData("""{"version":1,"roots":[{"id":1,"components":[{"type":"Platform.Tests.Holder","fields":{"Peer":{"ref":0}}}]}]}""", "refers to id 0")]
    [InlineData("""{"version":1,"roots":[{"id":1,"components":[{"type":"Platform.Tests.Holder","fields":{"Number":true}}]}]}""", "expected a Int32")]
    [InlineData("""{"version":1,"roots":[{"id":1,"components":[{"type":"Platform.Tests.Holder","fields":{"Mood":1.5}}]}]}""", "is not a value of Mood")]
    [InlineData("""{"version":1,"roots":[{"id":1,"components":[{"type":"Platform.Tests.Holder","fields":{"Offset":[1,"a",3]}}]}]}""", "expected a number")]
    public void ValuesOfTheWrongKindAreFormatErrors(string json, string expected)
    {
        var e = Assert.Throws<FormatException>(() => ObjectTemplate.Parse(json));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void ATemplateReadWithoutIdsIsWrittenWithIdsThatReadBack()
    {
        const string json = """
            {"version":1,"roots":[
              {"name":"a","components":[{"type":"Platform.Tests.Holder","fields":{"Peer":{"ref":5}}}],
               "children":[{"name":"b"},{"id":5,"name":"c","components":[{"id":5,"type":"Platform.Tests.Holder"}]}]}]}
            """;
        Assert.Throws<FormatException>(() => ObjectTemplate.Parse(json)); // id 5 twice
        // Objects and components share one set of ids, so the component moves from 5 to 6, and the
        // reference follows it in order to name the Holder and not the object "c".
        string ok = json.Replace("""{"id":5,"type":"Platform.Tests.Holder"}""", """{"id":6,"type":"Platform.Tests.Holder"}""")
            .Replace("""{"ref":5}""", """{"ref":6}""");
        ObjectTemplate t = ObjectTemplate.Parse(ok);
        string written = t.ToJson();
        // Several entries had no id in the input; the ones written for them must not be negative,
        // since the parser accepts only positive integers.
        Assert.DoesNotContain("\"id\": -", written);
        ObjectTemplate back = ObjectTemplate.Parse(written);
        Assert.Equal(written, back.ToJson());
        SceneObject a = Templates.Instantiate(back);
        Holder h = a.GetComponent<Holder>()!;
        // Child 1 is "c", after "b", so the reference has to lead to the Holder of this new copy.
        Assert.Same(a.Transform.GetChild(1).GetComponent<Holder>(), h.Peer);
    }

    [Fact]
    public void MutatedTemplatesParseOrFailWithAFormatErrorAndWhatParsesWritesBack()
    {
        var root = new SceneObject("root");
        Holder h = root.AddComponent<Holder>();
        h.Number = 7;
        h.Names.Add("n");
        h.Offset = new System.Numerics.Vector3(1, 2, 3);
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform, false);
        // Puts a reference between objects into the saved text, so mutations can hit ids and
        // references too.
        h.Peer = child.AddComponent<Holder>();
        string good = ObjectTemplate.FromObject(root).ToJson(indented: false);
        // The fixed seed repeats the same mutations, so a failure can be reproduced.
        var rng = new Random(1807);
        // JSON punctuation, digits and the letters of true, false and null, so that changes often
        // give text that is nearly valid.
        const string alphabet = "{}[]\":,0123456789-.e truefalsnl";
        int parsed = 0;
        for (int i = 0; i < 3000; i++)
        {
            char[] m = good.ToCharArray();
            // Makes one to three replacements, as Next(3) gives 0 to 2. The length stays the same,
            // and a character may be replaced by itself.
            for (int k = 1 + rng.Next(3); k > 0; k--) m[rng.Next(m.Length)] = alphabet[rng.Next(alphabet.Length)];
            string text = new(m);
            ObjectTemplate t;
            try
            {
                // Only FormatException is caught, so any other exception from the parser fails the
                // test.
                t = ObjectTemplate.Parse(text);
            }
            catch (FormatException)
            {
                continue;
            }
            parsed++;
            string written = t.ToJson();
            // Outside the try on purpose: written text that does not parse is a failure, not a
            // rejected mutation.
            Assert.Equal(written, ObjectTemplate.Parse(written).ToJson());
        }
        // Had every mutation been rejected, the round trip would never have been tested.
        Assert.True(parsed > 0);
    }
}
