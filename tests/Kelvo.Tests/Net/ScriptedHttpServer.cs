/*
 * Gives the network tests a real HTTP server whose behaviour is scripted by path. The constructor
 * starts listening and runs AcceptLoop, which hands each request to its own Answer task; that task
 * reads the body, records the request, looks up the route and plays the reply. Requests can
 * overlap, so route handlers may run at the same time and must guard state they share.
 * DisposeAsync cancels the stop token, which ends the accept loop and releases connections being
 * held open.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kelvo.Tests.Net;

/// <summary>One request as the scripted server received it.</summary>
public sealed record ReceivedRequest(string Method, string Path, string? ContentType, byte[] Body,
    IReadOnlyDictionary<string, string> Headers)
{
    /// <summary>
    /// Decodes the bytes as UTF-8 whatever charset was declared. Percent escapes stay in place, so
    /// tests of form posts unescape the text themselves.
    /// </summary>
    public string BodyText => Encoding.UTF8.GetString(Body);
}

/// <summary>What the scripted server does with a request.</summary>
public abstract record ScriptedReply
{
    public sealed record Body(int Status, byte[] Content, string ContentType = "text/plain; charset=utf-8") : ScriptedReply;

    /// <summary>Sends the headers, part of the body, then drops the connection.</summary>
    public sealed record CutOff(int DeclaredLength, byte[] Start) : ScriptedReply;

    /// <summary>Sends the headers and part of the body, then holds the connection until the server stops.</summary>
    public sealed record Stall(int DeclaredLength, byte[] Start) : ScriptedReply;

    /// <summary>Never answers (until the server stops).</summary>
    public sealed record Hang : ScriptedReply;

    /// <summary>
    /// The text is encoded first, so the Content-Length sent later counts bytes and not characters.
    /// </summary>
    public static ScriptedReply Text(string text, int status = 200) => new Body(status, Encoding.UTF8.GetBytes(text));
    public static ScriptedReply Bytes(byte[] bytes, int status = 200) => new Body(status, bytes, "application/octet-stream");
}

/// <summary>
/// A small HTTP server on a free loopback port that answers by path with scripted replies and faults,
/// and records every request it receives.
/// </summary>
public sealed class ScriptedHttpServer : IAsyncDisposable
{
    private readonly HttpListener listener = new();
    private readonly ConcurrentDictionary<string, Func<ReceivedRequest, ScriptedReply>> routes = new();
    private readonly ConcurrentQueue<ReceivedRequest> received = new();
    private readonly CancellationTokenSource stop = new();
    private readonly Task loop;

    public ScriptedHttpServer()
    {
        // FreePort does not reserve its port, so Start can find it taken. Once attempt reaches 5
        // the filter no longer matches and the exception reaches the test.
        for (var attempt = 0; ; attempt++)
        {
            Port = FreePort();
            listener.Prefixes.Clear();
            listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            try { listener.Start(); break; }
            catch (HttpListenerException) when (attempt < 5) { }
        }
        loop = Task.Run(AcceptLoop);
    }

    public int Port { get; }
    public string BaseAddress => $"http://127.0.0.1:{Port}";

    /// <summary>
    /// Returns a snapshot in the order requests were recorded; a list fetched earlier does not
    /// grow.
    /// </summary>
    public IReadOnlyList<ReceivedRequest> Received => received.ToArray();

    /// <summary>
    /// Scripting a path again replaces its reply for later requests. Paths match exactly, including
    /// case, and without the query string.
    /// </summary>
    public void On(string path, ScriptedReply reply) => routes[path] = _ => reply;
    public void On(string path, Func<ReceivedRequest, ScriptedReply> reply) => routes[path] = reply;

    /// <summary>A loopback address on which nothing listens: connections are refused.</summary>
    public static string RefusingAddress() => $"http://127.0.0.1:{FreePort()}";

    private static int FreePort()
    {
        // Port 0 asks the system to pick a free port, which is given up again before this method
        // returns.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            // Stopping the listener makes a pending accept throw; the filter turns that into a
            // normal end of the loop.
            try { context = await listener.GetContextAsync(); }
            catch (Exception) when (stop.IsCancellationRequested || !listener.IsListening) { return; }
            // Not awaited, so a reply that hangs does not keep the next request from being
            // accepted.
            _ = Task.Run(() => Answer(context));
        }
    }

    private async Task Answer(HttpListenerContext context)
    {
        var request = context.Request;
        using var body = new MemoryStream();
        await request.InputStream.CopyToAsync(body);
        var headers = request.Headers.AllKeys.Where(k => k is not null)
            .ToDictionary(k => k!, k => request.Headers[k] ?? "", StringComparer.OrdinalIgnoreCase);
        var path = request.Url!.AbsolutePath;
        var record = new ReceivedRequest(request.HttpMethod, path, request.ContentType, body.ToArray(), headers);
        // Recorded before the route runs, so a test can see that a request has arrived while its
        // handler is still blocking.
        received.Enqueue(record);

        var reply = routes.TryGetValue(path, out var route) ? route(record) : ScriptedReply.Text("not found", 404);
        var response = context.Response;
        try
        {
            switch (reply)
            {
                case ScriptedReply.Body b:
                    response.StatusCode = b.Status;
                    response.ContentType = b.ContentType;
                    response.ContentLength64 = b.Content.Length;
                    await response.OutputStream.WriteAsync(b.Content);
                    response.Close();
                    break;
                case ScriptedReply.CutOff c:
                    response.ContentLength64 = c.DeclaredLength;
                    await response.OutputStream.WriteAsync(c.Start);
                    // Pushes the partial body out before the abort, so the client receives a
                    // started reply and not just a closed connection.
                    await response.OutputStream.FlushAsync();
                    response.Abort();
                    break;
                case ScriptedReply.Stall st:
                    response.ContentLength64 = st.DeclaredLength;
                    await response.OutputStream.WriteAsync(st.Start);
                    await response.OutputStream.FlushAsync();
                    // Holds the connection open until DisposeAsync cancels the token; the client
                    // has to give up by its own time limit.
                    try { await Task.Delay(Timeout.Infinite, stop.Token); }
                    catch (OperationCanceledException) { }
                    response.Abort();
                    break;
                case ScriptedReply.Hang:
                    try { await Task.Delay(Timeout.Infinite, stop.Token); }
                    catch (OperationCanceledException) { }
                    response.Abort();
                    break;
            }
        }
        catch (Exception) when (stop.IsCancellationRequested) { }
        catch (HttpListenerException) { }
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelled before the listener stops, so the exceptions caused by stopping meet filters
        // that already see the cancellation.
        stop.Cancel();
        listener.Stop();
        listener.Close();
        // Waits for the accept loop alone; Answer tasks still under way are not awaited.
        try { await loop; } catch (Exception) { }
    }
}
