namespace Kelvo.Platform.Desktop.Video;

/// <summary>
/// A playable address in the form FFmpeg is given it. Only http(s) addresses and local files are accepted, and
/// FFmpeg is held to the protocols that form needs, so an address cannot reach another protocol (concat, pipe,
/// data, subfile…) or pass for an option.
/// </summary>
public sealed record VideoAddress(string Input, string ProtocolWhitelist, bool IsRemote)
{
    /// <summary>The protocols a remote stream needs: http over tcp, https over tls.</summary>
    const string RemoteProtocols = "http,https,tcp,tls";

    public static bool TryParse(string? address, out VideoAddress? parsed, out string reason)
    {
        parsed = null;
        reason = "";
        if (string.IsNullOrWhiteSpace(address)) { reason = "the video address is empty"; return false; }
        if (Uri.TryCreate(address, UriKind.Absolute, out Uri? uri) && !uri.IsFile)
        {
            if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            {
                reason = $"the video address scheme '{uri.Scheme}' is not http, https or a local file";
                return false;
            }
            parsed = new VideoAddress(uri.AbsoluteUri, RemoteProtocols, IsRemote: true);
            return true;
        }
        string path;
        try { path = uri is { IsFile: true } ? uri.LocalPath : Path.GetFullPath(address); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            reason = $"the video address is not a valid file path: {e.Message}";
            return false;
        }
        if (!File.Exists(path)) { reason = $"the video file {path} does not exist"; return false; }
        // The "file:" prefix keeps FFmpeg from reading a protocol name out of the path itself.
        parsed = new VideoAddress("file:" + path, "file", IsRemote: false);
        return true;
    }

    /// <summary>The input options and the input itself, to put first in an FFmpeg argument list.</summary>
    public IEnumerable<string> InputArguments(double startSeconds = 0)
    {
        yield return "-protocol_whitelist";
        yield return ProtocolWhitelist;
        if (IsRemote)
        {
            // A stalled server must not hang the decoder for ever.
            yield return "-rw_timeout";
            yield return "15000000";
        }
        if (startSeconds > 0)
        {
            yield return "-ss";
            yield return startSeconds.ToString("0.######", System.Globalization.CultureInfo.InvariantCulture);
        }
        yield return "-i";
        yield return Input;
    }
}
