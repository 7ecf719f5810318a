/*
 * Exercises the library address over real connections: content types, byte ranges, and refusal of
 * paths and symbolic links that lead out of the pack. Each test starts its own Harness and
 * disposes it when the test ends. Ordinary requests go through the harness's HTTP client, while
 * the path test writes its request to a bare socket. The link tests place links in the harness's
 * content directory first and then ask for a file through them.
 */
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
        // The last case is percent-encoded UTF-8: %C4%81 is the letter ā, so the server has to
        // decode the path before it looks for the file.
        using var response = await h.Http.GetAsync(h.Servers.Library + path);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(type, response.Content.Headers.ContentType!.MediaType);
        // A plain request without a range must already announce range support. Single also fails
        // if the header is missing or carries two values.
        Assert.Equal("bytes", response.Headers.AcceptRanges.Single());
    }

    [Fact]
    public async Task Range_requests_return_the_requested_bytes()
    {
        await using var h = await Harness.StartAsync();
        using var request = new HttpRequestMessage(HttpMethod.Get, h.Servers.Library + "lib/zi/mp3/1.mp3");
        // Both ends of a range are inclusive, so 100 to 109 asks for ten bytes.
        request.Headers.Range = new RangeHeaderValue(100, 109);
        using var response = await h.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        // In the test file the bytes at these offsets equal the offset itself, so a range shifted
        // by one would give 101 to 110 and fail.
        Assert.Equal(Enumerable.Range(100, 10).Select(i => (byte)i), await response.Content.ReadAsByteArrayAsync());
        // The length in Content-Range is the size of the whole file, not of the ten bytes sent.
        Assert.Equal(1000, response.Content.Headers.ContentRange!.Length);

        using var beyond = new HttpRequestMessage(HttpMethod.Get, h.Servers.Library + "lib/zi/mp3/1.mp3");
        // The range starts past the end of the 1000-byte file, so there is nothing to clip it to
        // and the answer is 416.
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
        // "Connection: close" makes the server end the stream after its reply. On a kept-alive
        // connection ReadToEndAsync would go on waiting.
        var line = $"GET /KV/{path} HTTP/1.1\r\nHost: {uri.Host}:{uri.Port}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(line));
        var reply = await new StreamReader(stream).ReadToEndAsync();
        Assert.DoesNotContain("outside the pack", reply);
        Assert.DoesNotContain("secret", reply);
        Assert.Matches(@"^HTTP/1\.1 (400|404)", reply);
    }
}

public sealed class LibraryLinkTests
{
    [Theory]
    [InlineData("lib/elsewhere/secret.mp3", "dir-out", false)] // a folder link to outside the pack
    [InlineData("lib/secret.mp3", "file-out", false)]          // a file link to outside the pack
    [InlineData("lib/hop/secret.mp3", "chain-out", false)]     // a link inside that leads to a link outside
    [InlineData("lib/alias/1.mp3", "dir-in", true)]            // a folder link that stays inside is served
    public async Task Links_are_followed_only_while_they_stay_inside_the_pack(string path, string link, bool served)
    {
        await using var h = await Harness.StartAsync();
        var outside = Directory.CreateTempSubdirectory("kelvo-outside").FullName;
        try
        {
            File.WriteAllText(Path.Combine(outside, "secret.mp3"), "secret outside the pack");
            var lib = Path.Combine(h.ContentDirectory, "KV", "lib");
            // The server is already running when the link is made, so it has to judge the link
            // when the request arrives.
            switch (link)
            {
                case "dir-out":
                    Directory.CreateSymbolicLink(Path.Combine(lib, "elsewhere"), outside);
                    break;
                case "file-out":
                    File.CreateSymbolicLink(Path.Combine(lib, "secret.mp3"), Path.Combine(outside, "secret.mp3"));
                    break;
                case "chain-out":
                    Directory.CreateSymbolicLink(Path.Combine(lib, "elsewhere"), outside);
                    // The target is relative to lib, so hop leads to lib/elsewhere and from there
                    // out. Resolving only the first step would give a path that still looks
                    // inside.
                    Directory.CreateSymbolicLink(Path.Combine(lib, "hop"), "elsewhere");
                    break;
                case "dir-in":
                    Directory.CreateSymbolicLink(Path.Combine(lib, "alias"), "zi/mp3");
                    break;
            }
            using var response = await h.Http.GetAsync(h.Servers.Library + path);
            var text = await response.Content.ReadAsStringAsync();
            // A refused link answers 404, just as a missing file does.
            Assert.Equal(served ? HttpStatusCode.OK : HttpStatusCode.NotFound, response.StatusCode);
            Assert.DoesNotContain("secret", text);
        }
        finally
        {
            Directory.Delete(outside, recursive: true);
        }
    }
}
