namespace Shell.Tests;

public class SignatureTests
{
    private static TimeZoneInfo Zone(double hours) =>
        TimeZoneInfo.CreateCustomTimeZone($"test{hours}", TimeSpan.FromHours(hours), "test", "test");

    [Theory]
    [InlineData(0, "0;1893456000")]
    [InlineData(8, "0;1893427200")]
    [InlineData(-5, "0;1893474000")]
    public void KeyTimeIsTheLocalStartOf2030(double hours, string expected) =>
        Assert.Equal(expected, VUtil.KeyTime(Zone(hours)));

    // The storage's own recipe, computed by openssl and sha1sum.
    private const string Reference = """
        kt="$1"; method="$2"; path="$3"; host="$4"; id="$5"; key="$6"
        signkey=$(printf '%s' "$kt" | openssl dgst -sha1 -hmac "$key" | awk '{print $NF}')
        reqsha=$(printf '%s\n%s\n\nhost=%s\n' "$method" "$path" "$host" | sha1sum | cut -d' ' -f1)
        sig=$(printf 'sha1\n%s\n%s\n' "$kt" "$reqsha" | openssl dgst -sha1 -hmac "$signkey" | awk '{print $NF}')
        printf 'q-sign-algorithm=sha1&q-ak=%s&q-sign-time=%s&q-key-time=%s&q-header-list=host&q-url-param-list=&q-signature=%s' "$id" "$kt" "$kt" "$sig"
        """;

    [Theory]
    [InlineData(0, "get", "/tbqr/cfg/version.json", "bucket-1.example.com")]
    [InlineData(8, "put", "/tbqr/log_battle/aerror_log3/2026-12-27/dev-2026-12-27_10-00-00.txt.gz", "Bucket.Example.com:8080")]
    [InlineData(0, "get", "", "h")]
    [InlineData(8, "GET", "/路径/文件.txt", "127.0.0.1:9000")]
    public void MatchesAnIndependentComputation(double hours, string method, string path, string host)
    {
        const string id = "AKIDexample", key = "s3cr3t-käy";
        string expected = Cli.Bash(Reference, VUtil.KeyTime(Zone(hours)), method, path, host, id, key);
        Assert.Equal(expected, VUtil.GetAuditingServerDataAuth(host, path, id, key, method, Zone(hours)));
    }

    [Fact]
    public void MethodCaseChangesTheSignatureAndTimeOfDayDoesNot()
    {
        string lower = VUtil.GetAuditingServerDataAuth("h", "/a", "id", "k", "get");
        Assert.NotEqual(lower, VUtil.GetAuditingServerDataAuth("h", "/a", "id", "k", "GET"));
        Assert.Equal(lower, VUtil.GetAuditingServerDataAuth("h", "/a", "id", "k", "get"));
    }

    [Theory]
    [InlineData("", "da39a3ee5e6b4b0d3255bfef95601890afd80709")]
    [InlineData("abc", "a9993e364706816aba3e25717850c26c9cd0d89d")]
    public void Sha1TextIsLowerHex(string text, string hex) => Assert.Equal(hex, VUtil.SHA1Text(text));

    [Fact]
    public void HmacKeyIsTheKeyTextsBytes() =>
        // RFC 2202 case 2
        Assert.Equal("effcdf6ae5eb2fa2d27416d5f184df9c259a7c79", VUtil.HMACSHA1Text("what do ya want for nothing?", "Jefe"));
}
