using System.Collections.Concurrent;
using System.Data.Common;
using System.Security.Cryptography;
using System.Text;
using Kelvo.Server.Storage;

namespace Kelvo.Server.Accounts;

/// <summary>
/// Sign-in sessions: one random 128-bit token per user, replaced at each sign-in. The server needs the token
/// itself to check request signatures, so the database keeps it sealed with AES-GCM under a key file of the
/// data folder rather than in clear; every server instance on one database needs the same key file. The
/// database is asked on every check, so a sign-in or a reset on one instance holds on all at once; only the
/// unsealed form of a token it has seen is kept here. The XML handlers ask here whether a command comes from
/// its signed-in user (<see cref="CheckXmlCommandAsync"/>).
/// </summary>
public sealed class SessionStore
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromDays(30);
    private const int UnsealedKept = 100_000;

    private readonly Database db;
    private readonly TimeProvider time;
    private readonly byte[] key;
    private readonly ConcurrentDictionary<string, (byte[] Sealed, string Token)> unsealed = new();

    public SessionStore(Database db, TimeProvider time, string keyPath)
    {
        this.db = db;
        this.time = time;
        key = LoadOrCreateKey(keyPath);
    }

    /// <summary>The store the sessions live in; a command checked against them shares it with its handler.</summary>
    public Database Database => db;

    /// <summary>Starts a new session for <paramref name="uid"/>, ending the one before, and returns its token.</summary>
    public string Begin(string uid)
    {
        var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var expires = time.GetUtcNow().Add(Lifetime).ToUnixTimeSeconds();
        var sealedToken = Seal(token);
        using var connection = db.Open();
        connection.Execute(
            "INSERT INTO sessions(uid, sealed_token, expires_at) VALUES(@uid, @token, @expires) " +
            "ON CONFLICT(uid) DO UPDATE SET sealed_token = excluded.sealed_token, expires_at = excluded.expires_at",
            ("@uid", uid), ("@token", sealedToken), ("@expires", expires));
        unsealed[uid] = (sealedToken, token);
        return token;
    }

    /// <summary>Ends the session of <paramref name="uid"/> (after a password reset).</summary>
    public void End(string uid)
    {
        using var connection = db.Open();
        connection.Execute("DELETE FROM sessions WHERE uid = @uid", ("@uid", uid));
        unsealed.TryRemove(uid, out _);
    }

    private const string SessionSql = "SELECT sealed_token, expires_at FROM sessions WHERE uid = @uid";

    /// <summary>The token of the live session of <paramref name="uid"/>, or null.</summary>
    public string? TokenOf(string uid)
    {
        if (!IsUid(uid))
            return null;
        using var connection = db.Open();
        using var reader = connection.Query(SessionSql, ("@uid", uid));
        return reader.Read() ? TokenFrom(uid, reader) : null;
    }

    /// <summary>
    /// The token of the live session of <paramref name="uid"/>, or null, without holding a thread while the
    /// database answers; with <paramref name="preload"/>, its read goes to the database in the same batch and
    /// <c>Preloaded</c> is what it read (only when there is a live session).
    /// </summary>
    private async ValueTask<(string? Token, object? Preloaded)> TokenOfAsync(string uid, Protocol.Preload? preload)
    {
        if (!IsUid(uid))
            return (null, null);
        using var connection = await db.OpenAsync();
        using var reader = await connection.QueryAsync(preload == null ? SessionSql : preload.AfterSql(SessionSql), ("@uid", uid));
        if (!await reader.ReadAsync() || TokenFrom(uid, reader) is not { } token)
            return (null, null);
        return (token, preload != null && await reader.NextResultAsync() ? preload.Read(reader, uid) : null);
    }

    private static bool IsUid(string uid) => uid.Length is >= 11 and <= 20 && uid.All(char.IsAsciiDigit);

    // The token of a session row (sealed_token, expires_at), or null when it has expired or cannot be unsealed.
    private string? TokenFrom(string uid, DbDataReader row)
    {
        if (row.GetInt64(1) <= time.GetUtcNow().ToUnixTimeSeconds())
            return null;
        var sealedToken = (byte[])row[0];
        if (unsealed.TryGetValue(uid, out var known) && known.Sealed.AsSpan().SequenceEqual(sealedToken))
            return known.Token;
        var token = Unseal(sealedToken);
        if (token != null)
        {
            if (unsealed.Count >= UnsealedKept)
                unsealed.Clear(); // a server of many learners unseals again rather than keep every token it met
            unsealed[uid] = (sealedToken, token);
        }
        return token;
    }

    public bool IsLive(string uid) => TokenOf(uid) != null;

    /// <summary>
    /// Accepts XML commands without a signature header, from clients that cannot sign; a header that is sent
    /// is checked all the same. Off by default: an id alone would open anybody's progress.
    /// </summary>
    public bool AllowUnsignedXml { get; init; }

    /// <summary>
    /// Null when an XML command of <paramref name="uid"/> with the signature header <paramref name="signature"/>
    /// over <paramref name="body"/> is to be run, else the message to refuse it with. The read of
    /// <paramref name="preload"/>, if any, goes in the same batch as the session's; <c>Preloaded</c> is what it
    /// read, and is given only when the command is to be run.
    /// </summary>
    public async ValueTask<(string? Refusal, object? Preloaded)> CheckXmlCommandAsync(string uid, string? signature, ReadOnlyMemory<byte> body,
        Protocol.Preload? preload = null)
    {
        var (token, preloaded) = await TokenOfAsync(uid, preload);
        if (token == null)
            return ("登录已失效，请重新登录", null);
        var refusal = signature == null && AllowUnsignedXml ? null : Protocol.XmlSignature.Verify(signature, body.Span, token, time.GetUtcNow());
        return (refusal, refusal == null ? preloaded : null);
    }

    private byte[] Seal(string token)
    {
        var plain = Encoding.ASCII.GetBytes(token);
        var nonce = RandomNumberGenerator.GetBytes(12);
        var cipher = new byte[plain.Length];
        var tag = new byte[16];
        using var aes = new AesGcm(key, tag.Length);
        aes.Encrypt(nonce, plain, cipher, tag);
        return [.. nonce, .. tag, .. cipher];
    }

    private string? Unseal(byte[] sealedToken)
    {
        if (sealedToken.Length < 28)
            return null;
        var plain = new byte[sealedToken.Length - 28];
        try
        {
            using var aes = new AesGcm(key, 16);
            aes.Decrypt(sealedToken.AsSpan(0, 12), sealedToken.AsSpan(28), sealedToken.AsSpan(12, 16), plain);
        }
        catch (AuthenticationTagMismatchException)
        {
            return null; // sealed under another key: the session is simply gone
        }
        return Encoding.ASCII.GetString(plain);
    }

    private static byte[] LoadOrCreateKey(string path)
    {
        if (File.Exists(path))
        {
            var existing = File.ReadAllBytes(path);
            if (existing.Length == 32)
                return existing;
        }
        var fresh = RandomNumberGenerator.GetBytes(32);
        using (var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None))
            stream.Write(fresh);
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        return fresh;
    }
}
