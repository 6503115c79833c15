/*
 * Pins down how the ini classes parse, convert, order and save. The parsing tests go through Read,
 * which fills a fresh IniFile from a string; the rest build IniFile, IniSection or IniValue
 * directly. Tests that switch CultureInfo.CurrentCulture or use a temporary directory undo that in
 * a finally block, so a failed assertion leaves nothing behind for the next test. The round-trip
 * test also has Python's configparser read the saved file, so it needs a Python that
 * CsvTests.RunPython can start.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Shell.Tests;

public class IniTests
{
    /// <summary>
    /// Passing ordered: true makes the loaded sections accept integer indexes and range operations;
    /// with the default they throw on those.
    /// </summary>
    private static IniFile Read(string text, bool ordered = false)
    {
        var ini = new IniFile();
        ini.Load(new StringReader(text), ordered);
        return ini;
    }

    [Fact]
    public void ReadsHeadersEntriesAndSkipsWhatItDoesNotUnderstand()
    {
        // Only three entries survive. The orphan comes before any header, the ';' line is a
        // comment, "=nokey" has nothing before its sign and "no equals" has no sign. '#' starts no
        // comment, so "#k3" is a key. "[broken" opens no section, so main stays current and K1
        // lands in it.
        IniFile ini = Read(
            "orphan=1\n" +
            "  [  main  ] trailing\n" +
            "k1 =  a = b  \n" +
            "; k2=comment\n" +
            "#k3=hash\n" +
            "=nokey\n" +
            "   =blankkey\n" +
            "no equals\n" +
            "[broken\n" +
            "K1=again\n");
        Assert.Equal(new[] { "main" }, ini.Keys);
        IniSection main = ini["MAIN"];
        Assert.Equal("again", main["k1"].Value); // same key in another case replaces the value
        Assert.Equal("hash", main["#k3"].Value);
        Assert.Equal("blankkey", main[""].Value);
        Assert.Equal(3, main.Count);
        // Reading an absent key gives a value holding null and must not add an entry, which is why
        // the count is checked again afterwards.
        Assert.Null(main["absent"].Value);
        Assert.Equal(3, main.Count);

        // The raw value keeps its blanks, and only the first '=' splits the line. The missing
        // final line break must not lose the entry.
        IniSection first = Read("[s]\nk=  a = b  ")["s"];
        Assert.Equal("  a = b  ", first["k"].Value);
    }

    /// <summary>
    /// The reader looks at the untrimmed line: "=nokey" is dropped because '=' is its very first
    /// character, while one blank or tab before the sign is enough to make an entry whose key trims
    /// to the empty string. The value is not trimmed, so "\t= tab" gives " tab".
    /// </summary>
    [Theory]
    [InlineData("=nokey", null)]
    [InlineData("=", null)]
    [InlineData(" =blank", "blank")]
    [InlineData("\t= tab", " tab")]
    public void OnlyALineWhoseFirstCharacterIsTheEqualsSignIsNoEntry(string line, string? emptyKeyValue)
    {
        IniSection s = Read("[s]\n" + line + "\n")["s"];
        Assert.Equal(emptyKeyValue is null ? 0 : 1, s.Count);
        Assert.Equal(emptyKeyValue, s[""].Value);
    }

    [Fact]
    public void ASecondHeaderOfTheSameNameStartsAfresh()
    {
        // [S] names the same section as [s] whatever its case, and it empties the section rather
        // than adding to it, so a is gone and only b is left. The [t] between them shows that the
        // two headers need not be adjacent.
        IniFile ini = Read("[s]\na=1\n[t]\nx=0\n[S]\nb=2\n");
        Assert.False(ini["s"].ContainsKey("a"));
        Assert.Equal("2", ini["s"]["b"].Value);
    }

    /// <summary>
    /// The first flag strips a pair of quotes and the second keeps the blanks inside them. With
    /// quotes off and keep on, the raw text comes back untouched. A single quote mark is not a
    /// pair, so it stays as text.
    /// </summary>
    [Theory]
    [InlineData("  \"  quoted text  \"  ", true, false, "quoted text")]
    [InlineData("  \"  quoted text  \"  ", true, true, "  quoted text  ")]
    [InlineData("  \"  quoted text  \"  ", false, true, "  \"  quoted text  \"  ")]
    [InlineData("  plain  ", true, false, "plain")]
    [InlineData(" \" ", true, false, "\"")]
    public void GetStringStripsQuotesAndBlanks(string raw, bool quotes, bool keep, string expected) =>
        Assert.Equal(expected, new IniValue(raw).GetString(quotes, keep));

    /// <summary>
    /// The fallback counts only when the text is no boolean: "False" gives false although the
    /// fallback is true, while "yes" gives whatever the fallback is.
    /// </summary>
    [Theory]
    [InlineData("  TRUE ", true, true)]
    [InlineData("False", true, false)]
    [InlineData("yes", true, true)]
    [InlineData("yes", false, false)]
    public void ToBoolFallsBack(string raw, bool fallback, bool expected) => Assert.Equal(expected, new IniValue(raw).ToBool(fallback));

    [Fact]
    public void NumbersParseInvariantly()
    {
        CultureInfo saved = CultureInfo.CurrentCulture;
        // German uses ',' for decimals and '.' for grouping, so code that followed the current
        // culture would misread "1.5e3" and would write 1.5 as "1,5".
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            Assert.Equal(42, new IniValue(" +42 ").ToInt());
            // The whole text has to parse; the leading 4 of "4x" is not used, and the fallback 7
            // comes back.
            Assert.Equal(7, new IniValue("4x").ToInt(7));
            Assert.Equal(1500.0, new IniValue("1.5e3").ToDouble());
            Assert.Equal(-0.25, new IniValue("-.25").ToDouble());
            // Both failures return false but leave different numbers, NaN for unreadable text and
            // 0 for the default value, so callers have to go by the returned bool.
            Assert.False(new IniValue("1,000").TryConvertDouble(out double bad));
            Assert.True(double.IsNaN(bad));
            Assert.False(IniValue.Default.TryConvertDouble(out double none));
            Assert.Equal(0, none);
            Assert.Equal("1.5", ((IniValue)1.5).Value);
            // The float is written in its own short form; widened to double first, it would come
            // out as 0.10000000149011612.
            Assert.Equal("0.1", ((IniValue)0.1f).Value);
            Assert.Equal("True", ((IniValue)true).Value);
            Assert.Null(new IniValue((object?)null).Value);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void LookupsHoldUnderATurkishCulture()
    {
        CultureInfo saved = CultureInfo.CurrentCulture;
        // In Turkish, 'i' and 'I' are not a case pair, so a comparison by the current culture
        // would not match "Files" with "FILES" or "info" with "INFO".
        CultureInfo.CurrentCulture = new CultureInfo("tr-TR");
        try
        {
            IniFile ini = Read("[Files]\ninfo=1\n");
            Assert.True(ini.ContainsSection("FILES"));
            Assert.Equal("1", ini["files"]["INFO"].Value);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void SavesSectionsInOrderLeavingOutEmptyOnes()
    {
        var ini = new IniFile();
        IniSection b = ini.Add("b", ordered: true);
        // The keys are set out of alphabetical order on purpose: an ordered section must write z
        // before a.
        b["z"] = 1;
        b["a"] = "x=y";
        b["n"] = IniValue.Default;
        ini.Add(" empty ");
        // Indexing by an unknown section name creates the section, so no Add is needed first.
        ini["c"]["k"] = "v";
        string nl = Environment.NewLine;
        // A blank line follows each section, the last included. The default value is written as a
        // bare "n=", and "x=y" needs no escaping because the reader splits at the first '='.
        Assert.Equal($"[b]{nl}z=1{nl}a=x=y{nl}n={nl}{nl}[c]{nl}k=v{nl}{nl}", ini.GetContents());
        // The section was added as " empty " but is written without the blanks, and only once this
        // switch is on.
        ini.SaveEmptySections = true;
        Assert.Contains($"[empty]{nl}{nl}", ini.GetContents());
    }

    /// <summary>
    /// Each case would read back as something else. The first value would open a section [admin]
    /// with role=root, and a lone carriage return counts as a line break too. Keys are judged after
    /// their leading blanks, so " ;note" is refused as a comment.
    /// </summary>
    [Theory]
    [InlineData("user", "alice\n[admin]\nrole=root", "value of user")]
    [InlineData("user", "a\rb", "value of user")]
    [InlineData("", "v", "is empty")]
    [InlineData("  ", "v", "is empty")]
    [InlineData("[admin]", "v", "starts with '['")]
    [InlineData(" ;note", "v", "starts with ';'")]
    [InlineData("a\nb", "v", "holds a line break")]
    public void SaveRefusesWhatWouldNotReadBackAndWritesNothing(string key, string value, string reason)
    {
        string dir = Directory.CreateTempSubdirectory().FullName;
        try
        {
            string path = Path.Combine(dir, "t.ini");
            // The file already has content, so the test can tell that a refused Save leaves it
            // alone instead of truncating it first.
            File.WriteAllText(path, "[kept]\nx=1\n");
            var ini = new IniFile();
            // A valid section is added before the bad one, so a writer that checked entries only
            // as it wrote them could leave partial output.
            ini["ok"]["fine"] = "1";
            ini["users"][key] = value;
            var e = Assert.Throws<ArgumentException>(() => ini.Save(path));
            Assert.Contains(reason, e.Message);
            Assert.Equal("[kept]\nx=1\n", File.ReadAllText(path));
            Assert.Throws<ArgumentException>(() => ini.GetContents());
            // Section names are held to the same rule: this one would read back as a different
            // header.
            var section = new IniFile();
            section["a\n[b]"]["k"] = "v";
            Assert.Throws<ArgumentException>(() => section.GetContents());
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void FilesRoundTripAndPythonsConfigParserReadsThem()
    {
        string dir = Directory.CreateTempSubdirectory().FullName;
        try
        {
            var ini = new IniFile();
            var expected = new Dictionary<string, Dictionary<string, string>>();
            // The fixed seed gives the same values on each run, so a failure can be repeated.
            var rng = new Random(3);
            // These pieces are the ones a reader might take for syntax: the delimiter, a quote, a
            // header, a comment sign, Python's interpolation sign and a character outside ASCII.
            string[] bits = ["a", "b c", "=", "\"", "二", "%", "[x]", ";"];
            for (int s = 0; s < 5; s++)
            {
                string name = "sec" + s;
                var sec = ini.Add(name, ordered: s % 2 == 0);
                var exp = expected[name] = new Dictionary<string, string>();
                for (int k = 0; k < 6; k++)
                {
                    var sb = new StringBuilder();
                    // Next(0, 5) yields 0 to 4 pieces, so empty values are covered too.
                    for (int i = rng.Next(0, 5); i > 0; i--) sb.Append(bits[rng.Next(bits.Length)]);
                    sec["key" + k] = sb.ToString();
                    exp["key" + k] = sb.ToString().Trim();
                }
            }
            string path = Path.Combine(dir, "t.ini");
            ini.Save(path);
            // The file must start without a byte order mark, though loading accepts one.
            Assert.False(File.ReadAllBytes(path).AsSpan().StartsWith(Encoding.UTF8.GetPreamble()));

            var back = new IniFile();
            // Loading with ordered: true keeps the order of the file, which the text comparison
            // below depends on.
            back.Load(path, ordered: true);
            Assert.Equal(ini.GetContents(), back.GetContents());

            // The parser is set to match this format: no interpolation so '%' stays plain, '=' as
            // the only delimiter, ';' as the only comment sign, and optionxform=str because
            // configparser lower-cases keys by default.
            string json = CsvTests.RunPython(
                "import configparser,json,sys\n" +
                "p=configparser.ConfigParser(interpolation=None,delimiters=('=',),comment_prefixes=(';',))\n" +
                "p.optionxform=str\n" +
                "p.read(sys.argv[1] if len(sys.argv)>1 else sys.stdin.readline().strip(),encoding='utf-8')\n" +
                "print(json.dumps({s:dict(p[s]) for s in p.sections()}))",
                path + "\n");
            var parsed = JsonSerializer.Deserialize<Dictionary<string, Dictionary<string, string>>>(json)!;
            Assert.Equal(expected, parsed);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void LoadingAcceptsAByteOrderMarkAndKeepsOtherSections()
    {
        var ini = Read("[keep]\na=1\n");
        // A second Load adds to what the file object already holds. The mark has to be skipped, or
        // the first line would not start with '['.
        ini.Load(new MemoryStream([.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes("[new]\nb=2\n")]));
        Assert.Equal(new[] { "keep", "new" }, ini.Keys);
    }

    [Fact]
    public void OrderedSectionsKeepTheirOrder()
    {
        // "A=9" replaces the value of a in place: the key keeps its first spelling and its
        // position 1.
        IniSection s = Read("[s]\nc=3\na=1\nb=2\nA=9\n", ordered: true)["s"];
        Assert.Equal(new[] { "c", "a", "b" }, s.Keys);
        Assert.Equal("9", s[1].Value);
        s.Insert(0, "d", 4);
        // Index 4 equals the count at this point, so inserting there appends.
        s.InsertRange(4, [new("e", 5), new("f", 6)]);
        Assert.Equal(new[] { "d", "c", "a", "b", "e", "f" }, s.Keys);
        Assert.Equal(2, s.IndexOf("A"));
        Assert.Equal(-1, s.IndexOf("d", 1));
        // The index starts the searched range and the count runs forward from it, unlike
        // List<T>.LastIndexOf, which counts backwards. Here 0 to 4 is searched and f sits at 5;
        // the next call searches from 2 to the end and finds it.
        Assert.Equal(-1, s.LastIndexOf("f", 0, 5));
        Assert.Equal(5, s.LastIndexOf("f", 2));
        // Reverses c, a, b at positions 1 to 3 only.
        s.Reverse(1, 3);
        Assert.Equal(new[] { "d", "b", "a", "c", "e", "f" }, s.Keys);
        s.RemoveRange(4, 2);
        s.RemoveAt(0);
        Assert.True(s.Remove("A"));
        Assert.Equal(new[] { "b", "c" }, s.Keys);
        Assert.Equal(new[] { "2", "3" }, s.GetOrderedValues().Select(v => v.Value));
        Assert.Equal(new[] { "b", "c" }, s.Select(p => p.Key));
        // Giving up the order makes operations that depend on it throw from then on.
        s.Ordered = false;
        Assert.Throws<InvalidOperationException>(() => s.GetOrderedEnumerator());
    }

    /// <summary>
    /// Each row holds an operation on a section with a=1 and b=2, the exception type and the exact
    /// message. RemoveRange(3, -1) has two bad arguments and must report the index, so that is
    /// checked first. Reverse(1, 2) would need three entries. Insert of "A" collides with "a"
    /// whatever the case.
    /// </summary>
    public static TheoryData<Action<IniSection>, Type, string> Failures()
    {
        string nl = Environment.NewLine;
        return new()
        {
            { s => s.RemoveAt(s.Count), typeof(ArgumentOutOfRangeException), $"Index must be within the bounds.{nl}Parameter name: index" },
            { s => _ = s[-1], typeof(ArgumentOutOfRangeException), $"Index must be within the bounds.{nl}Parameter name: index" },
            { s => s.IndexOf("a", 0, -1), typeof(ArgumentOutOfRangeException), $"Count cannot be less than zero.{nl}Parameter name: count" },
            { s => s.RemoveRange(3, -1), typeof(ArgumentOutOfRangeException), $"Index must be within the bounds.{nl}Parameter name: index" },
            { s => s.Reverse(1, 2), typeof(ArgumentException), "Index and count were out of bounds for the array or count is greater than the number of elements from index to the end of the source collection." },
            { s => s.InsertRange(0, null!), typeof(ArgumentNullException), $"Value cannot be null.{nl}Parameter name: collection" },
            { s => s.Insert(0, "A", 1), typeof(ArgumentException), "" },
        };
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public void OrderedOperationsFailWithTheirMessages(Action<IniSection> act, Type kind, string message)
    {
        var s = new IniSection { Ordered = true };
        s["a"] = 1;
        s["b"] = 2;
        Exception e = Assert.ThrowsAny<Exception>(() => act(s));
        Assert.IsAssignableFrom(kind, e);
        // An empty message in the data means that the wording is not checked.
        if (message.Length > 0) Assert.Equal(message, e.Message);
    }

    [Fact]
    public void UnorderedSectionsRefuseOrderedOperations()
    {
        var s = new IniSection();
        // Removing nothing would be harmless, yet it is refused: the ordered check does not depend
        // on the arguments.
        Assert.Equal("Cannot call RemoveRange(int, int) on IniSection: section was not ordered.",
            Assert.Throws<InvalidOperationException>(() => s.RemoveRange(0, 0)).Message);
        Assert.Equal("Cannot index IniSection using integer key: section was not ordered.",
            Assert.Throws<InvalidOperationException>(() => s[0]).Message);
    }

    [Fact]
    public void SectionsTakeTheFilesComparer()
    {
        var ini = new IniFile(StringComparer.Ordinal);
        var foreign = new IniSection { ["Key"] = 1 };
        // The section passed in ignores case while the file compares ordinally, so Add returns
        // another section built with the file's comparer, and callers have to go on with that one.
        // In it, "key" no longer finds "Key".
        IniSection added = ini.Add("s", foreign);
        Assert.NotSame(foreign, added);
        Assert.False(added.ContainsKey("key"));
        Assert.False(ini.ContainsSection("S"));
        IniSection made = ini["t"];
        Assert.Same(made, ini["t"]);
        // The indexer has already stored t, and Add refuses a name that exists.
        Assert.Throws<ArgumentException>(() => ini.Add("t"));
    }
}
