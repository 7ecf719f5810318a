using System.Net;
using System.Net.Http.Headers;

namespace Kelvo.Server.Tests;

public sealed class LibraryTests
{
    [Theory]
    [InlineData("lib/zi/mp3/1.mp3", "audio/mpeg")]
    [InlineData("lib/story/1-1.720p.x264.aac.mp4", "video/mp4")]
    [InlineData("lib/Game/Android/LearnGame_3_1.respak", "application/zip")]
    [InlineData("lib/pinyin/mp3/b%C4%81.mp3", "audio/mpeg")]
    public async Task Files_of_the_pack_are_served_with_their_content_type(string path, string type)
    {
        await using var h = await Harness.StartAsync();
        using var response = await h.Http.GetAsync(h.Servers.Library + path);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(type, response.Content.Headers.ContentType!.MediaType);
        Assert.Equal("bytes", response.Headers.AcceptRanges.Single());
    }

    [Fact]
    public async Task Range_requests_return_the_requested_bytes()
    {
        await using var h = await Harness.StartAsync();
        using var request = new HttpRequestMessage(HttpMethod.Get, h.Servers.Library + "lib/zi/mp3/1.mp3");
        request.Headers.Range = new RangeHeaderValue(100, 109);
        using var response = await h.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(Enumerable.Range(100, 10).Select(i => (byte)i), await response.Content.ReadAsByteArrayAsync());
        Assert.Equal(1000, response.Content.Headers.ContentRange!.Length);

        using var beyond = new HttpRequestMessage(HttpMethod.Get, h.Servers.Library + "lib/zi/mp3/1.mp3");
        beyond.Headers.Range = new RangeHeaderValue(5000, 6000);
        using var refused = await h.Http.SendAsync(beyond);
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, refused.StatusCode);
    }

    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("..%2Foutside.txt")]
    [InlineData("%2e%2e/outside.txt")]
    [InlineData("lib/../../outside.txt")]
    [InlineData(".hidden")]
    [InlineData("lib/zi/mp3/")]
    [InlineData("lib/zi/mp3/404.mp3")]
    public async Task Nothing_outside_the_pack_is_reachable(string path)
    {
        await using var h = await Harness.StartAsync();
        // Send the path exactly as written, without the client normalising the dots away.
        using var raw = new System.Net.Sockets.TcpClient();
        var uri = new Uri(h.Servers.Library);
        await raw.ConnectAsync(uri.Host, uri.Port);
        var stream = raw.GetStream();
        var line = $"GET /KV/{path} HTTP/1.1\r\nHost: {uri.Host}:{uri.Port}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(line));
        var reply = await new StreamReader(stream).ReadToEndAsync();
        Assert.DoesNotContain("outside the pack", reply);
        Assert.DoesNotContain("secret", reply);
        Assert.Matches(@"^HTTP/1\.1 (400|404)", reply);
    }
}
