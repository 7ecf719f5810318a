/*
 * Keeps the rules for accounts and carries them out on the users table. Methods check their input
 * first, then look up the account, then test or send an SMS code, and write last, so a refusal
 * leaves the row unchanged. Refusals are thrown as RefusedException, whose message goes to the
 * user. Binding, unbinding and resetting take two calls, one that sends a code and one that checks
 * it; both must pass the same phone, purpose and uid. A phone counts as bound only while
 * phone_confirmed is 1.
 */
using System.Globalization;
using System.Security.Cryptography;
using Kelvo.Server.Storage;

namespace Kelvo.Server.Accounts;

/// <summary>The profile members the user-info reply carries.</summary>
public sealed record UserInfo(string Uid, string Login, string Name, string Sex, string Birthday, string Phone, bool PhoneConfirmed);

/// <summary>An operation refused for a reason the parent can act on; <see cref="Exception.Message"/> is shown as is.</summary>
public sealed class RefusedException(string message, int code = 1) : Exception(message)
{
    /// <summary>
    /// The JSON account replies take their refusal number from the command's Codes, not from this
    /// value.
    /// </summary>
    public int Code { get; } = code;
}

/// <summary>
/// Accounts: guest accounts, sign-in, profile, password change and reset, phone binding. Passwords are kept
/// as PBKDF2 hashes only; user ids are random 12-digit numbers, so knowing one's own id says nothing about
/// anybody else's.
/// </summary>
public sealed class AccountService
{
    /// <summary>
    /// Opened anew for each operation and disposed with it; no connection is kept between calls.
    /// </summary>
    private readonly Database db;
    /// <summary>
    /// SignIn begins a session and ResetPassword ends it; signed requests are checked against the
    /// token held here.
    /// </summary>
    private readonly SessionStore sessions;
    /// <summary>
    /// Send and Check return null on success or a message for the user, which Refuse turns into an
    /// exception.
    /// </summary>
    private readonly SmsCodes codes;
    private readonly TimeProvider time;
    /// <summary>
    /// Held as plain text because CreateGuest hashes it anew for each guest.
    /// </summary>
    private readonly string guestPassword;

    public AccountService(Database db, SessionStore sessions, SmsCodes codes, TimeProvider time, string guestPassword)
    {
        this.db = db;
        this.sessions = sessions;
        this.codes = codes;
        this.time = time;
        this.guestPassword = guestPassword;
    }

    /// <summary>Creates a guest account with the guest password and returns its login name.</summary>
    public string CreateGuest()
    {
        // Hashed once before the loop: PBKDF2 is slow by design, and a retry changes only the
        // login and uid.
        var hash = PasswordHasher.Hash(guestPassword);
        using var connection = db.Open();
        for (var attempt = 0; attempt < 10; attempt++)
        {
            // Eight digits give 100 million names, and leading zeros are kept, as in "kv00417302".
            var login = "kv" + RandomDigits(8);
            // A login or id drawn twice inserts nothing: draw again.
            if (connection.Execute(
                    "INSERT INTO users(uid, login, password_hash, created_at) VALUES(@uid, @login, @hash, @now) ON CONFLICT DO NOTHING",
                    ("@uid", RandomUid()), ("@login", login), ("@hash", hash), ("@now", time.GetUtcNow().ToString("O"))) == 1)
                return login;
        }
        // Not a RefusedException, since the user can do nothing about it; Map lets it through to
        // the host.
        throw new InvalidOperationException("ten random guest names in a row were taken");
    }

    /// <summary>Signs in by login name or confirmed phone number; returns the user id and a fresh token.</summary>
    public (string Uid, string Token) SignIn(string passport, string password)
    {
        string? uid = null, hash = null;
        // If one account's login equals another's confirmed phone, the ordering puts the login
        // match first, so LIMIT 1 picks it. The reader and connection are closed before the slow
        // password check below.
        using (var connection = db.Open())
        using (var reader = connection.Query(
                   "SELECT uid, password_hash FROM users WHERE login = @p OR (phone = @p AND phone_confirmed = 1) ORDER BY login = @p DESC LIMIT 1",
                   ("@p", passport)))
            if (reader.Read())
                (uid, hash) = (reader.GetString(0), reader.GetString(1));
        // An unknown account and a wrong password give the same message, so the reply does not
        // tell which it was.
        if (uid == null || !PasswordHasher.Verify(password, hash!))
            throw new RefusedException("账号或密码错误");
        return (uid, sessions.Begin(uid));
    }

    /// <summary>
    /// Throws when the uid has no row, so the bind and unbind methods that call it need no null
    /// check.
    /// </summary>
    public UserInfo Info(string uid)
    {
        using var connection = db.Open();
        using var reader = connection.Query(
            "SELECT login, name, sex, birthday, phone, phone_confirmed FROM users WHERE uid = @uid", ("@uid", uid));
        if (!reader.Read())
            throw new RefusedException("用户不存在");
        // Columns are read by position and must stay in the order of the SELECT list.
        return new UserInfo(uid, reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3),
            reader.GetString(4), reader.GetInt32(5) == 1);
    }

    public void UpdateProfile(string uid, string name, string sex, string birth)
    {
        // Trimmed before the checks, so a blank name is refused and the trimmed form is stored.
        name = name.Trim();
        if (name.Length == 0)
            throw new RefusedException("请输入有效的姓名");
        // ASCII characters count 1 and others 2, with 10 as the limit: five Chinese characters
        // make 10 and pass, while three plus "abcde" make 6 + 5 = 11 and are refused.
        if (name.Sum(c => c < 128 ? 1 : 2) > 10)
            throw new RefusedException("名字大于限制长度，中文最多取5个，英文最多取10个！");
        // Empty is allowed and means not given; GetUserInfo then leaves the member out.
        if (sex is not ("男" or "女" or ""))
            throw new RefusedException("性别只能是男或女");
        // Only the part before the first space is parsed, so a date followed by a time passes. The
        // value is stored as sent, time included; empty skips the check.
        if (birth.Length > 0 && !DateOnly.TryParseExact(birth.Split(' ')[0], ["yyyy-M-d", "yyyy-MM-dd"],
                CultureInfo.InvariantCulture, DateTimeStyles.None, out _))
            throw new RefusedException("生日格式不正确");
        using var connection = db.Open();
        connection.Execute("UPDATE users SET name = @name, sex = @sex, birthday = @birth WHERE uid = @uid",
            ("@name", name), ("@sex", sex), ("@birth", birth), ("@uid", uid));
    }

    public void UpdatePassword(string uid, string password)
    {
        CheckPassword(password);
        using var connection = db.Open();
        connection.Execute("UPDATE users SET password_hash = @hash WHERE uid = @uid",
            ("@hash", PasswordHasher.Hash(password)), ("@uid", uid));
    }

    /// <summary>Sends a password-reset code to the account bound to <paramref name="phone"/>.</summary>
    public void SendResetCode(string phone)
    {
        CheckPhone(phone);
        // Checked before sending, so no SMS goes to a number without an account.
        if (BoundUser(phone) == null)
            throw new RefusedException("该手机号未绑定账号");
        Refuse(codes.Send(phone, CodePurpose.ResetPassword, null));
    }

    /// <summary>Whether some account is bound to <paramref name="phone"/>.</summary>
    public bool IsRegistered(string phone) => BoundUser(phone) != null;

    public void ResetPassword(string phone, string password, string code)
    {
        CheckPhone(phone);
        CheckPassword(password);
        // The code is tested after the number, password and account, so a mistake in those is
        // refused without reaching Check.
        var uid = BoundUser(phone) ?? throw new RefusedException("该手机号未绑定账号");
        // The uid argument is null because SendResetCode sent the code with null: the user is not
        // signed in at that point.
        Refuse(codes.Check(phone, CodePurpose.ResetPassword, null, code));
        using (var connection = db.Open())
            connection.Execute("UPDATE users SET password_hash = @hash WHERE uid = @uid",
                ("@hash", PasswordHasher.Hash(password)), ("@uid", uid));
        sessions.End(uid); // whoever held the old password is signed out
    }

    public void SendBindCode(string uid, string phone)
    {
        CheckPhone(phone);
        var info = Info(uid);
        if (info.PhoneConfirmed)
            throw new RefusedException("当前账号已绑定手机，请先解除绑定");
        // BoundUser sees confirmed bindings only, so a number is taken once its owner has entered
        // the code, not while a code is pending.
        var owner = BoundUser(phone);
        if (owner != null && owner != uid)
            throw new RefusedException("该手机号已被其他账号绑定");
        Refuse(codes.Send(phone, CodePurpose.BindPhone, uid));
    }

    public void BindPhone(string uid, string phone, string code)
    {
        CheckPhone(phone);
        // Asked again although SendBindCode did so, because another account may have bound the
        // number since the code was sent.
        var owner = BoundUser(phone);
        if (owner != null && owner != uid)
            throw new RefusedException("该手机号已被其他账号绑定");
        Refuse(codes.Check(phone, CodePurpose.BindPhone, uid, code));
        using var connection = db.Open();
        // Number and flag are set in one statement; from then on SignIn accepts the number as a
        // login.
        connection.Execute("UPDATE users SET phone = @phone, phone_confirmed = 1 WHERE uid = @uid",
            ("@phone", phone), ("@uid", uid));
    }

    public void SendUnbindCode(string uid)
    {
        var info = Info(uid);
        if (!info.PhoneConfirmed)
            throw new RefusedException("当前账号未绑定手机");
        // The code goes to the stored number, not to one the caller supplies, so unbinding
        // requires access to the bound phone.
        Refuse(codes.Send(info.Phone, CodePurpose.UnbindPhone, uid));
    }

    public void UnbindPhone(string uid, string code)
    {
        var info = Info(uid);
        if (!info.PhoneConfirmed)
            throw new RefusedException("当前账号未绑定手机");
        Refuse(codes.Check(info.Phone, CodePurpose.UnbindPhone, uid, code));
        using var connection = db.Open();
        // Both columns are cleared together, which frees the number for another account and ends
        // sign-in by phone.
        connection.Execute("UPDATE users SET phone = '', phone_confirmed = 0 WHERE uid = @uid", ("@uid", uid));
    }

    /// <summary>
    /// Returns the uid of the account with this confirmed number; the cast yields null when no row
    /// matches.
    /// </summary>
    private string? BoundUser(string phone)
    {
        using var connection = db.Open();
        return connection.Scalar("SELECT uid FROM users WHERE phone = @phone AND phone_confirmed = 1",
            ("@phone", phone)) as string;
    }

    private static void Refuse(string? message)
    {
        if (message != null)
            throw new RefusedException(message);
    }

    /// <summary>
    /// Exactly 11 ASCII digits; full-width digits, spaces and a "+" prefix are refused.
    /// </summary>
    private static void CheckPhone(string phone)
    {
        if (phone.Length != 11 || !phone.All(char.IsAsciiDigit))
            throw new RefusedException("请输入正确的手机号码!");
    }

    /// <summary>The app's sign-in panel takes no shorter password, so a shorter new one would lock its owner out.</summary>
    public const int MinimumPasswordLength = 6;

    /// <summary>
    /// The text names the number 6, so it must change together with MinimumPasswordLength.
    /// </summary>
    public const string TooShortPasswordMessage = "密码长度不能小于6位";

    /// <summary>
    /// Accepts 6 to 64 UTF-16 units. Nothing is trimmed, so spaces count as part of the password.
    /// </summary>
    private static void CheckPassword(string password)
    {
        if (password.Length == 0)
            throw new RefusedException("密码不能为空");
        if (password.Length < MinimumPasswordLength)
            throw new RefusedException(TooShortPasswordMessage);
        if (password.Length > 64)
            throw new RefusedException("密码不能超过64个字符");
    }

    /// <summary>
    /// The first digit is 1 to 9, as the upper bound is exclusive, so the id has 12 digits and no
    /// leading zero.
    /// </summary>
    private static string RandomUid() => RandomNumberGenerator.GetInt32(1, 10).ToString() + RandomDigits(11);

    /// <summary>
    /// Draws each digit from the cryptographic generator, evenly from 0 to 9. The result may start
    /// with zeros, so it must stay a string.
    /// </summary>
    private static string RandomDigits(int count) =>
        string.Create(count, 0, (span, _) =>
        {
            for (var i = 0; i < span.Length; i++)
                span[i] = (char)('0' + RandomNumberGenerator.GetInt32(10));
        });
}
