/*
 * Benchmarks two file-list operations of UpdateManager, saving a list and comparing two, each
 * beside a plain equivalent. Both classes take their input from FileLists.Make, which derives each
 * unit from its index alone, so lists built with different offsets agree exactly wherever their
 * index ranges overlap. The difference benchmark relies on that overlap to control how many units
 * changed.
 */
using BenchmarkDotNet.Attributes;
using Platform;

namespace Bench;

/// <summary>
/// Saving the downloaded-file list (5,000 units), which the older update does after every verified
/// file, beside writing the same JSON once with File.WriteAllText.
/// </summary>
[MemoryDiagnoser]
public class DownedListSaveBench
{
    private const int Units = 5_000;
    private string _root = "";
    private UpdateManager _manager = null!;
    private UpdateManager.UpdateFileList _list = null!;
    private string _plainFile = "";

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        _root = Path.Combine(Path.GetTempPath(), "bench-downed-" + Guid.NewGuid().ToString("N"));
        // The data path is set before InitVersion and before RootPath is read, and points to a
        // uniquely named folder that Cleanup deletes whole.
        Player.PersistentDataPath = _root;
        _manager = UpdateManager.Instance;
        _manager.InitVersion();
        _list = FileLists.Make(Units, 0);
        _plainFile = UpdateManager.RootPath + "plain";
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// ToString runs inside the timed body, so the baseline pays for building the JSON as well as
    /// for writing it.
    /// </summary>
    [Benchmark(Baseline = true)]
    public void WriteAllTextOfTheSameJson() => File.WriteAllText(_plainFile, _list.ToString());

    [Benchmark]
    public bool SaveDownedList() => _manager.SaveDownedList(_list);
}

/// <summary>The difference of two 20,000-unit lists beside a plain dictionary join of the same units.</summary>
[MemoryDiagnoser]
public class FileListDifferenceBench
{
    private const int Units = 20_000;
    private UpdateManager _manager = null!;
    private UpdateManager.UpdateFileList _old = null!;
    private UpdateManager.UpdateFileList _new = null!;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        _manager = UpdateManager.Instance;
        _old = FileLists.Make(Units, 0);
        // A tenth changed, a tenth gone, a tenth new.
        _new = FileLists.Make(Units, Units / 10);
        // The old list covers indexes 0 to 19,999 and the new one 2,000 to 21,999. Every tenth new
        // unit gets another hash, 2,000 in all, but 200 of those are past 19,999 and so are new
        // anyway. The join thus finds 2,000 gone, 2,000 new and 1,800 changed, 5,800 together.
        for (int i = 0; i < Units; i += 10) _new.UpdateList[i].hash = "changed" + i;
    }

    [Benchmark(Baseline = true)]
    public int DictionaryJoin()
    {
        var oldIndex = new Dictionary<string, UpdateManager.UpdateFileUnit>(_old.UpdateList.Count, StringComparer.Ordinal);
        foreach (UpdateManager.UpdateFileUnit u in _old.UpdateList) oldIndex[u.name!] = u;
        var newIndex = new Dictionary<string, UpdateManager.UpdateFileUnit>(_new.UpdateList.Count, StringComparer.Ordinal);
        foreach (UpdateManager.UpdateFileUnit u in _new.UpdateList) newIndex[u.name!] = u;
        var result = new List<UpdateManager.UpdateFileUnit>();
        // Units gone from the new list come first, then those that are new or differ in size or
        // hash. A changed unit is added once, in its new form.
        foreach (UpdateManager.UpdateFileUnit u in _old.UpdateList)
            if (!newIndex.ContainsKey(u.name!)) result.Add(u);
        foreach (UpdateManager.UpdateFileUnit u in _new.UpdateList)
            if (!oldIndex.TryGetValue(u.name!, out UpdateManager.UpdateFileUnit? o) || o.size != u.size || o.hash != u.hash) result.Add(u);
        return result.Count;
    }

    [Benchmark]
    public int GetShouldUpdateFileList() => _manager.GetShouldUpdateFileList(_old, _new).UpdateList.Count;
}

internal static class FileLists
{
    /// <summary>
    /// Builds count units starting at index offset. The name, hash and size follow from the index,
    /// so a repeated call gives equal units. The hash is 16 hex digits that differ by index plus a
    /// fixed tail, 32 characters in all.
    /// </summary>
    public static UpdateManager.UpdateFileList Make(int count, int offset)
    {
        var list = new UpdateManager.UpdateFileList();
        for (int i = offset; i < offset + count; i++)
            list.Add($"bundles/ui/window_{i:D5}.ab", Convert.ToHexStringLower(BitConverter.GetBytes((long)i * 2654435761L)) + "0123456789abcdef", 1000 + i, false);
        return list;
    }
}
