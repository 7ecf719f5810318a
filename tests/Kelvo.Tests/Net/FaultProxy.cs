using System.Net;
using System.Net.Sockets;
using System.Text;
using Kelvo.Shell;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Logging;

namespace Kelvo.Tests.Net;

/// <summary>What goes wrong between the app and its servers.</summary>
public enum Fault
{
    /// <summary>Nothing listens at the server's address: every connection is refused (until cleared).</summary>
    Refused,

    /// <summary>The server answers, but the connection is reset halfway through the body.</summary>
    ResetMidBody,

    /// <summary>No answer at all, for longer than the request time-out.</summary>
    PastTimeOut,

    /// <summary>Status 500 with an HTML error page, as a failing web server or gateway sends it.</summary>
    Html500,

    /// <summary>Status 200 with an empty body.</summary>
    Empty200,

    /// <summary>The server's whole answer, cut to its first half (truncated XML or JSON, a media file cut in half), with a matching length.</summary>
    Truncated,

    /// <summary>A text page served with the media type the file asked for (text as PNG, MP3 or MP4).</summary>
    TextAsMedia,

    /// <summary>The real UI bundle with its middle overwritten: present and of the right size, but corrupt.</summary>
    CorruptBundle,
}

/// <summary>Which requests a fault hits.</summary>
public enum FaultScope
{
    /// <summary>Commands to the account API, the learning server and the poem server.</summary>
    Commands,
    AccountApi,
    LearningServer,
    PoemServer,

    /// <summary>Every file of the resource library.</summary>
    Library,
    Pictures,
    Sounds,
    Videos,
    Bundles,

    /// <summary>Text files of the library (the characters' stroke files).</summary>
    Texts,
}

/// <summary>
/// An in-process Kestrel server in front of the stand-in servers and the library, on one loopback port (their
/// paths do not overlap). It forwards every request as it came and answers with what the server sent, except
/// that an injected fault damages the next matching requests. The app is pointed at it with
/// <see cref="PointTheAppHere"/>.
/// </summary>
public sealed class FaultProxy : IAsyncDisposable
{
    private const string HtmlErrorPage =
        "<!DOCTYPE html><html><head><title>500 Internal Server Error</title></head>" +
        "<body><h1>Internal Server Error</h1><p>The server encountered an internal error.</p></body></html>";
    private const string TextPage = "<html><body>This file has moved.</body></html>";

    private static readonly HashSet<string> HopByHop = new(StringComparer.OrdinalIgnoreCase)
    {
        "Connection", "Keep-Alive", "Transfer-Encoding", "TE", "Trailer", "Upgrade", "Proxy-Connection", "Host", "Content-Length",
    };

    private readonly WebApplication web;
    private readonly HttpClient upstream = new(new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false });
    private readonly string mainUpstream, poemUpstream;
    private readonly CancellationTokenSource stopping = new();
    private readonly Lock gate = new();
    private (Fault Fault, FaultScope Scope, string? PathPart, int Skip, int Left)? armed;
    private FaultScope? refused;
    private int hits, held;

    private FaultProxy(WebApplication web, string mainUpstream, string poemUpstream)
    {
        this.web = web;
        this.mainUpstream = mainUpstream;
        this.poemUpstream = poemUpstream;
    }

    /// <summary>Base address of the proxy (scheme, host and port, no trailing slash).</summary>
    public string Address { get; private set; } = "";

    /// <summary>Requests a fault has hit since it was injected.</summary>
    public int Hits => Volatile.Read(ref hits);

    /// <summary>Requests held unanswered right now by <see cref="Fault.PastTimeOut"/>.</summary>
    public int Held => Volatile.Read(ref held);

    /// <summary>Starts the proxy in front of servers whose account API and library live at <paramref name="main"/> and whose poem server lives at <paramref name="poems"/>.</summary>
    public static async Task<FaultProxy> StartAsync(string main, string poems)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var web = builder.Build();
        var proxy = new FaultProxy(web, main.TrimEnd('/'), poems.TrimEnd('/'));
        web.Run(proxy.HandleAsync);
        await web.StartAsync();
        proxy.Address = web.Urls.First().TrimEnd('/');
        return proxy;
    }

    /// <summary>Starts a proxy in front of the stand-in servers <paramref name="servers"/>.</summary>
    public static Task<FaultProxy> StartInFrontOf(Kelvo.Tests.Account.StandInServers servers) =>
        StartAsync(servers.Running.AccountApi, servers.Running.PoemServer[..^Kelvo.Server.Poems.PoemEndpoints.Path.Length]);

    /// <summary>Points the app's four server addresses at the proxy.</summary>
    public void PointTheAppHere() =>
        GlobalData.UseServers(Address, Address + "/dorva.ashx", Address + "/qimeng.ashx", Address + "/KV/");

    /// <summary>
    /// Damages the next <paramref name="times"/> requests in <paramref name="scope"/> (whose path holds
    /// <paramref name="pathPart"/>, when one is given), after letting <paramref name="skip"/> of them pass, with
    /// <paramref name="fault"/>. <see cref="Fault.Refused"/> takes the servers of the scope off the network until
    /// <see cref="Clear"/>.
    /// </summary>
    public void Inject(Fault fault, FaultScope scope, int times = 1, string? pathPart = null, int skip = 0)
    {
        Clear();
        lock (gate)
        {
            hits = 0;
            if (fault == Fault.Refused)
            {
                refused = scope;
                PointScopeAt(scope, RefusingAddress());
            }
            else armed = (fault, scope, pathPart, skip, times);
        }
    }

    /// <summary>Ends the fault: requests pass untouched again and the app's addresses lead to the proxy.</summary>
    public void Clear()
    {
        lock (gate)
        {
            armed = null;
            if (refused is not null) PointTheAppHere();
            refused = null;
        }
    }

    // A refused connection needs an address nobody listens on; the app reads its server addresses when it
    // queues a request, so requests queued from now on go there.
    private void PointScopeAt(FaultScope scope, string dead)
    {
        switch (scope)
        {
            case FaultScope.Commands:
                GlobalData.PostServer = dead;
                GlobalData.LearnServer = dead + "/dorva.ashx";
                GlobalData.PoemServer = dead + "/qimeng.ashx";
                break;
            case FaultScope.AccountApi: GlobalData.PostServer = dead; break;
            case FaultScope.LearningServer: GlobalData.LearnServer = dead + "/dorva.ashx"; break;
            case FaultScope.PoemServer: GlobalData.PoemServer = dead + "/qimeng.ashx"; break;
            default: GlobalData.LibRemote = dead + "/KV/"; break;
        }
    }

    private static string RefusingAddress()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}";
    }

    /// <summary>Whether a request for <paramref name="path"/> lies in <paramref name="scope"/>.</summary>
    public static bool InScope(FaultScope scope, string path)
    {
        var library = path.StartsWith("/KV/", StringComparison.Ordinal);
        var extension = Path.GetExtension(path).ToLowerInvariant();
        return scope switch
        {
            FaultScope.Commands => !library,
            FaultScope.AccountApi => path.StartsWith("/api/", StringComparison.Ordinal),
            FaultScope.LearningServer => path == "/dorva.ashx",
            FaultScope.PoemServer => path == "/qimeng.ashx",
            FaultScope.Library => library,
            FaultScope.Pictures => library && extension is ".png" or ".jpg" or ".jpeg" or ".gif",
            FaultScope.Sounds => library && extension is ".mp3" or ".wav" or ".ogg",
            FaultScope.Videos => library && extension == ".mp4",
            FaultScope.Bundles => library && extension == ".respak",
            FaultScope.Texts => library && extension is ".json" or ".xml" or ".txt",
            _ => false,
        };
    }

    private Fault? TakeFault(string path)
    {
        lock (gate)
        {
            if (armed is not { } a || a.Left <= 0 || !InScope(a.Scope, path)) return null;
            if (a.PathPart is { } part && !path.Contains(part, StringComparison.Ordinal)) return null;
            if (a.Skip > 0)
            {
                armed = a with { Skip = a.Skip - 1 };
                return null;
            }
            armed = a with { Left = a.Left - 1 };
            Interlocked.Increment(ref hits);
            return a.Fault;
        }
    }

    // ---- answering ----

    private async Task HandleAsync(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "/";
        var body = await ReadBodyAsync(context.Request);
        var fault = TakeFault(path);
        switch (fault)
        {
            case null:
                await ForwardAsync(context, await SendUpstreamAsync(context, path, body));
                break;
            case Fault.PastTimeOut:
                await HoldAsync(context);
                break;
            case Fault.Html500:
                await WriteAsync(context, 500, "text/html; charset=utf-8", Encoding.UTF8.GetBytes(HtmlErrorPage));
                break;
            case Fault.Empty200:
                await WriteAsync(context, 200, null, []);
                break;
            case Fault.TextAsMedia:
                await WriteAsync(context, 200, MediaType(path), Encoding.UTF8.GetBytes(TextPage));
                break;
            case Fault.Truncated:
            {
                var reply = await SendUpstreamAsync(context, path, body);
                await WriteAsync(context, reply.Status, reply.ContentType, reply.Body[..(reply.Body.Length / 2)]);
                break;
            }
            case Fault.CorruptBundle:
            {
                var reply = await SendUpstreamAsync(context, path, body);
                await WriteAsync(context, reply.Status, reply.ContentType, Corrupt(reply.Body));
                break;
            }
            case Fault.ResetMidBody:
                await ResetMidBodyAsync(context, await SendUpstreamAsync(context, path, body));
                break;
        }
    }

    private static async Task<byte[]> ReadBodyAsync(HttpRequest request)
    {
        using var buffer = new MemoryStream();
        await request.Body.CopyToAsync(buffer);
        return buffer.ToArray();
    }

    private sealed record UpstreamReply(int Status, string? ContentType, byte[] Body, HttpResponseMessage Message);

    private async Task<UpstreamReply> SendUpstreamAsync(HttpContext context, string path, byte[] body)
    {
        var target = (path == "/qimeng.ashx" ? poemUpstream : mainUpstream) + path + context.Request.QueryString;
        using var request = new HttpRequestMessage(new HttpMethod(context.Request.Method), target);
        if (body.Length > 0 || !HttpMethods.IsGet(context.Request.Method)) request.Content = new ByteArrayContent(body);
        foreach (var (name, values) in context.Request.Headers)
        {
            if (HopByHop.Contains(name)) continue;
            if (!request.Headers.TryAddWithoutValidation(name, values.ToArray()))
                request.Content?.Headers.TryAddWithoutValidation(name, values.ToArray());
        }
        var response = await upstream.SendAsync(request, stopping.Token);
        var bytes = await response.Content.ReadAsByteArrayAsync(stopping.Token);
        return new UpstreamReply((int)response.StatusCode, response.Content.Headers.ContentType?.ToString(), bytes, response);
    }

    private static async Task ForwardAsync(HttpContext context, UpstreamReply reply)
    {
        using var message = reply.Message;
        var response = context.Response;
        response.StatusCode = reply.Status;
        foreach (var header in message.Headers.Concat(message.Content.Headers))
            if (!HopByHop.Contains(header.Key)) response.Headers[header.Key] = header.Value.ToArray();
        response.ContentLength = reply.Body.Length;
        await response.Body.WriteAsync(reply.Body);
    }

    private static async Task WriteAsync(HttpContext context, int status, string? contentType, byte[] body)
    {
        var response = context.Response;
        response.StatusCode = status;
        if (contentType is not null) response.ContentType = contentType;
        response.ContentLength = body.Length;
        await response.Body.WriteAsync(body);
    }

    // The headers promise the whole body; half of it goes out, then the connection is torn down.
    private static async Task ResetMidBodyAsync(HttpContext context, UpstreamReply reply)
    {
        var response = context.Response;
        response.StatusCode = reply.Status;
        if (reply.ContentType is not null) response.ContentType = reply.ContentType;
        var length = Math.Max(reply.Body.Length, 2);
        response.ContentLength = length;
        var sent = reply.Body.Length / 2;
        await response.Body.WriteAsync(reply.Body.AsMemory(0, sent));
        await response.Body.FlushAsync();
        context.Abort();
    }

    private async Task HoldAsync(HttpContext context)
    {
        Interlocked.Increment(ref held);
        try
        {
            using var either = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping.Token);
            await Task.Delay(Timeout.Infinite, either.Token);
        }
        catch (OperationCanceledException) { }
        finally
        {
            Interlocked.Decrement(ref held);
        }
        context.Abort();
    }

    private static string MediaType(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        ".gif" => "image/gif",
        ".mp3" => "audio/mpeg",
        ".mp4" => "video/mp4",
        ".respak" => "application/zip",
        _ => "application/octet-stream",
    };

    // The middle third is scrambled: the archive keeps its size, its first local header and its directory at
    // the end, so it opens, but what its entries hold is garbage.
    private static byte[] Corrupt(byte[] bundle)
    {
        var damaged = (byte[])bundle.Clone();
        for (var i = damaged.Length / 3; i < damaged.Length * 2 / 3; i++) damaged[i] ^= 0x5A;
        return damaged;
    }

    public async ValueTask DisposeAsync()
    {
        Clear();
        stopping.Cancel();
        await web.StopAsync();
        await web.DisposeAsync();
        upstream.Dispose();
    }
}
