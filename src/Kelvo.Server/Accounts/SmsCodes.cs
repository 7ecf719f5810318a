using System.Security.Cryptography;
using System.Text;
using Kelvo.Server.Sms;
using Kelvo.Server.Storage;

namespace Kelvo.Server.Accounts;

/// <summary>What a code was sent for; a code only works for its own purpose (and account, where it has one).</summary>
public enum CodePurpose { ResetPassword, BindPhone, UnbindPhone }

/// <summary>
/// SMS verification codes: 6 random digits, valid 10 minutes, single use, at most 5 tries, at most one send
/// per number every <see cref="ResendInterval"/>, and codes for at most <see cref="MaxNumbersPerAccount"/>
/// different numbers per account in <see cref="NumbersWindow"/>, so one account cannot send texts to a list
/// of strangers. Only a hash of each code is stored. The checks and their writes run in one transaction that
/// holds the number (and the account), so instances on one database cannot both let a send or a try through.
/// </summary>
public sealed class SmsCodes
{
    public static readonly TimeSpan Validity = TimeSpan.FromMinutes(10);
    /// <summary>
    /// The app frees its send-code buttons 59 s after a send; this limit stays a few seconds below that (sends are
    /// timed in whole seconds, and a request takes time to arrive), so it never refuses a send the app allows.
    /// </summary>
    public static readonly TimeSpan ResendInterval = TimeSpan.FromSeconds(55);
    public const int MaxTries = 5;
    public const int MaxNumbersPerAccount = 5;
    public static readonly TimeSpan NumbersWindow = TimeSpan.FromDays(1);

    private readonly Database db;
    private readonly TimeProvider time;
    private readonly ISmsSender sender;

    public SmsCodes(Database db, TimeProvider time, ISmsSender sender)
    {
        this.db = db;
        this.time = time;
        this.sender = sender;
    }

    /// <summary>Sends a new code, or returns the message why it cannot be sent now.</summary>
    public string? Send(string phone, CodePurpose purpose, string? uid)
    {
        var now = time.GetUtcNow().ToUnixTimeSeconds();
        string code;
        using (var connection = db.Open())
        using (var transaction = connection.Write(Locks(phone, uid)))
        {
            var last = connection.Scalar("SELECT MAX(sent_at) FROM sms_codes WHERE phone = @phone", ("@phone", phone));
            if (last is long sentAt && now - sentAt < (long)ResendInterval.TotalSeconds)
                return "验证码发送太频繁，请稍后再试";
            if (uid != null && TooManyNumbers(connection, uid, phone, now))
                return "今天获取验证码的手机号太多了，请明天再试";
            code = RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6");
            // A new code replaces the older ones for the same purpose.
            connection.Execute("UPDATE sms_codes SET used = 1 WHERE phone = @phone AND purpose = @purpose",
                ("@phone", phone), ("@purpose", purpose.ToString()));
            connection.Execute(
                "INSERT INTO sms_codes(phone, purpose, uid, code_hash, sent_at, expires_at) VALUES(@phone, @purpose, @uid, @hash, @now, @expires)",
                ("@phone", phone), ("@purpose", purpose.ToString()), ("@uid", uid), ("@hash", HashCode(phone, purpose, code)),
                ("@now", now), ("@expires", now + (long)Validity.TotalSeconds));
            transaction.Commit();
        }
        sender.Send(phone, code, $"【Kelvo】您的验证码是{code}，10分钟内有效。请勿告诉他人。");
        return null;
    }

    /// <summary>Checks and uses up a code; returns null when it is right, else the message to show.</summary>
    public string? Check(string phone, CodePurpose purpose, string? uid, string code)
    {
        var now = time.GetUtcNow().ToUnixTimeSeconds();
        using var connection = db.Open();
        using var transaction = connection.Write(Locks(phone, null));
        long id, expires;
        int tries;
        string? owner;
        string hash;
        using (var reader = connection.Query(
                   "SELECT id, uid, code_hash, expires_at, tries FROM sms_codes WHERE phone = @phone AND purpose = @purpose AND used = 0 ORDER BY id DESC LIMIT 1",
                   ("@phone", phone), ("@purpose", purpose.ToString())))
        {
            if (!reader.Read())
                return "请先获取验证码";
            id = reader.GetInt64(0);
            owner = reader.IsDBNull(1) ? null : reader.GetString(1);
            hash = reader.GetString(2);
            expires = reader.GetInt64(3);
            tries = reader.GetInt32(4);
        }
        if (owner != uid)
            return "请先获取验证码";
        if (expires <= now)
            return "验证码已失效，请重新获取";
        if (tries >= MaxTries)
            return "验证码错误次数过多，请重新获取";
        var matches = CryptographicOperations.FixedTimeEquals(
            Encoding.ASCII.GetBytes(HashCode(phone, purpose, code.Trim())), Encoding.ASCII.GetBytes(hash));
        connection.Execute(matches ? "UPDATE sms_codes SET used = 1 WHERE id = @id" : "UPDATE sms_codes SET tries = tries + 1 WHERE id = @id",
            ("@id", id));
        transaction.Commit();
        if (!matches)
            return tries + 1 >= MaxTries ? "验证码错误次数过多，请重新获取" : "验证码错误";
        return null;
    }

    private static string[] Locks(string phone, string? uid) => uid == null ? ["sms:" + phone] : ["sms:" + phone, "sms-account:" + uid];

    private static bool TooManyNumbers(DatabaseConnection connection, string uid, string phone, long now)
    {
        var since = now - (long)NumbersWindow.TotalSeconds;
        var known = connection.Scalar("SELECT COUNT(*) FROM sms_codes WHERE uid = @uid AND phone = @phone AND sent_at > @since",
            ("@uid", uid), ("@phone", phone), ("@since", since));
        if (known is long k && k > 0)
            return false;
        var numbers = connection.Scalar("SELECT COUNT(DISTINCT phone) FROM sms_codes WHERE uid = @uid AND sent_at > @since",
            ("@uid", uid), ("@since", since));
        return numbers is long n && n >= MaxNumbersPerAccount;
    }

    private static string HashCode(string phone, CodePurpose purpose, string code) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes($"{phone}|{purpose}|{code}")));
}
