using System.Buffers;
using System.Net;
using System.Text;

namespace Kelvo.Platform.Net;

/// <summary>
/// One HTTP request and its reply. The transfer runs on the thread pool; the UI thread only polls its
/// properties (from a cooperative task), so no app state is touched off the UI thread.
/// </summary>
public sealed class HttpTransfer : IDisposable
{
    private readonly HttpTransport transport;
    private readonly HttpClient client;
    private readonly Func<HttpRequestMessage> buildRequest;
    private readonly CancellationTokenSource cancel = new();
    private long downloadedBytes;
    private long contentLength = -1;
    private int statusCode;
    private byte[] data = [];
    private string? error;
    private volatile bool isNetworkError;
    private volatile bool isDone;
    private int started;

    internal HttpTransfer(HttpTransport transport, HttpClient client, string method, string url, Func<HttpRequestMessage> buildRequest)
    {
        this.transport = transport;
        this.client = client;
        this.buildRequest = buildRequest;
        Method = method;
        Url = url;
    }

    public string Method { get; }
    public string Url { get; }

    /// <summary>Limit for the whole transfer, from sending to the last byte of the body.</summary>
    public TimeSpan Timeout { get; set; } = HttpTransport.DefaultTimeout;

    /// <summary>True once the transfer has ended, by a reply or by a failure.</summary>
    public bool IsDone => isDone;

    /// <summary>
    /// True when no complete reply arrived: no connection, host not found, the time-out, or a body cut off.
    /// A reply with an HTTP error status is not a network error.
    /// </summary>
    public bool IsNetworkError => isNetworkError;

    /// <summary>What went wrong, for the log; none when the transfer succeeded.</summary>
    public string? Error => Volatile.Read(ref error);

    /// <summary>The HTTP status of the reply; 0 while none has arrived.</summary>
    public int StatusCode => Volatile.Read(ref statusCode);

    public long DownloadedBytes => Interlocked.Read(ref downloadedBytes);

    /// <summary>Download progress from 0 to 1; 0 while the body's length is unknown.</summary>
    public float DownloadProgress
    {
        get
        {
            if (isDone && !isNetworkError) return 1f;
            var total = Interlocked.Read(ref contentLength);
            if (total <= 0) return 0f;
            return Math.Clamp((float)DownloadedBytes / total, 0f, 1f);
        }
    }

    /// <summary>The reply body; empty until the transfer is done.</summary>
    public byte[] Data => isDone ? data : [];

    /// <summary>The reply body decoded as UTF-8 text.</summary>
    public string Text => Encoding.UTF8.GetString(Data);

    /// <summary>Starts the transfer. A transfer is sent once; later calls do nothing.</summary>
    public void Send()
    {
        if (Interlocked.Exchange(ref started, 1) != 0) return;
        var limit = Timeout;
        // The time-out's timer starts here, on the sending thread, so it counts from the moment of sending.
        var timeout = new CancellationTokenSource(limit, transport.Clock);
        _ = Task.Run(() => RunAsync(limit, timeout));
    }

    private async Task RunAsync(TimeSpan limit, CancellationTokenSource timeout)
    {
        using var owned = timeout;
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token, cancel.Token);
        try
        {
            using var request = buildRequest();
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, linked.Token)
                .ConfigureAwait(false);
            Volatile.Write(ref statusCode, (int)response.StatusCode);
            Interlocked.Exchange(ref contentLength, response.Content.Headers.ContentLength ?? -1);
            await using var stream = await response.Content.ReadAsStreamAsync(linked.Token).ConfigureAwait(false);
            var declared = response.Content.Headers.ContentLength;
            using var body = new MemoryStream(declared is > 0 and < int.MaxValue ? (int)declared.Value : 0);
            var buffer = ArrayPool<byte>.Shared.Rent(16 * 1024);
            try
            {
                int read;
                while ((read = await stream.ReadAsync(buffer, linked.Token).ConfigureAwait(false)) > 0)
                {
                    body.Write(buffer, 0, read);
                    Interlocked.Add(ref downloadedBytes, read);
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
            data = body.Length == body.Capacity ? body.GetBuffer() : body.ToArray();
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            Fail($"time-out after {limit.TotalSeconds:0.###} s");
        }
        catch (OperationCanceledException)
        {
            Fail("cancelled");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or WebException)
        {
            Fail(e.Message);
        }
        catch (Exception e)
        {
            // Anything else (a malformed address, an unsupported scheme) still ends the transfer as failed,
            // so the task that polls it never waits for ever.
            Fail(e.GetType().Name + ": " + e.Message);
        }
        finally
        {
            isDone = true;
        }
    }

    private void Fail(string message)
    {
        Volatile.Write(ref error, message);
        isNetworkError = true;
        data = [];
    }

    /// <summary>Cancels a running transfer; a cancelled transfer ends as a network error.</summary>
    public void Dispose()
    {
        try { cancel.Cancel(); }
        catch (ObjectDisposedException) { }
    }
}
