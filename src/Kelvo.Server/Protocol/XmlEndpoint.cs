using Kelvo.Server.Accounts;

namespace Kelvo.Server.Protocol;

/// <summary>
/// Serves one XML handler address: parses the command, checks that it comes from the signed-in user its id
/// names (the XML carries the id in the clear, so the client signs the body: see <see cref="XmlSignature"/>),
/// and runs the command's handler. Failures answer <c>&lt;root&gt;&lt;Success&gt;0&lt;/Success&gt;&lt;Msg&gt;…</c>.
/// </summary>
public static class XmlEndpoint
{
    /// <summary>Runs one command; returns its reply (an <see cref="XmlReply"/>), which the endpoint closes and sends.</summary>
    public delegate XmlMarkup Handler(XmlCommandRequest command);

    public const string ContentType = "text/xml; charset=utf-8";

    /// <summary>
    /// Maps the handlers of one address; a command named in <paramref name="preloads"/> has that read made in the
    /// batch of its session check, and its handler finds the result in <see cref="XmlCommandRequest.Preloaded"/>.
    /// </summary>
    public static void MapXmlHandler(this WebApplication app, string path, SessionStore sessions,
        IReadOnlyDictionary<string, Handler> handlers, IReadOnlyDictionary<string, Preload>? preloads = null) =>
        app.MapPost(path, async context =>
        {
            var (status, reply) = await Run(context, sessions, handlers, preloads);
            using (reply)
            {
                // The UTF-8 bytes as they were written, in one piece with their length.
                reply.Raw("</root>"u8);
                var response = context.Response;
                response.StatusCode = status;
                response.ContentType = ContentType;
                response.ContentLength = reply.Length;
                await response.BodyWriter.WriteAsync(reply.WrittenMemory);
            }
        });

    private static async Task<(int Status, XmlMarkup Reply)> Run(HttpContext context, SessionStore sessions,
        IReadOnlyDictionary<string, Handler> handlers, IReadOnlyDictionary<string, Preload>? preloads)
    {
        var (body, unread) = await RequestBody.ReadAsync(context.Request);
        if (unread != null)
            return (unread.Status, XmlReply.Failure(unread.Message));
        XmlCommandRequest command;
        try
        {
            command = XmlCommandRequest.Parse(body!);
        }
        catch (FormatException e)
        {
            return (StatusCodes.Status400BadRequest, XmlReply.Failure(e.Message));
        }
        if (!handlers.TryGetValue(command.Name, out var handler))
            return (StatusCodes.Status400BadRequest, XmlReply.Failure($"未知的命令：{command.Name}"));
        // The session check and the handler read through one connection and one snapshot.
        using var request = sessions.Database.Request();
        var (refusal, preloaded) = await sessions.CheckXmlCommandAsync(command.Uid,
            context.Request.Headers[XmlSignature.Header].FirstOrDefault(), body, preloads?.GetValueOrDefault(command.Name));
        if (refusal != null)
            return (StatusCodes.Status401Unauthorized, XmlReply.Failure(refusal));
        command.Preloaded = preloaded;
        try
        {
            return (StatusCodes.Status200OK, handler(command));
        }
        catch (RefusedException e)
        {
            return (StatusCodes.Status200OK, XmlReply.Failure(e.Message));
        }
        catch (FormatException e)
        {
            return (StatusCodes.Status400BadRequest, XmlReply.Failure(e.Message));
        }
    }
}
