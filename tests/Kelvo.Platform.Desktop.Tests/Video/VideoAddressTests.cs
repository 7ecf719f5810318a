/*
 * Pins down how VideoAddress.TryParse sorts an address into remote, local or refused, and what
 * FFmpeg is then given. An accepted address carries an escaped input and a protocol whitelist
 * matching its kind. A refused one gives null and a reason that is not empty.
 */
using Kelvo.Platform.Desktop.Video;

namespace Kelvo.Platform.Desktop.Tests.Video;

public class VideoAddressTests
{
    [Theory]
    [InlineData("http://127.0.0.1:5000/KV/lib/story/1.720p.x264.aac.mp4", "http://127.0.0.1:5000/KV/lib/story/1.720p.x264.aac.mp4")]
    [InlineData("https://media.example/a b.mp4", "https://media.example/a%20b.mp4")]
    public void Remote_addresses_are_held_to_the_web_protocols(string address, string input)
    {
        Assert.True(VideoAddress.TryParse(address, out VideoAddress? parsed, out _));
        Assert.Equal(input, parsed!.Input);
        Assert.Equal("http,https,tcp,tls", parsed.ProtocolWhitelist);
        Assert.Contains("-rw_timeout", parsed.InputArguments());
    }

    [Theory]
    [InlineData("ftp://host/video.mp4")]
    [InlineData("concat:a.mp4|b.mp4")]
    [InlineData("data:video/mp4;base64,AAAA")]
    [InlineData("rtmp://host/live")]
    [InlineData("pipe:0")]
    [InlineData("-f")]
    [InlineData("/no/such/folder/video.mp4")]
    [InlineData("")]
    public void Other_protocols_and_missing_files_are_refused(string address)
    {
        Assert.False(VideoAddress.TryParse(address, out VideoAddress? parsed, out string reason));
        Assert.Null(parsed);
        Assert.NotEmpty(reason);
    }

    [Fact]
    public void A_local_file_is_named_through_the_file_protocol_only()
    {
        string folder = Directory.CreateTempSubdirectory().FullName;
        // A file name that FFmpeg would otherwise read as the subfile protocol.
        string path = Path.Combine(folder, "subfile,,start,0,end,0,,:x.mp4");
        File.WriteAllBytes(path, [0]);
        try
        {
            // A plain path and its file URI must give the same input, although the URI form may
            // escape characters of the name.
            foreach (string address in new[] { path, new Uri(path).AbsoluteUri })
            {
                Assert.True(VideoAddress.TryParse(address, out VideoAddress? parsed, out string reason), reason);
                Assert.Equal("file:" + path, parsed!.Input);
                Assert.Equal("file", parsed.ProtocolWhitelist);
                // FFmpeg applies options to the input that follows them, so the whitelist and the
                // start time must stand before -i.
                Assert.Equal(["-protocol_whitelist", "file", "-ss", "2.5", "-i", "file:" + path], parsed.InputArguments(2.5));
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
