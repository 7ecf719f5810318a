using System.Net.Http.Headers;
using System.Text;

namespace Kelvo.Platform.Net;

/// <summary>
/// Builds HTTP transfers over one shared <see cref="HttpClient"/>. Each transfer carries its own time-out,
/// so the client's own time-out is switched off.
/// </summary>
public sealed class HttpTransport : IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    private static HttpTransport? shared;
    private readonly HttpClient client;

    public HttpTransport(HttpMessageHandler? handler = null)
    {
        client = handler is null
            ? new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(2) })
            : new HttpClient(handler, disposeHandler: true);
        client.Timeout = System.Threading.Timeout.InfiniteTimeSpan;
    }

    /// <summary>
    /// The clock that times each transfer's time-out: the machine's. A setting, so a test can move a virtual clock
    /// past the time-out instead of waiting for it.
    /// </summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>The transport the app uses; replaceable (for example by a test).</summary>
    public static HttpTransport Shared
    {
        get => shared ??= new HttpTransport();
        set => shared = value;
    }

    /// <summary>POST of raw bytes with the given content type and, besides it, only the given headers.</summary>
    public HttpTransfer PostRaw(string url, byte[] body, string contentType, IReadOnlyList<(string Name, string Value)>? headers = null) =>
        new(this, client, "POST", url, () =>
        {
            var content = new ByteArrayContent(body);
            content.Headers.ContentType = new MediaTypeHeaderValue(contentType);
            var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = content };
            foreach (var (name, value) in headers ?? [])
                request.Headers.Add(name, value);
            return request;
        });

    /// <summary>
    /// POST of a text as a form-encoded body without a field name: its UTF-8 bytes with every byte outside
    /// the unreserved set percent-escaped (<see cref="FormBody"/>).
    /// </summary>
    public HttpTransfer PostForm(string url, string text, IReadOnlyList<(string Name, string Value)>? headers = null) =>
        PostRaw(url, FormBody(text), "application/x-www-form-urlencoded", headers);

    /// <summary>The bytes <see cref="PostForm"/> sends for <paramref name="text"/>.</summary>
    public static byte[] FormBody(string text) => Encoding.ASCII.GetBytes(FormEncode(text));

    /// <summary>GET of a file (picture, bundle, audio) with progress and byte count.</summary>
    public HttpTransfer Get(string url) =>
        new(this, client, "GET", url, () => new HttpRequestMessage(HttpMethod.Get, url));

    public static string FormEncode(string text) => Uri.EscapeDataString(text);

    public void Dispose() => client.Dispose();
}
