/*
 * Pins down ZolNetUtils.Get, an HTTP GET with retries, and LoggedUrl.Of, which shortens a URL for
 * the log. ScriptedHttpServer gives its queued replies in order and records the requests, while
 * LogCapture collects the log lines. Get stops at the first non-empty body; failing that it
 * returns an empty string if some try succeeded without a body, and null if none succeeded.
 */
using Engine;
using Game.Services;

namespace Game.Tests.Services;

public class ZolNetUtilsTests
{
    [Fact]
    public async Task FailingServerIsTriedTryCountTimesThenNull()
    {
        using var server = new ScriptedHttpServer().Then(404).Then(404).Then(404);
        using var log = new LogCapture();
        var url = server.Url("a.txt");

        Assert.Null(await ZolNetUtils.Get(url, 3));

        Assert.Equal(
            new[] { 1, 2, 3 }.Select(k => $"GET 网络请求: {url}, tryCount: 3, now: {k}"),
            log.Texts(LogLevel.Info));
        Assert.Equal(
            new[] { 1, 2, 3 }.Select(k => $"Net Get Request Failed: {url}, ReqIndex: {k}"),
            log.Texts(LogLevel.Error));
        Assert.Equal(3, server.Requests.Count);
    }

    // Each case: the replies in order, the try count, the result, how many requests were made.
    public static TheoryData<int[], string[], int, string?, int> Scripts => new()
    {
        { [200, 200], ["", "text"], 3, "text", 2 },
        { [200, 500], ["", "oops"], 2, "", 2 },
        { [500, 200], ["", "late"], 2, "late", 2 },
        { [200], ["first"], 5, "first", 1 },
        { [304], [""], 1, "", 1 },
        { [304, 200], ["", "fresh"], 2, "fresh", 2 },
        { [301], [""], 1, null, 1 },
        { [204, 404], ["", ""], 2, "", 2 },
    };

    /// <summary>
    /// With replies 200 "" and 500 "oops" the result is "": the empty success is remembered, and
    /// the body of a failed reply is ignored. A 304 counts as an empty success, a 301 as a failure.
    /// The request count shows that trying stops at the first text.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scripts))]
    public async Task FirstNonEmptyBodyWinsAndEmptyBeatsNothing(int[] statuses, string[] bodies, int tryCount, string? expected, int requests)
    {
        using var server = new ScriptedHttpServer();
        foreach (var (status, body) in statuses.Zip(bodies))
            server.Then(status, body);

        Assert.Equal(expected, await ZolNetUtils.Get(server.Url("x"), tryCount));
        Assert.Equal(requests, server.Requests.Count);
    }

    [Theory]
    [InlineData("", 5)]
    [InlineData(null, 1)]
    [InlineData("http://127.0.0.1:1/x", 0)]
    [InlineData("http://127.0.0.1:1/x", -2)]
    public async Task BadArgumentsLogOnceAndRequestNothing(string? url, int tryCount)
    {
        using var log = new LogCapture();

        Assert.Null(await ZolNetUtils.Get(url!, tryCount));

        // A try logs a line of its own, so a single line also shows that no try was started.
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.StartsWith("URL is null or tryCount < 1; URL: ", line.Text);
    }

    /// <summary>
    /// On Unix a path with a leading slash parses as an absolute file URI, so being absolute is not
    /// enough to make a URL usable.
    /// </summary>
    [Theory]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("/etc/hostname")]
    public async Task UnusableUrlsFailEveryTryWithoutThrowing(string url)
    {
        using var log = new LogCapture();

        Assert.Null(await ZolNetUtils.Get(url, 2));

        Assert.Equal(2, log.Texts(LogLevel.Error).Count);
    }

    [Fact]
    public async Task LogsLeaveOutQueryAndCredentialsAndConnectionsAreNotKeptAlive()
    {
        using var server = new ScriptedHttpServer().Then(500).Then(200, "ok");
        using var log = new LogCapture();
        // Puts a user name and password into the URL, to go with the token already in its query.
        var url = server.Url("api?token=s3cret&user=me").Replace("http://", "http://name:pa55@");

        Assert.Equal("ok", await ZolNetUtils.Get(url, 2));

        Assert.NotEmpty(log.Lines);
        Assert.All(log.Lines, l =>
        {
            Assert.DoesNotContain("s3cret", l.Text);
            Assert.DoesNotContain("pa55", l.Text);
            Assert.Contains(server.Url("api"), l.Text);
        });
        // Only the logged text is shortened; the server must still receive the whole query.
        Assert.Equal("/api?token=s3cret&user=me", server.Requests[0].PathAndQuery);
        Assert.All(server.Requests, r => Assert.False(r.KeepAlive));
    }

    /// <summary>
    /// An @ marks user info only ahead of the first slash after the scheme, so the one in /a@b
    /// stays. Text without a scheme still loses its query.
    /// </summary>
    [Theory]
    [InlineData("http://host/a/b?x=1#f", "http://host/a/b")]
    [InlineData("https://u:p@host:8080/p?q", "https://host:8080/p")]
    [InlineData("https://u@host", "https://host")]
    [InlineData("https://host/a@b", "https://host/a@b")]
    [InlineData("no scheme?secret", "no scheme")]
    [InlineData("", "")]
    public void LoggedUrlDropsQueryFragmentAndUserInfo(string url, string logged)
    {
        Assert.Equal(logged, LoggedUrl.Of(url));
    }
}
