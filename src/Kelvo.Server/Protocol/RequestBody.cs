using System.Buffers;

namespace Kelvo.Server.Protocol;

/// <summary>Why a body was not read: the HTTP status and the message for the reply.</summary>
public sealed record BodyRefusal(int Status, string Message);

/// <summary>
/// Reads a request body up to a fixed size; larger bodies are refused before they are buffered. A body that
/// cannot be read (a broken chunked encoding, a connection cut mid-body) is refused too. Each refusal is one
/// warning line in the log, without a stack trace: these are the client's faults, not the server's.
/// </summary>
public static class RequestBody
{
    public const int MaxBytes = 64 * 1024;

    /// <summary>The body, or the refusal to answer instead.</summary>
    public static async Task<(byte[]? Body, BodyRefusal? Refusal)> ReadAsync(HttpRequest request)
    {
        if (request.ContentLength > MaxBytes)
            return (null, TooLarge(request));
        // A body of announced length (every client's) is read straight into an array of its size, without a
        // chunk buffer to allocate and clear on every request; a chunked one is gathered through a pooled chunk.
        if (request.ContentLength is { } length)
            return await ReadExactlyAsync(request, (int)length);
        using var buffer = new MemoryStream();
        var chunk = ArrayPool<byte>.Shared.Rent(8192);
        try
        {
            int read;
            while ((read = await request.Body.ReadAsync(chunk, request.HttpContext.RequestAborted)) > 0)
            {
                if (buffer.Length + read > MaxBytes)
                    return (null, TooLarge(request));
                buffer.Write(chunk, 0, read);
            }
        }
        catch (Exception e) when (Unreadable(request, e) is { } refusal)
        {
            return (null, refusal);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
        return (buffer.ToArray(), null);
    }

    private static async Task<(byte[]? Body, BodyRefusal? Refusal)> ReadExactlyAsync(HttpRequest request, int length)
    {
        var body = new byte[length];
        try
        {
            // Kestrel ends the body at the announced length, and fails the read when the connection ends before it.
            await request.Body.ReadExactlyAsync(body, request.HttpContext.RequestAborted);
        }
        catch (Exception e) when (Unreadable(request, e) is { } refusal)
        {
            return (null, refusal);
        }
        return (body, null);
    }

    // The refusal for a body that could not be read, or null for a failure that is not the client's.
    private static BodyRefusal? Unreadable(HttpRequest request, Exception e)
    {
        switch (e)
        {
            case BadHttpRequestException { StatusCode: StatusCodes.Status413PayloadTooLarge }:
                return TooLarge(request);
            case OperationCanceledException when request.HttpContext.RequestAborted.IsCancellationRequested:
                Logger(request).LogWarning("the client went away while sending a request body on {Path}", request.Path);
                return new BodyRefusal(StatusCodes.Status400BadRequest, "请求内容不完整");
            case BadHttpRequestException or IOException or EndOfStreamException:
                // Kestrel's own limit and framing errors arrive as these; the connection is usually closed after.
                Logger(request).LogWarning("unreadable request body on {Path}: {Reason}", request.Path, e.Message);
                return new BodyRefusal(StatusCodes.Status400BadRequest, "请求内容不完整");
            default:
                return null;
        }
    }

    private static BodyRefusal TooLarge(HttpRequest request)
    {
        Logger(request).LogWarning("refused a request body over {MaxBytes} bytes on {Path}", MaxBytes, request.Path);
        return new BodyRefusal(StatusCodes.Status413PayloadTooLarge, "请求内容太大");
    }

    private static ILogger Logger(HttpRequest request) =>
        request.HttpContext.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(RequestBody));
}
