using System.Text;
using Platform;

namespace Shell.Tests;

/// <summary>What storages answer and URLs carry never brings signatures, keys or passwords into the logs.</summary>
public class SecretsInLogsTests : ShellTestBase
{
    private const string Auth = "q-sign-algorithm=sha1&q-ak=AKIDsecretkeyid123&q-sign-time=1700000000;1700003600&q-key-time=1700000000;1700003600&q-header-list=host&q-url-param-list=&q-signature=0123456789abcdef0123456789abcdef01234567";

    [Theory]
    [InlineData("<?xml version='1.0'?><Error><Code>SignatureDoesNotMatch</Code><Message>The signature does not match</Message><StringToSign>" + Auth + "</StringToSign><RequestId>x</RequestId></Error>",
        "SignatureDoesNotMatch: The signature does not match")]
    [InlineData("{\"Error\":{\"Code\":\"AccessDenied\",\"Message\":\"denied for " + Auth + "\"}}", "AccessDenied: denied for ***")]
    [InlineData("{\"code\":403,\"message\":\"bad authorization: Bearer-abcdefgh12345678\",\"auth\":\"" + Auth + "\"}", "403: bad authorization: ***")]
    [InlineData("injected failure", "injected failure")]
    [InlineData("[\"" + Auth + "\"]", null)]
    public void OnlyTheCodeAndMessageOfAnAnswerAreKeptAndSecretsAreMasked(string answer, string? expected)
    {
        string? summary = FileUploader.SummarizeAnswer(answer, Auth);
        Assert.Equal(expected, summary);
    }

    [Fact]
    public void ALongMessageIsCutShort()
    {
        string summary = FileUploader.SummarizeAnswer("<Error><Code>X</Code><Message>" + new string('m', 5000) + "</Message></Error>", null)!;
        Assert.True(summary.Length <= FileUploader.MaxAnswerInError + 1);
    }

    [Fact]
    public void AnUploadRefusedWithAnEchoOfItsAuthorizationLogsNoPartOfIt()
    {
        using var server = new LoopbackHttpServer();
        string echo = "<Error><Code>SignatureDoesNotMatch</Code><Message>provided " + Auth + "</Message><Authorization>" + Auth + "</Authorization></Error>";
        server.Map("/log.gz", new LoopbackHttpServer.Reply(403, Encoding.UTF8.GetBytes(echo)));
        (bool, string)? result = null;
        FileUploader.Instance.UploadData(server.Url("/log.gz"), [1, 2], "application/octet-stream",
            (ok, m) => result = (ok, m), new Dictionary<string, string> { ["authorization"] = Auth });
        Net.StepUntil(() => result != null, dt: 0.5f);
        Assert.False(result!.Value.Item1);
        Assert.Contains("SignatureDoesNotMatch", result.Value.Item2);
        foreach (string secret in new[] { "AKIDsecretkeyid123", "0123456789abcdef0123456789abcdef01234567" })
        {
            Assert.DoesNotContain(secret, result.Value.Item2);
            Assert.DoesNotContain(Logged, l => l.Message.Contains(secret));
        }
    }

    [Theory]
    [InlineData("http://alice:s3cret@host.example/a/b?token=1", "http://host.example/a/b")]
    [InlineData("https://user@host.example:8080/x", "https://host.example:8080/x")]
    [InlineData("http://host.example/p@th", "http://host.example/p@th")]
    [InlineData("ftp://a:b@c/d#frag", "ftp://c/d")]
    public void LoggedUrlsDropUserAndPassword(string url, string shown) => Assert.Equal(shown, WebText.WithoutQuery(url));
}
