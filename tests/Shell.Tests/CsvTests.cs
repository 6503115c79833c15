/*
 * Tests the CSV reader and the tables filled from it. The first tests drive CsvReader directly, as
 * strings and as spans, and compare it with Python's csv module. Later ones load text into
 * collections, a config object and table assets, using the small row classes declared here, whose
 * members are matched by name with the columns. Most loading problems are logged rather than
 * thrown, so many tests compare Logged, which the base class supplies, through Messages.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Platform;

namespace Shell.Tests;

/// <summary>
/// Columns find these members by name, and fields and properties follow different rules, so
/// renaming one or turning a field into a property changes what the tests prove. Starting values
/// such as "unset" and LocalStrEnumCount tell an untouched member from one that was set.
/// </summary>
public class CsvRow
{
    public int id;
    public string name = "unset";
    public float speed;
    public ulong big;
    public string[]? tags;
    public int[]? nums;
    public float[]? fs;
    public ulong[]? bigs;
    public bool on;
    public LocalStrEnum kind = LocalStrEnum.LocalStrEnumCount;
    public LocalStrEnum[]? strs;
    /// <summary>
    /// Filled from an int column to show that a value may widen into a larger type.
    /// </summary>
    public long wide;

    public int Level { get; set; }
    /// <summary>
    /// A ulong column fills the field big, but for a property it is refused as an unknown field
    /// type.
    /// </summary>
    public ulong BigProp { get; set; }
    public string[]? TagProp { get; set; }
    /// <summary>
    /// Has no setter, so a column of this name must log a failed set and not throw.
    /// </summary>
    public int ReadOnlyProp { get; } = 3;
}

/// <summary>
/// Offers two possible keys, so a test can tell which one the index uses: Id is preferred to KEY.
/// </summary>
public class KeyedBoth
{
    public int KEY;
    public int Id;
}

/// <summary>
/// Has no key member, so its rows are stored but not indexed.
/// </summary>
public class Unkeyed
{
    public int value;
}

/// <summary>
/// Filled from records of name, type and value rather than from columns. Constructing one makes it
/// the shared Instance, so the newest object replaces the one before.
/// </summary>
public class CsvConfig : Velmora.DataConfig<CsvConfig>
{
    public int level;
    public string? text;
    public float[]? fs;
    public bool flag;
    public LocalStrEnum kind;
    public float[]? FsProp { get; set; }
    public float Rate { get; set; }
}

public class IdTable : TableAsset<int, KeyedBoth>;

public class IdRowTable : TableAsset<int, CsvRow>;

public class CsvTests : ShellTestBase
{
    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Reads just the first record and fails the test if there is none.
    /// </summary>
    private static List<string> Parse(string line, bool trim = false)
    {
        using var r = new CsvReader(Encoding.UTF8, line);
        r.TrimColumns = trim;
        Assert.True(r.ReadNextRecord());
        return r.Fields!;
    }

    /// <summary>
    /// A trailing comma adds no column, while leading ones do: a,b, gives two and ,,x gives three.
    /// A quote has meaning at the start of a column; there, a closing quote followed by more text
    /// does not close, so "ab"cd,e stays one column. An open quote runs to the end of the line.
    /// </summary>
    [Theory]
    [InlineData("a,\"b,c\",d", new[] { "a", "b,c", "d" })]
    [InlineData("\"x\"\"y\",z", new[] { "x\"y", "z" })]
    [InlineData("a,b,", new[] { "a", "b" })]
    [InlineData(",,x", new[] { "", "", "x" })]
    [InlineData("\"ab\"cd,e", new[] { "ab\"cd,e" })]
    [InlineData("a\"b,c", new[] { "a\"b", "c" })]
    [InlineData("\"open,to end", new[] { "open,to end" })]
    [InlineData("\"\"", new[] { "" })]
    [InlineData("\"a\",", new[] { "a" })]
    public void ParsesOneLine(string line, string[] expected) => Assert.Equal(expected, Parse(line));

    /// <summary>
    /// The lines of ParsesOneLine in one text, plus two with blanks around quotes and with doubled
    /// quotes. They make eleven records, so the unclosed quote must not swallow the lines after it.
    /// </summary>
    private const string Tricky = "a,\"b,c\",d\n\"x\"\"y\",z\na,b,\n,,x\n\"ab\"cd,e\na\"b,c\n\"open,to end\n\"\"\n\"a\",\n \"q\"\"\" , p \n\"\"\"\"\"\",\"\"";

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SpanRecordsMatchStringRecords(bool trim)
    {
        // Two readers walk the same text in step, so each record from the string path is checked
        // against the span path, and both must end together.
        using var strings = new CsvReader(Encoding.UTF8, Tricky) { TrimColumns = trim };
        using var spans = new CsvReader(Encoding.UTF8, Tricky) { TrimColumns = trim };
        int records = 0;
        while (strings.ReadNextRecord())
        {
            Assert.True(spans.ReadNextRecordSpans());
            var got = new List<string>();
            for (int i = 0; i < spans.SpanFieldCount; i++) got.Add(new string(spans.FieldSpan(i)));
            Assert.Equal(strings.Fields!, got);
            records++;
        }
        Assert.False(spans.ReadNextRecordSpans());
        Assert.Equal(11, records);
    }

    [Fact]
    public void TrimsColumnsOnlyWhenAsked()
    {
        Assert.Equal(new[] { " a ", " b" }, Parse(" a , b"));
        Assert.Equal(new[] { "a", "b" }, Parse(" a , b", trim: true));
    }

    [Fact]
    public void RecordsEndAtAnyLineEndAndTheByteOrderMarkIsSkipped()
    {
        // \r\n counts as one line end, a lone \r as another, and \n\n leaves an empty record
        // between d and e.
        byte[] bytes = [.. Encoding.UTF8.GetPreamble(), .. Utf8("a,b\r\nc\rd\n\ne")];
        var stream = new MemoryStream(bytes);
        stream.Position = 3; // the reader rewinds
        var records = new List<string>();
        using (var r = new CsvReader(stream))
        {
            // Fields is null outside a record: before the first read and again once the reads are
            // over.
            Assert.Null(r.Fields);
            Assert.Null(r.FieldCount);
            while (r.ReadNextRecord()) records.Add(string.Join("|", r.Fields!));
            Assert.Null(r.Fields);
        }
        Assert.Equal(new[] { "a|b", "c", "d", "", "e" }, records);
        Assert.True(stream.CanRead); // a caller's stream stays open
    }

    /// <summary>
    /// The lengths move the first line end across the 16,384-character mark: 16382 puts \r\n just
    /// before it, 16383 splits the pair with \r at index 16383 and \n at 16384, and 16384 puts it
    /// just after. Taking a split pair for two line ends would give an extra empty record.
    /// </summary>
    [Theory]
    [InlineData(16382)]
    [InlineData(16383)]
    [InlineData(16384)]
    [InlineData(40000)]
    public void LongLinesAndLineEndsAcrossReadsStayWhole(int length)
    {
        string a = new('a', length), b = new('b', 5);
        var records = new List<string>();
        using (var r = new CsvReader(Encoding.UTF8, a + "\r\n" + b + "\r" + a + "\r\n"))
            while (r.ReadNextRecord()) records.Add(string.Join("|", r.Fields!));
        // The text ends with \r\n, and that last line end must not add a fourth record.
        Assert.Equal(new[] { a, b, a }, records);
    }

    [Fact]
    public void FileKindReadsAFileAndAMissingOneIsNamed()
    {
        string dir = Directory.CreateTempSubdirectory().FullName;
        try
        {
            string path = Path.Combine(dir, "t.csv");
            // Encoding.UTF8 makes WriteAllText put a byte order mark first, so the file path must
            // skip it too, or the first field would not equal 1.
            File.WriteAllText(path, "1,\"二,三\"\n", Encoding.UTF8);
            using (var r = new CsvReader(path))
            {
                Assert.True(r.ReadNextRecord());
                Assert.Equal(new[] { "1", "二,三" }, r.Fields);
                Assert.Equal(2, r.FieldCount);
            }
            File.Delete(path); // closed by Dispose

            string missing = Path.Combine(dir, "none.csv");
            // The constructor itself throws, before any read.
            var e = Assert.Throws<FileNotFoundException>(() => new CsvReader(missing));
            Assert.Equal($"The file '{missing}' does not exist.", e.Message);
            // The cast picks the stream overload, since a bare null would fit more than one
            // constructor.
            Assert.Throws<ArgumentNullException>(() => new CsvReader((Stream)null!));
            Assert.Throws<ArgumentNullException>(() => new CsvReader(Encoding.UTF8, null!));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void ReadsWhatPythonsCsvModuleWrites()
    {
        // The fixed seed gives the same rows on each run of one runtime, so a failure can be
        // repeated.
        var rng = new Random(7);
        // The pieces force quoting and quote doubling but hold no line break, because this reader
        // ends a record at the line end even inside an open quote.
        string[] pieces = ["a", "b c", ",", "\"", "二", " ", "x=y", "|", "'"];
        var rows = new List<List<string>>();
        for (int r = 0; r < 200; r++)
        {
            var row = new List<string>();
            // The upper bound of Next is exclusive: 1 to 5 columns here, and 0 to 4 pieces per
            // column below.
            int n = rng.Next(1, 6);
            for (int c = 0; c < n; c++)
            {
                var sb = new StringBuilder();
                int len = rng.Next(0, 5);
                for (int k = 0; k < len; k++) sb.Append(pieces[rng.Next(pieces.Length)]);
                row.Add(sb.ToString());
            }
            if (row[^1].Length == 0) row[^1] = "end"; // a trailing empty column is dropped by design
            rows.Add(row);
        }
        // The rows travel to Python as JSON, so the quoting under test is entirely the work of
        // Python's writer.
        string csv = RunPython(
            "import csv,json,sys,io\nrows=json.load(sys.stdin)\nout=io.StringIO()\ncsv.writer(out,lineterminator='\\n').writerows(rows)\nsys.stdout.write(out.getvalue())",
            JsonSerializer.Serialize(rows));

        var read = new List<List<string>>();
        using (var reader = new CsvReader(Encoding.UTF8, csv))
            while (reader.ReadNextRecord()) read.Add(reader.Fields!);
        Assert.Equal(rows, read);
    }

    /// <summary>
    /// Runs a script with the given input and returns its standard output; a non-zero exit fails
    /// the calling test with the script's error text. The script should read its input to the end
    /// before printing much, because the whole input is written before its output is read.
    /// </summary>
    internal static string RunPython(string script, string stdin)
    {
        var psi = new ProcessStartInfo("python3", ["-c", script])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = new UTF8Encoding(false),
            StandardInputEncoding = new UTF8Encoding(false),
        };
        psi.Environment["PYTHONIOENCODING"] = "utf-8";
        using Process p = Process.Start(psi)!;
        p.StandardInput.Write(stdin);
        // Tells the script that its input is over; json.load would otherwise keep waiting.
        p.StandardInput.Close();
        Task<string> err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, err.Result);
        return output;
    }

    /// <summary>
    /// Loads into a fresh collection. The text holds a line of member names, a line of types and
    /// then the rows.
    /// </summary>
    private Velmora.DataCollection<int, CsvRow> LoadRows(string csv)
    {
        var c = new Velmora.DataCollection<int, CsvRow>();
        c.Load(Utf8(csv));
        return c;
    }

    private List<string> Messages(LogKind kind) => Logged.Where(l => l.Kind == kind).Select(l => l.Message).ToList();

    [Fact]
    public void FillsTypedRowsByMemberName()
    {
        // Blanks around names and types are ignored, | separates array items, and a backslash
        // followed by n in a string column becomes a line break. The second row stops at the ninth
        // column, on, which shows that a row may be shorter than the header.
        var c = LoadRows(
            " id ,name,speed,big,tags,nums,fs,bigs,on,kind,strs,Level,TagProp\n" +
            "int , string ,float,ulong,string[],int[],float[],ulong[],bool,LocalStrEnum,LocalStrEnum[],int,string[]\n" +
            "7,a\\nb,1.5,18446744073709551615,x||y,1|-2,0.5|2e3,1|2,TRUE,Chapter1,Chapter1|LocalStrEnumCount,9,p|q\n" +
            "8,,,,,,,,yes\n");
        Assert.Empty(Logged);
        Assert.Equal(2, c.elements.Count);
        CsvRow r = c[0];
        Assert.Equal(7, r.id);
        Assert.Equal("a\nb", r.name);
        Assert.Equal(1.5f, r.speed);
        Assert.Equal(ulong.MaxValue, r.big);
        // The empty item between two separators is kept.
        Assert.Equal(new[] { "x", "", "y" }, r.tags);
        Assert.Equal(new[] { 1, -2 }, r.nums);
        Assert.Equal(new[] { 0.5f, 2000f }, r.fs);
        Assert.Equal(new ulong[] { 1, 2 }, r.bigs);
        Assert.True(r.on);
        Assert.Equal(LocalStrEnum.Chapter1, r.kind);
        Assert.Equal(new[] { LocalStrEnum.Chapter1, LocalStrEnum.LocalStrEnumCount }, r.strs);
        Assert.Equal(9, r.Level);
        Assert.Equal(new[] { "p", "q" }, r.TagProp);
        CsvRow empty = c[1];
        Assert.Equal("unset", empty.name); // empty values leave the constructed value
        Assert.False(empty.on); // only "true" is true
        Assert.Same(r, c.GetByKey(7));
        Assert.Equal(new object[] { r, empty }, c.Cast<object>());
    }

    /// <summary>
    /// Each row has one fault. Among them: enum names are case-sensitive, an int does not go into a
    /// string field, and a type name must be one the loader knows, even if the runtime could
    /// resolve it.
    /// </summary>
    [Theory]
    [InlineData("id\nint\n12a", LogKind.Error, "set property failed, TypeName: CsvRow  FieldName : id  Value : 12a")]
    [InlineData("Level\nint\nx", LogKind.Error, "set property failed, TypeName: CsvRow  PropName: Level  value : x")]
    [InlineData("ReadOnlyProp\nint\n4", LogKind.Error, "set property failed, TypeName: CsvRow  PropName: ReadOnlyProp  value : 4")]
    [InlineData("name\nint\n4", LogKind.Error, "set property failed, TypeName: CsvRow  FieldName : name  Value : 4")]
    [InlineData("kind\nLocalStrEnum\nchapter1", LogKind.Error, "set property failed, TypeName: CsvRow  FieldName : kind  Value : chapter1")]
    [InlineData("nope\nint\n1", LogKind.Warning, "unknown field name : nope of CsvRow")]
    [InlineData("id\ndouble\n1", LogKind.Error, "unknown field type : double")]
    [InlineData("BigProp\nulong\n1", LogKind.Error, "unknown field type : ulong")]
    [InlineData("strs\nSystem.DayOfWeek\nMonday", LogKind.Error, "unknown field type : System.DayOfWeek")]
    [InlineData("kind\n\"LocalStrEnum, Shell\"\nChapter1", LogKind.Error, "unknown field type : LocalStrEnum, Shell")]
    [InlineData("id,name\nint\n1", LogKind.Error, "error type column num : 1")]
    [InlineData("id\nint\n1\n1", LogKind.Error, "Key conflict : 1")]
    public void ColumnProblemsAreLoggedAndTheRowIsKept(string csv, LogKind kind, string message)
    {
        var c = LoadRows(csv);
        Assert.Contains(message, Messages(kind));
        // One fault gives one message and does not set off others.
        Assert.Single(Logged);
        Assert.NotEmpty(c.elements);
    }

    [Fact]
    public void WideningStoresWorkAndFailedColumnsLeaveTheMemberUnchanged()
    {
        // The failing id stands between two good columns, so the loader must carry on with the
        // rest of the row after a failure.
        var c = LoadRows("wide,id,speed\nint,int,int\n5,12a,3");
        Assert.Equal(5L, c[0].wide);
        Assert.Equal(0, c[0].id);
        Assert.Equal(3f, c[0].speed);
    }

    [Fact]
    public void ALoadKeepsNothingOfItsColumnNames()
    {
        // Each load names a column no row type has: the lookup must not remember the name.
        string Wide(int i) => $"c{i}_" + new string('n', 20_000);
        // A first load lets one-time allocations happen before the baseline is measured.
        LoadRows($"id,{Wide(-1)}\nint,int\n1,2");
        // The logged warnings contain the long names, so left in place they would be counted as
        // memory kept.
        lock (Logged) Logged.Clear();
        long before = GC.GetTotalMemory(forceFullCollection: true);
        for (int i = 0; i < 1500; i++)
        {
            LoadRows($"id,{Wide(i)}\nint,int\n1,2");
            lock (Logged) Logged.Clear();
        }
        long kept = GC.GetTotalMemory(forceFullCollection: true) - before;
        // The limit is 8 MiB. Keeping the names would take about 1,500 times 40,000 bytes, or 60
        // MB, so the two outcomes are far apart.
        Assert.True(kept < 8 << 20, $"{kept} bytes kept after 1,500 loads of 40 KB column names");
    }

    [Fact]
    public void TheColumnCacheDoesNotGrowWithColumnNamesFromTheTables()
    {
        // Puts the real columns into the cache first, so that the count taken next changes only if
        // unknown names or types get in.
        LoadRows("id,name\nint,string\n1,a");
        int before = DataColumns.CachedCount;
        for (int i = 0; i < 300; i++) LoadRows($"id,col{i},name\nint,weird{i},string\n{i},x,a");
        Assert.Equal(before, DataColumns.CachedCount);
        // Known columns must still resolve after all the unknown ones.
        Assert.Equal("a", LoadRows("id,name\nint,string\n1,a")[0].name);
    }

    [Fact]
    public void AnEmptyValueUnderAnUnknownMemberSaysNothing()
    {
        // An unknown member is reported when a row has a value for it; here the value is empty,
        // unlike the nope case above, which warns.
        LoadRows("nope,id\nint,int\n,1");
        Assert.Empty(Logged);
    }

    [Fact]
    public void NumbersReadTheSameOnACommaDecimalMachine()
    {
        CultureInfo saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            // The quotes keep 1,5 in one column, so it reaches the number parser whole and must
            // fail there, not read as 1.5 or 15.
            var c = LoadRows("speed,fs\nfloat,float[]\n1.5,2.25|3\n\"1,5\"");
            Assert.Equal(1.5f, c[0].speed);
            Assert.Equal(new[] { 2.25f, 3f }, c[0].fs);
            Assert.Equal(0f, c[1].speed); // a comma is no decimal point here
            Assert.Single(Messages(LogKind.Error), m => m.StartsWith("set property failed"));
        }
        finally
        {
            // Later tests on this thread would otherwise inherit the German culture.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void TheFirstOfTwoEqualKeysWinsAndAMissLogs()
    {
        var c = LoadRows("id,name\nint,string\n1,first\n1,second\n2,third");
        Assert.Equal("first", c.GetByKey(1)!.name);
        // The row that lost its key stays in elements; just the index leaves it out.
        Assert.Equal(3, c.elements.Count);
        Assert.Null(c.GetByKey(9));
        Assert.Contains("Shell.Tests.CsvRow item not find, id:9", Messages(LogKind.Warning));

        // Loading again indexes only the new keys and reports no old row as a conflict.
        Logged.Clear();
        c.Load(Utf8("id,name\nint,string\n3,fourth"));
        // The second load reports the duplicate of key 1 again, though that row came with the
        // first load. The rows that hold their keys log nothing.
        Assert.Equal(new[] { "Key conflict : 1" }, Messages(LogKind.Error));
        Assert.Equal("fourth", c.GetByKey(3)!.name);
    }

    [Fact]
    public void KeyPreferenceAndUnkeyedRows()
    {
        var both = new Velmora.DataCollection<int, KeyedBoth>();
        both.Load(Utf8("KEY,Id\nint,int\n1,2"));
        // The row has KEY 1 and Id 2 and is found under 2.
        Assert.NotNull(both.GetByKey(2));
        var none = new Velmora.DataCollection<int, Unkeyed>();
        none.Load(Utf8("value\nint\n1"));
        Assert.Empty(none.table);
        Assert.Single(none.elements);
    }

    [Fact]
    public void MalformedShapesFailWithAnIndexErrorKeepingEarlierRows()
    {
        var c = new Velmora.DataCollection<int, CsvRow>();
        // A row with more values than there are names throws instead of logging, and the row read
        // before it stays. More types than names, below, fails the same way.
        AssertIndexError(Record.Exception(() => c.Load(Utf8("id\nint\n1\n2,3"))));
        Assert.Single(c.elements);
        AssertIndexError(Record.Exception(() => new Velmora.DataCollection<int, CsvRow>().Load(Utf8("id\nint,int\n1"))));

        var empty = new Velmora.DataCollection<int, CsvRow>();
        // Input without even a header is accepted and gives no rows.
        empty.Load([]);
        Assert.Empty(empty.elements);
    }

    /// <summary>
    /// Accepts both types because an array throws the first and a List the second for a bad index.
    /// A null argument means that nothing was thrown, which fails too.
    /// </summary>
    private static void AssertIndexError(Exception? e) =>
        Assert.True(e is IndexOutOfRangeException or ArgumentOutOfRangeException, e?.ToString() ?? "no failure");

    [Fact]
    public void ConfigFillsItsOwnMembersFromNameTypeValueRecords()
    {
        var cfg = new CsvConfig();
        Assert.Same(cfg, CsvConfig.Instance);
        // The first two records are headings and are skipped, whatever they say.
        cfg.Load(Utf8(
            "name,type,value\nstring,string,string\n" +
            "level,int,4\ntext,string,a\\nb\nfs,float[],1|2.5\nflag,bool,True\nkind,LocalStrEnum,Chapter1\n" +
            "Rate,float,0.25\nFsProp,float[],1\nmissing,int,1\nlevel,int,\"\"\nlevel,double,1\nlevel,int,z\n"));
        // Three later records name level again, with an empty value, an unknown type and a value
        // that is no number, and none of them disturbs the 4.
        Assert.Equal(4, cfg.level);
        Assert.Equal("a\\nb", cfg.text); // kept as written
        Assert.Equal(new[] { 1f, 2.5f }, cfg.fs);
        Assert.True(cfg.flag);
        Assert.Equal(0.25f, cfg.Rate);
        // The type float[] works for the field fs but not for a property, while the plain float
        // property Rate is filled.
        Assert.Null(cfg.FsProp);
        Assert.Equal(
            new[] { "unknown field type : float[]", "unknown field type : double", "set property failed, TypeName: CsvConfig  FieldName : level  Value : z" },
            Messages(LogKind.Error));
        Assert.Equal(new[] { "unknown field name : missing of CsvConfig" }, Messages(LogKind.Warning));
        AssertIndexError(Record.Exception(() => cfg.Load(Utf8("a\nb\nlevel,int,")))); // a trailing comma gives no third column

        var newer = new CsvConfig();
        Assert.Same(newer, CsvConfig.Instance);
    }

    [Fact]
    public void TableAssetsIndexByIdAndRefuseDuplicates()
    {
        var t = new IdTable();
        t.Add(new KeyedBoth { KEY = 5, Id = 1 });
        // Add indexes the row at once, by Id and not by KEY.
        Assert.Equal(5, t.GetByKey(1)!.KEY);
        Assert.Throws<ArgumentException>(() => t.OnLoaded()); // Add and OnLoaded index the same row twice
        // Table assets get their rows through Add or elements; loading them from bytes is not
        // supported.
        Assert.Throws<NotImplementedException>(() => t.Load([]));

        var rows = new IdRowTable();
        // Rows put straight into elements cannot be found by key until OnLoaded builds the index.
        rows.elements.Add(new CsvRow { id = 1 });
        rows.elements.Add(new CsvRow { id = 2 });
        rows.OnLoaded();
        Assert.Equal(2, rows.GetByKey(2)!.id);
        Assert.Null(rows.GetByKey(3));
        Assert.Contains("Shell.Tests.CsvRow item not find, id:3", Messages(LogKind.Warning));
        // A duplicate key throws here, whereas a DataCollection logs it and keeps the first row.
        Assert.Throws<ArgumentException>(() => rows.Add(new CsvRow { id = 1 }));
    }
}
