using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

/// <summary>The JSON records of the update: file lists, the remote update configuration, the version record.</summary>
public partial class UpdateManager
{
    /// <summary>A file list: the installed lists, the packs' check lists, the update lists, the downloaded-file list.</summary>
    public class UpdateFileList
    {
        public string DateTime = Now();
        public List<UpdateFileUnit> UpdateList = [];

        /// <summary>The list in the text; null for null text or text that is not a list.</summary>
        public static UpdateFileList? Create(string? json) => EngineJson.TryFromJson<UpdateFileList>(json);

        /// <summary>Appends a unit; its version stays unset and <paramref name="preDownload"/> is not kept.</summary>
        public void Add(string name, string hash, int size, bool delete, bool preDownload = false) =>
            UpdateList.Add(new UpdateFileUnit { name = name, hash = hash, size = size, delete = delete });

        /// <summary>The list as indented JSON.</summary>
        public override string ToString() => EngineJson.ToJson(this, prettyPrint: true);
    }

    public class UpdateFileUnit
    {
        public string? version;
        /// <summary>The file's path relative to its store.</summary>
        public string? name;
        public string? hash;
        /// <summary>Bytes.</summary>
        public int size;
        /// <summary>The file is to be removed.</summary>
        public bool delete;
    }

    /// <summary>One host and credential block of the remote update configuration.</summary>
    public class ConfigSrcData
    {
        public string? resHost;
        public string? secretId;
        public string? secretKey;
        public string? dir;
        public bool dir_top;

        public static ConfigSrcData? Create(string? json) => EngineJson.TryFromJson<ConfigSrcData>(json);

        /// <summary>The block as compact JSON.</summary>
        public override string ToString() => EngineJson.ToJson(this);
    }

    /// <summary>The remote update configuration as read.</summary>
    public class ConfigSrc
    {
        public bool newResource;
        public bool remoteMode;
        public bool openLRU;
        public int LRUTime;
        public ConfigSrcData? commonCfg;
        /// <summary>Blocks by publish version; an entry that did not read is null.</summary>
        public Dictionary<string, ConfigSrcData?>? specialCfg;
    }

    /// <summary>Reads and writes the remote update configuration: a key/value wrapper of texts.</summary>
    public static class ConfigSrcUtil
    {
        private const string CommonKey = "commonCfg";
        private const string SpecialKey = "specialCfg";

        /// <summary>
        /// The configuration in the text. Text that is not a key/value wrapper, or that repeats a key,
        /// raises a <see cref="FormatException"/> that says which.
        /// </summary>
        public static ConfigSrc Create(string text)
        {
            Dictionary<string, string?> entries = ReadWrapper(text, "the update configuration");
            var config = new ConfigSrc();
            if (entries.TryGetValue(CommonKey, out string? common)) config.commonCfg = ConfigSrcData.Create(common);
            if (entries.TryGetValue(SpecialKey, out string? special))
            {
                Dictionary<string, string?> blocks = ReadWrapper(special, "the update configuration's specialCfg");
                config.specialCfg = new Dictionary<string, ConfigSrcData?>(blocks.Count, StringComparer.Ordinal);
                foreach ((string version, string? block) in blocks) config.specialCfg.Add(version, ConfigSrcData.Create(block));
            }
            if (entries.TryGetValue(nameof(ConfigSrc.newResource), out string? newResource)) config.newResource = Bool(newResource);
            if (entries.TryGetValue(nameof(ConfigSrc.remoteMode), out string? remoteMode)) config.remoteMode = Bool(remoteMode);
            if (entries.TryGetValue(nameof(ConfigSrc.openLRU), out string? openLRU)) config.openLRU = Bool(openLRU);
            if (entries.TryGetValue(nameof(ConfigSrc.LRUTime), out string? lruTime))
                config.LRUTime = int.TryParse(lruTime, NumberStyles.Integer, CultureInfo.InvariantCulture, out int seconds) ? seconds : 0;
            return config;
        }

        /// <summary>The text that <see cref="Create"/> reads back as the same configuration.</summary>
        public static string ToString(ConfigSrcData? commonCfg, Dictionary<string, ConfigSrcData?>? specialCfg, bool newResource,
            bool remoteMode, bool openLRU, int LRUTime)
        {
            var entries = new Dictionary<string, string?>(StringComparer.Ordinal);
            string? common = commonCfg?.ToString();
            if (!string.IsNullOrEmpty(common)) entries.Add(CommonKey, common);
            if (specialCfg != null)
            {
                var blocks = new Dictionary<string, string?>(specialCfg.Count, StringComparer.Ordinal);
                // A block that is null travels as the empty text, which reads back as null.
                foreach ((string version, ConfigSrcData? block) in specialCfg) blocks.Add(version, block?.ToString() ?? string.Empty);
                entries.Add(SpecialKey, EngineJson.ToJson(new Serialization<string, string?>(blocks)));
            }
            entries.Add(nameof(ConfigSrc.newResource), BoolText(newResource));
            entries.Add(nameof(ConfigSrc.remoteMode), BoolText(remoteMode));
            entries.Add(nameof(ConfigSrc.openLRU), BoolText(openLRU));
            entries.Add(nameof(ConfigSrc.LRUTime), LRUTime.ToString(CultureInfo.InvariantCulture));
            return EngineJson.ToJson(new Serialization<string, string?>(entries));
        }

        private static Dictionary<string, string?> ReadWrapper(string? text, string what)
        {
            if (text == null) throw new FormatException($"{what} is missing");
            try
            {
                return EngineJson.FromJson<Serialization<string, string?>>(text).ToDictionary();
            }
            catch (RepeatedKeyException e)
            {
                throw new FormatException($"{what} repeats the key \"{e.Key}\"", e);
            }
            catch (JsonException e)
            {
                throw new FormatException($"{what} is not a JSON key/value object: {e.Message}", e);
            }
        }

        private static bool Bool(string? text) => bool.TryParse(text, out bool value) && value;

        private static string BoolText(bool value) => value ? "True" : "False";
    }

    /// <summary>A version record with the keys of the version answer; the scripts may make one.</summary>
    public class Version
    {
        /// <summary>Five integers: three main version numbers, the resource version, the channel.</summary>
        public string? version;
        public string? resVer2;
        public string DateTime = Now();
        public string? update;
        public string? down;
        public string? resPath;
        public string? scriptPath;
        public string? resListPathZip;
        public string? resListPath;
        public string? scriptListPathZip;
        public string? scriptListPath;
        public string? resHash;
        public string? scriptHash;

        public static Version? Create(string? json) => EngineJson.TryFromJson<Version>(json);

        /// <summary>The record as indented JSON.</summary>
        public override string ToString() => EngineJson.ToJson(this, prettyPrint: true);

        public void SetVerion(int main1, int main2, int main3, int res, int channel, int res2)
        {
            version = string.Format(CultureInfo.InvariantCulture, "{0}.{1}.{2}.{3}.{4}", main1, main2, main3, res, channel);
            resVer2 = res2.ToString(CultureInfo.InvariantCulture);
        }

        public void getMainVersion(out int main1, out int main2, out int main3)
        {
            string[] parts = ParseVerCode(version);
            (main1, main2, main3) = (Part(parts, 0), Part(parts, 1), Part(parts, 2));
        }

        public void getResVersion(out int res, out int res2)
        {
            res = Part(ParseVerCode(version), 3);
            res2 = Number(resVer2);
        }

        public int getChannelVersion() => Part(ParseVerCode(version), 4);

        /// <summary>The version text split at ".".</summary>
        public string[] ParseVerCode(string? text) => (text ?? string.Empty).Split('.');

        private static int Part(string[] parts, int index) => index < parts.Length ? Number(parts[index]) : 0;

        private static int Number(string? text) =>
            int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;
    }

    /// <summary>A list as JSON: {"target":[...]}.</summary>
    public class Serialization<T>
    {
        public List<T> target;

        public Serialization() => target = [];

        public Serialization(List<T> target) => this.target = target;

        public List<T> ToList() => target;
    }

    /// <summary>
    /// A dictionary as JSON: {"keys":[...],"values":[...]}, the pairs in the dictionary's order. Reading
    /// takes the first n pairs, n being the shorter list; a repeated key raises a <see cref="JsonException"/>.
    /// </summary>
    public class Serialization<TKey, TValue> : IJsonOnSerializing, IJsonOnDeserialized where TKey : notnull
    {
        public List<TKey> keys = [];
        public List<TValue> values = [];
        [JsonIgnore] public Dictionary<TKey, TValue> target;

        public Serialization() => target = [];

        public Serialization(Dictionary<TKey, TValue> target) => this.target = target;

        public Dictionary<TKey, TValue> ToDictionary() => target;

        void IJsonOnSerializing.OnSerializing()
        {
            keys = [.. target.Keys];
            values = [.. target.Values];
        }

        void IJsonOnDeserialized.OnDeserialized()
        {
            int n = Math.Min(keys.Count, values.Count);
            target = new Dictionary<TKey, TValue>(n);
            for (int i = 0; i < n; i++)
            {
                TKey key = keys[i] ?? throw new JsonException($"the key at {i} is null");
                if (!target.TryAdd(key, values[i])) throw new RepeatedKeyException(key.ToString() ?? string.Empty);
            }
        }
    }

    /// <summary>A key/value wrapper that names one key twice.</summary>
    internal sealed class RepeatedKeyException(string key) : JsonException($"the key \"{key}\" is repeated")
    {
        public string Key { get; } = key;
    }
}
