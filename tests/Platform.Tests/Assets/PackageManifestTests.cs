using System.Text;
using Platform.Packages;

namespace Platform.Tests.AssetLayer;

public class PackageManifestTests
{
    private const string Sha = "0000000000000000000000000000000000000000000000000000000000000000";

    private static string Manifest(string files, string assets = "[]", string package = "packageRes", string version = "v1") =>
        $"{{\"format\":1,\"package\":\"{package}\",\"version\":\"{version}\",\"files\":{files},\"assets\":{assets}}}";

    private static string File1(string name = "a_12345678.bundle", string sha = Sha, string kind = "raw", string deps = "null", long size = 1) =>
        $"{{\"name\":\"{name}\",\"size\":{size},\"sha256\":\"{sha}\",\"kind\":\"{kind}\",\"deps\":{deps}}}";

    public static TheoryData<string> Refused => new()
    {
        Manifest($"[{File1()}]", package: "packageScript"),
        Manifest($"[{File1()}]", version: "v2"),
        Manifest($"[{File1("../../escape.bundle")}]"),
        Manifest($"[{File1("a.lua")}]"),
        Manifest($"[{File1()},{File1()}]"),
        Manifest($"[{File1(sha: "xyz")}]"),
        Manifest($"[{File1(kind: "script")}]"),
        Manifest($"[{File1(deps: "[0]")}]"),
        Manifest($"[{File1(deps: "[5]")}]"),
        Manifest($"[{File1()}]", "[{\"location\":\"a\",\"file\":3,\"type\":\"raw\"}]"),
        Manifest($"[{File1(size: -1)}]"),
        Manifest($"[{File1(size: 1L << 62)}]"),
        Manifest($"[{File1(size: (4L << 30) + 1)}]"),
        Manifest("[" + string.Join(",", "abcde".Select(c => File1($"{c}_12345678.bundle", size: 4L << 30))) + "]"),
        Manifest("[null]"),
        Manifest("null"),
        "{\"format\":2}",
        "not json",
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Malformed_or_foreign_manifests_are_refused(string json) =>
        Assert.Throws<InvalidDataException>(() => PackageManifest.Parse(Encoding.UTF8.GetBytes(json), "packageRes", "v1"));

    [Fact]
    public void A_well_formed_manifest_parses()
    {
        PackageManifest m = PackageManifest.Parse(Encoding.UTF8.GetBytes(Manifest($"[{File1()}]", "[{\"location\":\"a.lua\",\"file\":0,\"type\":\"raw\"}]")), "packageRes", "v1");
        Assert.Equal("a_12345678.bundle", m.Files.Single().Name);
    }

    [Fact]
    public void Mutated_manifests_parse_or_raise_invalid_data()
    {
        byte[] good = Encoding.UTF8.GetBytes(Manifest($"[{File1()},{File1("b_12345678.bundle", deps: "[0]")}]",
            "[{\"location\":\"a.lua\",\"file\":0,\"type\":\"raw\"},{\"location\":\"b.lua\",\"file\":1,\"type\":\"raw\"}]"));
        var rng = new Random(1808);
        const string alphabet = "{}[]\",:0123456789-.e nul";
        for (int i = 0; i < 4000; i++)
        {
            byte[] m = (byte[])good.Clone();
            for (int k = 1 + rng.Next(3); k > 0; k--)
                m[rng.Next(m.Length)] = rng.Next(3) == 0 ? (byte)rng.Next(256) : (byte)alphabet[rng.Next(alphabet.Length)];
            try
            {
                PackageManifest parsed = PackageManifest.Parse(m, "packageRes", "v1");
                Assert.All(parsed.Assets, a => Assert.InRange(a.File, 0, parsed.Files.Length - 1));
            }
            catch (InvalidDataException)
            {
            }
        }
    }
}
