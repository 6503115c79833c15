/*
 * Compares two ways of turning the same in-memory CSV into a list of BenchRow objects plus a
 * dictionary by id. Setup generates the bytes once; GeneralReader then parses them column by
 * column with Sylvan, while ShellDataCollection hands them to Velmora.DataCollection. Both return
 * the list and table counts added together, 200,000 for this data, so the work can't be optimised
 * away and the results can be compared.
 */
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using Sylvan.Data.Csv;

namespace Bench;

/// <summary>
/// Field names and types repeat the first two lines of the generated CSV, and GeneralReader reads
/// the columns by position, so a column change has to be made in all three places.
/// </summary>
public class BenchRow
{
    public int id;
    public string? name;
    public float speed;
    public ulong big;
    public int[]? nums;
    public string[]? tags;
    public bool on;
}

/// <summary>
/// A 100,000-row table loaded into typed rows and indexed by id: the shell's loader against a
/// general CSV reader filling the same rows by hand. Op/s is rows per second.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(RowsPerSecond))]
public class CsvTableBench
{
    private const int Rows = 100_000;
    private byte[] _csv = [];

    private sealed class RowsPerSecond : ManualConfig
    {
        public RowsPerSecond() => AddColumn(StatisticColumn.OperationsPerSecond);
    }

    [GlobalSetup]
    public void Setup()
    {
        var sb = new StringBuilder();
        sb.Append("id,name,speed,big,nums,tags,on\n");
        sb.Append("int,string,float,ulong,int[],string[],bool\n");
        // The fixed seed gives each run the same table.
        var rng = new Random(1);
        for (int i = 0; i < Rows; i++)
        {
            // The name holds a comma, as in "name 7, the 42", so it must be quoted, and both
            // readers have to handle quoting.
            sb.Append(i).Append(",\"name ").Append(i).Append(", the ").Append(rng.Next(1000)).Append("\",");
            // The invariant culture keeps the decimal point; a decimal comma would split the
            // number into two columns.
            sb.Append((rng.NextDouble() * 100).ToString("0.###", CultureInfo.InvariantCulture)).Append(',');
            sb.Append((ulong)rng.NextInt64()).Append(',');
            sb.Append(rng.Next(100)).Append('|').Append(rng.Next(100)).Append('|').Append(rng.Next(100)).Append(',');
            sb.Append("a|b").Append(rng.Next(10)).Append(',');
            sb.Append(rng.Next(2) == 0 ? "true" : "false").Append('\n');
        }
        _csv = Encoding.UTF8.GetBytes(sb.ToString());
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Rows)]
    public int GeneralReader()
    {
        var options = new CsvDataReaderOptions { HasHeaders = true, Culture = CultureInfo.InvariantCulture };
        using var text = new StreamReader(new MemoryStream(_csv), Encoding.UTF8);
        using CsvDataReader r = CsvDataReader.Create(text, options);
        // Without this skip the loop would try to read the word "int" as the first id.
        r.Read(); // the type record
        var elements = new List<BenchRow>();
        var table = new Dictionary<int, BenchRow>();
        while (r.Read())
        {
            var row = new BenchRow
            {
                id = r.GetInt32(0),
                name = r.GetString(1).Replace("\\n", "\n"),
                speed = r.GetFloat(2),
                big = ulong.Parse(r.GetFieldSpan(3), NumberStyles.Integer, CultureInfo.InvariantCulture),
                nums = SplitInts(r.GetFieldSpan(4)),
                tags = r.GetString(5).Split('|'),
                on = r.GetFieldSpan(6).Equals("true", StringComparison.OrdinalIgnoreCase),
            };
            elements.Add(row);
            // TryAdd keeps the first row of a repeated id. The generated ids are unique, so list
            // and table end up the same size.
            table.TryAdd(row.id, row);
        }
        return elements.Count + table.Count;
    }

    /// <summary>
    /// Counts the bars to size the array exactly: "7|42|9" has two, so three numbers. An empty
    /// field still counts as one part and makes int.Parse throw.
    /// </summary>
    private static int[] SplitInts(ReadOnlySpan<char> s)
    {
        int n = s.Count('|') + 1;
        var result = new int[n];
        int i = 0;
        foreach (Range part in s.Split('|')) result[i++] = int.Parse(s[part], NumberStyles.Integer, CultureInfo.InvariantCulture);
        return result;
    }

    [Benchmark(OperationsPerInvoke = Rows)]
    public int ShellDataCollection()
    {
        var c = new Velmora.DataCollection<int, BenchRow>();
        c.Load(_csv);
        return c.elements.Count + c.table.Count;
    }
}
