using System.Text.Json;
using Kelvo.Server.Storage;

namespace Kelvo.Server.Sms;

/// <summary>One text message the server sent.</summary>
/// <param name="Phone">the receiving number</param>
/// <param name="Code">the verification code it carries</param>
/// <param name="Text">the full message text</param>
/// <param name="SentAt">when it was sent</param>
public sealed record SmsMessage(string Phone, string Code, string Text, DateTimeOffset SentAt);

/// <summary>Sends verification codes. The stand-in sends none over the air: see <see cref="SmsOutbox"/>.</summary>
public interface ISmsSender
{
    void Send(string phone, string code, string text);
}

/// <summary>
/// The default <see cref="ISmsSender"/>: keeps every message in memory and appends it to
/// <c>sms-outbox.jsonl</c> in the data folder, so phone binding and password reset work offline. The desktop
/// program shows new messages as a notice through <see cref="Sent"/>. This is the only place a code is
/// written; the server log only says that a message went out.
/// </summary>
public sealed class SmsOutbox : ISmsSender
{
    private readonly string path;
    private readonly TimeProvider time;
    private readonly ILogger<SmsOutbox>? logger;
    private readonly List<SmsMessage> messages = [];
    private readonly Lock gate = new();

    public SmsOutbox(string path, TimeProvider time, ILogger<SmsOutbox>? logger = null)
    {
        this.path = path;
        this.time = time;
        this.logger = logger;
        PrivateFiles.Restrict(path); // an outbox written before files were kept private
    }

    /// <summary>Raised on the sending request's thread after a message was recorded.</summary>
    public event Action<SmsMessage>? Sent;

    /// <summary>The file the outbox appends to.</summary>
    public string FilePath => path;

    /// <summary>Every message sent since start, oldest first.</summary>
    public IReadOnlyList<SmsMessage> Messages
    {
        get { lock (gate) return messages.ToList(); }
    }

    /// <summary>The newest message sent to <paramref name="phone"/>, or null.</summary>
    public SmsMessage? LatestFor(string phone)
    {
        lock (gate) return messages.LastOrDefault(m => m.Phone == phone);
    }

    public void Send(string phone, string code, string text)
    {
        var message = new SmsMessage(phone, code, text, time.GetUtcNow());
        lock (gate)
        {
            messages.Add(message);
            using var file = new StreamWriter(path, new System.Text.UTF8Encoding(false), PrivateFiles.AppendOptions());
            file.Write(JsonSerializer.Serialize(message) + "\n");
        }
        logger?.LogInformation("SMS sent to {Phone}", Mask(phone));
        Sent?.Invoke(message);
    }

    private static string Mask(string phone) =>
        phone.Length > 7 ? phone[..3] + new string('*', phone.Length - 7) + phone[^4..] : "***";
}
