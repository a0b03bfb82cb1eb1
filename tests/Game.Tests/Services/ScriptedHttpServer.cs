using System.Collections.Concurrent;
using System.Net;

namespace Game.Tests.Services;

/// <summary>An HTTP server on 127.0.0.1 that answers each request with the next scripted reply
/// (404 once the script runs out) and records what it was asked.</summary>
sealed class ScriptedHttpServer : IDisposable
{
    /// <summary>A reply, sent after DelayMs; with StallMs the body stops halfway for that long.</summary>
    public sealed record Reply(int Status, byte[] Body, int DelayMs = 0, int StallMs = 0)
    {
        public static Reply Text(int status, string body) => new(status, System.Text.Encoding.UTF8.GetBytes(body));
    }

    public sealed record Request(string PathAndQuery, bool KeepAlive);

    readonly HttpListener listener;
    readonly ConcurrentQueue<Reply> script = new();
    readonly ConcurrentQueue<Request> requests = new();
    readonly Dictionary<string, Reply> byPath = new();
    readonly Task loop;

    public ScriptedHttpServer()
    {
        // HttpListener cannot be given port 0 to pick one itself: it tries a free port, and another when some
        // other process has taken that one first. Once started, the port is this server's.
        for (int attempt = 1; ; attempt++)
        {
            using (var free = Loopback.ClosedPort()) Port = free.Port;
            listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            try
            {
                listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 20)
            {
                listener.Close();
            }
        }
        loop = Task.Run(Serve);
    }

    public int Port { get; }
    public string Url(string path) => $"http://127.0.0.1:{Port}/{path.TrimStart('/')}";
    public IReadOnlyList<Request> Requests => [.. requests];

    public ScriptedHttpServer Then(int status, string body = "")
    {
        script.Enqueue(Reply.Text(status, body));
        return this;
    }

    /// <summary>Answers every request for this path the same way, outside the script.</summary>
    public void Serve(string path, Reply reply)
    {
        lock (byPath) byPath["/" + path.TrimStart('/')] = reply;
    }

    async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            _ = Task.Run(() => Answer(context));
        }
    }

    async Task Answer(HttpListenerContext context)
    {
        var path = context.Request.Url!.AbsolutePath;
        requests.Enqueue(new Request(context.Request.Url.PathAndQuery, context.Request.KeepAlive));
        Reply? reply;
        lock (byPath) byPath.TryGetValue(path, out reply);
        if (reply == null && !script.TryDequeue(out reply))
            reply = Reply.Text(404, "");
        try
        {
            if (reply.DelayMs > 0)
                await Task.Delay(reply.DelayMs);
            context.Response.StatusCode = reply.Status;
            if (reply.Status != 304 && reply.Status != 204)
            {
                context.Response.ContentLength64 = reply.Body.Length;
                int half = reply.StallMs > 0 ? reply.Body.Length / 2 : reply.Body.Length;
                await context.Response.OutputStream.WriteAsync(reply.Body.AsMemory(0, half));
                if (reply.StallMs > 0)
                {
                    await context.Response.OutputStream.FlushAsync();
                    await Task.Delay(reply.StallMs);
                    await context.Response.OutputStream.WriteAsync(reply.Body.AsMemory(half));
                }
            }
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or IOException)
        {
        }
    }

    public void Dispose()
    {
        listener.Close();
        loop.Wait(Loopback.Patience);
    }
}
