/*
 * Sends requests through DataRequester to a scripted loopback server and checks what comes back. A
 * successful reply gives its body, an empty one included; an error status or a refused connection
 * gives null; an unusable URL faults the task.
 */
using Game.Services;

namespace Game.Tests.Services;

public sealed class DataRequesterTests : TestWorld
{
    // The request awaits on the main thread's context, so the test steps frames until it is over.
    string? Run(Task<string?> request)
    {
        var deadline = DateTime.UtcNow + Loopback.Patience;
        while (!request.IsCompleted && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(1);
            Step();
        }
        // Reading Result on an unfinished task would block the thread that steps the frames, so a
        // timeout has to fail here first.
        Assert.True(request.IsCompleted, "the request did not finish");
        Step();
        return request.Result;
    }

    [Theory]
    [InlineData(200, "hello", "hello")]
    [InlineData(200, "", "")]
    [InlineData(500, "oops", null)]
    [InlineData(404, "", null)]
    public void BodyOnSuccessNullOtherwise(int status, string body, string? expected)
    {
        using var server = new ScriptedHttpServer().Then(status, body);

        Assert.Equal(expected, Run(DataRequester.Inst.RequestData(server.Url("data"))));
        Assert.Single(server.Requests);
        Assert.Empty(Lines);
    }

    [Fact]
    public void UnreachableServerGivesNull()
    {
        using var closed = Loopback.ClosedPort();
        Assert.Null(Run(DataRequester.Inst.RequestData($"http://127.0.0.1:{closed.Port}/x")));
    }

    [Fact]
    public void UnusableUrlFaultsTheTask()
    {
        // Blocks without stepping frames, so the fault must not need a frame to arrive.
        Assert.ThrowsAny<Exception>(() => DataRequester.Inst.RequestData("not a url").GetAwaiter().GetResult());
    }
}
