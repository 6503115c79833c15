using System.Collections;
using System.Linq.Expressions;
using System.Reflection;
using System.Text;

namespace Velmora
{
    /// <summary>
    /// Typed rows from CSV text: record 1 names the members, record 2 their types, every further record
    /// is a row. Rows are indexed by their "id", "ID", "Id" or "KEY" field.
    /// </summary>
    public class DataCollection<K, V> : VelmObject, IDataCollection, IEnumerable
        where K : notnull
        where V : class, new()
    {
        private static readonly Func<V, K>? s_key = KeyGetter();

        public List<V> elements = new();
        public Dictionary<K, V> table = new();

        public V this[int idx] => elements[idx];

        public virtual void Add(object data) => elements.Add((V)data);

        public IEnumerator GetEnumerator() => elements.GetEnumerator();

        public virtual void Load(byte[] bytes)
        {
            using (var reader = new CsvReader(new MemoryStream(bytes, writable: false), Encoding.UTF8))
            {
                reader.TrimColumns = false;
                if (reader.ReadNextRecord())
                {
                    var names = new List<string>(reader.Fields!);
                    List<string> types = reader.ReadNextRecord() ? new List<string>(reader.Fields!) : new List<string>();
                    if (names.Count != types.Count) Log.Error("error type column num : " + types.Count);
                    for (int i = 0; i < types.Count; i++)
                    {
                        types[i] = types[i].Trim();
                        names[i] = names[i].Trim();
                    }
                    LoadRows(reader, names, types);
                }
            }
            OnLoaded();
        }

        private void LoadRows(CsvReader reader, List<string> names, List<string> types)
        {
            Type rowType = typeof(V);
            string shortName = rowType.Name;
            // Columns resolve once per load; the rows then only run the cached setters.
            var columns = new DataColumns.Column?[names.Count];
            // Rows are read as spans of the read buffer: a column makes a string only when its type needs one.
            while (reader.ReadNextRecordSpans())
            {
                int count = reader.SpanFieldCount;
                var row = new V();
                for (int i = 0; i < count; i++)
                {
                    ReadOnlySpan<char> value = reader.FieldSpan(i);
                    if (value.Length == 0) continue;
                    DataColumns.Column col = columns[i] ??= Resolve(rowType, names[i], i, types);
                    if (col.Kind == DataColumns.MemberKind.None)
                    {
                        Log.Warning("unknown field name : " + col.MemberName + " of " + shortName);
                        continue;
                    }
                    if (col.Setter == null)
                    {
                        Log.Error("unknown field type : " + col.TypeName);
                        continue;
                    }
                    DataColumns.Apply(col, row, value, shortName);
                }
                Add(row);
            }
        }

        private static DataColumns.Column Resolve(Type rowType, string name, int index, List<string> types)
        {
            DataColumns.Column probe = DataColumns.Get(rowType, name, string.Empty, DataColumns.Dialect.Table);
            // An unknown member needs no type name; a known one reads it (a missing one is an index error).
            if (probe.Kind == DataColumns.MemberKind.None) return probe;
            return DataColumns.Get(rowType, name, types[index], DataColumns.Dialect.Table);
        }

        public virtual void OnLoaded()
        {
            if (s_key == null) return;
            foreach (V row in elements)
            {
                K key = s_key(row);
                if (key is null)
                {
                    // A row without a key cannot be indexed; the others still are.
                    Log.Error("Key is null : " + typeof(V).Name);
                    continue;
                }
                if (table.TryGetValue(key, out V? held))
                {
                    if (!ReferenceEquals(held, row)) Log.Error("Key conflict : " + key);
                    continue;
                }
                table.Add(key, row);
            }
        }

        public V? GetByKey(K id)
        {
            if (id is not null && table.TryGetValue(id, out V? row)) return row;
            Log.Warning(typeof(V).FullName + " item not find, id:" + id);
            return null;
        }

        /// <summary>Reads the key member of a row: the first public field named "id", "ID", "Id" or "KEY".</summary>
        private static Func<V, K>? KeyGetter()
        {
            foreach (string name in (string[])["id", "ID", "Id", "KEY"])
            {
                FieldInfo? f = typeof(V).GetField(name, BindingFlags.Public | BindingFlags.Instance);
                if (f == null) continue;
                ParameterExpression row = Expression.Parameter(typeof(V), "row");
                Expression read = Expression.Field(row, f);
                // A key field of another type converts as a cast from object would (or fails the same way).
                if (f.FieldType != typeof(K)) read = Expression.Convert(Expression.Convert(read, typeof(object)), typeof(K));
                return Expression.Lambda<Func<V, K>>(read, row).Compile();
            }
            return null;
        }
    }

    /// <summary>
    /// One configuration object filled from name, type, value records; the object constructed last is
    /// <see cref="Instance"/>.
    /// </summary>
    public class DataConfig<T> : DataAsset, IDataCollection where T : DataConfig<T>
    {
        public static T? Instance;

        public DataConfig() => Instance = (T)this;

        public virtual void Add(object data) { }

        public virtual void Load(byte[] bytes)
        {
            Type own = GetType();
            string shortName = own.Name;
            using var reader = new CsvReader(new MemoryStream(bytes, writable: false), Encoding.UTF8);
            reader.ReadNextRecord();
            reader.ReadNextRecord();
            while (reader.ReadNextRecord())
            {
                List<string> fields = reader.Fields!;
                string name = fields[0], typeName = fields[1], value = fields[2];
                if (value.Length == 0) continue;
                DataColumns.Column col = DataColumns.Get(own, name, typeName, DataColumns.Dialect.Config);
                if (col.Kind == DataColumns.MemberKind.None)
                {
                    Log.Warning("unknown field name : " + name + " of " + shortName);
                    continue;
                }
                if (col.Setter == null)
                {
                    Log.Error("unknown field type : " + typeName);
                    continue;
                }
                DataColumns.Apply(col, this, value, shortName);
            }
        }

        public virtual void Load(string path) { }

        public virtual void OnLoaded() { }
    }
}
