/*
 * Runs a local HTTP listener so that the update check can be tested over a real connection. The
 * constructor picks a free port and starts the Serve loop, which notes the raw address of each
 * request and hands the request to the test's handler on a task of its own. A handler may stall,
 * send too much or abort, and the loop still takes the next request. Dispose cancels the token
 * given to the handlers and then stops the listener, which ends the loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Curbside.Game.Tests;

/// <summary>A real HTTP server on 127.0.0.1 whose answers each test chooses.</summary>
sealed class AppDetailsTestServer : IDisposable
{
    readonly HttpListener listener = new();
    readonly CancellationTokenSource stop = new();
    readonly Task loop;
    readonly Func<HttpListenerContext, CancellationToken, Task> handler;

    public AppDetailsTestServer(Func<HttpListenerContext, CancellationToken, Task> handler)
    {
        this.handler = handler;
        // The listener needs a definite port, so a probe on port 0 lets the system choose one and
        // then frees it. Another process may take the port in between: the first five failures try
        // a new port, and the sixth is thrown.
        for (int attempt = 0; ; attempt++)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            BaseUrl = $"http://127.0.0.1:{port}";
            listener.Prefixes.Clear();
            listener.Prefixes.Add(BaseUrl + "/");
            try { listener.Start(); break; }
            catch (HttpListenerException) when (attempt < 5) { }
        }
        loop = Task.Run(Serve);
    }

    public string BaseUrl { get; }
    public List<string> RawUrls { get; } = new();
    public int Requests => RawUrls.Count;

    async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes this wait throw, which is the normal way out of the
            // loop.
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            // Noted before the handler runs, so requests that get no answer are counted as well.
            lock (RawUrls) RawUrls.Add(ctx.Request.RawUrl ?? "");
            _ = Task.Run(async () =>
            {
                try { await handler(ctx, stop.Token); }
                catch (Exception) { /* the client went away: expected for the hostile answers */ }
                finally { try { ctx.Response.Close(); } catch (Exception) { } }
            });
        }
    }

    /// <summary>Answers with a status and a UTF-8 body.</summary>
    public static Func<HttpListenerContext, CancellationToken, Task> Answer(int status, string body) => async (ctx, token) =>
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        // This is the length in bytes, not in characters; the two differ as soon as the body holds
        // non-ASCII text.
        ctx.Response.ContentLength64 = bytes.Length;
        await ctx.Response.OutputStream.WriteAsync(bytes, token);
    };

    public void Dispose()
    {
        // Cancelling first releases handlers that wait on the token, such as one that never
        // answers. The wait for the loop is limited to 2 s so that a test cannot hang here.
        stop.Cancel();
        try { listener.Stop(); listener.Close(); } catch (Exception) { }
        try { loop.Wait(2000); } catch (Exception) { }
    }
}
