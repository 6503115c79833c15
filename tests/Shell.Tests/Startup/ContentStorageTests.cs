/*
 * Runs the content builder on a tiny source tree and inspects what it writes when given a storage
 * host and key pair. The tests cover where the pair ends up, the refusal to write it without a
 * cipher, and the parsing of the key file. The builder is called both through Build, which throws,
 * and through Main, which returns an exit code.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using ContentBuilder;

namespace Shell.Tests;

public class ContentStorageTests : IDisposable
{
    private readonly TempDir _dir = new();

    private string Source()
    {
        // The builder must replace resHost, add the pair and leave dir as it is; "old-host" makes
        // a missed replacement show.
        _dir.Write("src/builtin/Origin/config.json", """{"channel":0,"dir":"/dev","resHost":"old-host"}""");
        _dir.Write("src/lua/LuaStarter.lua", "function Main() end");
        _dir.Write("src/lua/game/greeting.lua", "return {}");
        return _dir["src"];
    }

    [Fact]
    public void TheHostAndPairArePackagedOnlyInsideTheEncipheredConfiguration()
    {
        using ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        ContentBuilder.Program.Build(Source(), _dir["out"], "1.0.0.1.1", key, null, "Android", VcmDLL.encryptFile,
            new StorageAccess("127.0.0.1:4567", "AKIDsecretid", "very-secret-key"));

        byte[] packed = File.ReadAllBytes(_dir["out/BuiltinResources/Origin/config.json"]);
        using JsonDocument config = JsonDocument.Parse(VcmDLL.decryptFile(packed));
        Assert.Equal("127.0.0.1:4567", config.RootElement.GetProperty("resHost").GetString());
        Assert.Equal("AKIDsecretid", config.RootElement.GetProperty("secretId").GetString());
        Assert.Equal("very-secret-key", config.RootElement.GetProperty("secretKey").GetString());
        Assert.Equal("/dev", config.RootElement.GetProperty("dir").GetString());
        // The configuration was just shown to hold the secret, so this scan of the raw bytes of
        // each output file checks that it appears nowhere in plain text.
        foreach (string f in Directory.GetFiles(_dir["out"], "*", SearchOption.AllDirectories))
            Assert.DoesNotContain("very-secret-key", Encoding.UTF8.GetString(File.ReadAllBytes(f)));
        Assert.Equal("function Main() end",
            Encoding.UTF8.GetString(VcmDLL.decryptFile(File.ReadAllBytes(_dir["out/StreamingAssets/Content/Lua/LuaStarter.lua"]))));
        Assert.True(File.Exists(_dir["out/StreamingAssets/Content/Lua/game/greeting.lua"]));
    }

    [Fact]
    public void APairIsNeverWrittenUnenciphered()
    {
        using ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // A pair together with a null cipher must be refused with an exception.
        Assert.Throws<ArgumentException>(() => ContentBuilder.Program.Build(Source(), _dir["out"], "v", key, null, "Android", null,
            new StorageAccess("h", "i", "k")));
    }

    /// <summary>
    /// The second case has a comment line, stray spaces and the keys in reverse order. Its value
    /// splits at the first equals sign only, so " secretKey = k=with=equals " gives
    /// "k=with=equals". Null expectations mean that ReadKeys must throw.
    /// </summary>
    [Theory]
    [InlineData("secretId=a\nsecretKey=b\n", "a", "b")]
    [InlineData("# dev pair\n secretKey = k=with=equals \nsecretId=id\n", "id", "k=with=equals")]
    [InlineData("secretId=a\n", null, null)]
    [InlineData("", null, null)]
    public void TheKeyFileNeedsBothLines(string text, string? id, string? secret)
    {
        string file = _dir.Write("keys", text);
        if (id == null)
        {
            Assert.Throws<InvalidDataException>(() => StorageAccess.ReadKeys(file));
            return;
        }
        Assert.Equal((id, secret!), StorageAccess.ReadKeys(file));
    }

    [Fact]
    public void AKeyFileWithoutThePairFailsTheBuild()
    {
        // Main turns the bad key file into exit code 1 instead of letting the exception out, and
        // no configuration may have been written by then.
        Assert.Equal(1, ContentBuilder.Program.Main(["--src", Source(), "--out", _dir["out"], "--version", "1.0.0.1.1", "--res-host", "h:1",
            "--storage-keys", _dir.Write("half-keys", "secretId=only\n"), "--key", _dir["sign.pem"]]));
        Assert.False(File.Exists(_dir["out/BuiltinResources/Origin/config.json"]));
    }

    public void Dispose() => _dir.Dispose();
}
