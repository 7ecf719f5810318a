/*
 * Turns posted JSON commands into calls on AccountService, the word groups and the feedback table,
 * and their results into replies. MapAccountApi registers the routes; all but the group lesson go
 * through Map, which has Accept read, parse and check the request, then runs the handler and sends
 * the JsonObject it returns. A handler refuses by throwing RefusedException, which Map turns into
 * that command's refusal code. The uid reaches a handler only for signed commands, after the
 * signature was verified against the session token.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kelvo.Server.Hosting;
using Kelvo.Server.Protocol;
using Kelvo.Server.Storage;

namespace Kelvo.Server.Accounts;

/// <summary>
/// The JSON account API under <c>/api/</c>. Every reply carries "Code" (0 success unless a command reads it
/// otherwise) and "Msg". Commands that act on an account must be signed with the session token.
/// </summary>
public static class AccountEndpoints
{
    private static readonly JsonSerializerOptions ReplyJson = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>How a command reports success and refusal in "Code".</summary>
    private sealed record Codes(int Success, int Refused)
    {
        /// <summary>
        /// Success is 0 and refusal 1. Map and Accept take the refusal number from here, while the
        /// success number is written by the handler's own reply.
        /// </summary>
        public static readonly Codes Normal = new(0, 1);
    }

    /// <summary>
    /// The uid is null for unsigned commands and non-null for signed ones, which is why signed
    /// handlers may write uid!. The returned object is the success reply; a refusal is thrown, not
    /// returned.
    /// </summary>
    private delegate JsonObject Handler(JsonCommand command, string? uid);

    /// <summary>
    /// Handlers capture the services passed here, so the same instances serve the requests that
    /// follow.
    /// </summary>
    public static void MapAccountApi(this WebApplication app, ServerServices services)
    {
        var accounts = services.Accounts;

        // Unsigned because a new guest has no session yet. The reply holds just the login name; a
        // token comes from the Login command.
        Map(app, services, "/api/Account/GetUserName", signed: false, Codes.Normal,
            (_, _) => Ok(("Data", accounts.CreateGuest())));

        // One route with two jobs: with "issms" equal to "1" it sends a password-reset code,
        // otherwise it only answers whether the number is bound. An unbound number is thus a
        // refusal in the first case and a successful false in the second.
        Map(app, services, "/api/Account/IfRegister", signed: false, Codes.Normal, (command, _) =>
        {
            var phone = command.Text("phonenumber") ?? "";
            if (command.Text("issms") == "1")
            {
                accounts.SendResetCode(phone);
                return Ok(("Msg", "验证码已发送"));
            }
            return Ok(("Data", accounts.IsRegistered(phone)));
        });

        Map(app, services, "/api/Account/ForgetPwd", signed: false, Codes.Normal, (command, _) =>
        {
            // The "Login" member is used as the phone number here. Required runs while the
            // arguments are being built, so a missing code is refused before the number and
            // password are looked at.
            accounts.ResetPassword(command.Text("Login") ?? "", command.Text("Pwd") ?? "", Required(command.Text("Code")));
            return Ok(("Msg", "密码修改成功"));
        });

        Map(app, services, "/api/Account/Login", signed: false, Codes.Normal, (command, _) =>
        {
            var (uid, token) = accounts.SignIn(command.Text("PassPort") ?? "", command.Text("Password") ?? "");
            return Ok(("Uid", uid), ("Token", token));
        });

        Map(app, services, "/api/Home/GetUserInfo", signed: true, Codes.Normal, (_, uid) =>
        {
            // The uid comes from the verified signature, not from a separate parameter, so a
            // caller reads the account it signed for.
            var info = accounts.Info(uid!);
            var data = new JsonObject { ["PassPort"] = info.Login, ["IsPhoneNumberConfirmed"] = info.PhoneConfirmed };
            // Empty members are left out: the client keeps its own defaults for absent ones.
            if (info.Name.Length > 0) data["Name"] = info.Name;
            if (info.Sex.Length > 0) data["Sex"] = info.Sex;
            if (info.Birthday.Length > 0) data["Birthday"] = info.Birthday;
            if (info.Phone.Length > 0) data["PhoneNum"] = info.Phone;
            return Ok(("Data", data));
        });

        Map(app, services, "/api/Home/UpdateSettingInfo", signed: true, Codes.Normal, (command, uid) =>
        {
            // All three values are written together: a missing name is refused as empty, but a
            // missing "Sex" or "Birth" becomes "" and clears the stored value.
            accounts.UpdateProfile(uid!, command.DataText("Name") ?? "", command.DataText("Sex") ?? "", command.DataText("Birth") ?? "");
            return Ok(("Msg", "更新用户信息成功!"));
        });

        Map(app, services, "/api/Home/UpdatePwd", signed: true, Codes.Normal, (command, uid) =>
        {
            // A missing password becomes "", which UpdatePassword refuses.
            accounts.UpdatePassword(uid!, command.DataText("Password") ?? "");
            return Ok(("Msg", "修改密码成功!"));
        });

        // The two send-code commands read "Code" in opposite senses: unbinding's refusal is 1, binding's success is 1.
        Map(app, services, "/api/Notice/RelievePhoneNumSendCode", signed: true, new Codes(0, 1), (_, uid) =>
        {
            accounts.SendUnbindCode(uid!);
            return Ok(("Msg", "验证码已发送"));
        });

        // Refusals need 2 here because 1 already means success. Accept gets the same codes, so an
        // unsigned or malformed request is also answered with 2.
        Map(app, services, "/api/Home/SetPhoneNumSendCode", signed: true, new Codes(1, 2), (command, uid) =>
        {
            accounts.SendBindCode(uid!, command.DataText("PhoneNumber") ?? "");
            // Ok would write "Code" 0, so the success value 1 is set through Reply.
            return Reply(1, "验证码已发送");
        });

        Map(app, services, "/api/Notice/RelievePhoneNum", signed: true, Codes.Normal, (command, uid) =>
        {
            accounts.UnbindPhone(uid!, Required(command.DataText("Code")));
            return Ok(("Msg", "解除手机绑定成功!"));
        });

        Map(app, services, "/api/Home/SetPhoneNum", signed: true, Codes.Normal, (command, uid) =>
        {
            accounts.BindPhone(uid!, command.DataText("PhoneNumber") ?? "", Required(command.DataText("Code")));
            return Ok(("Msg", "绑定手机成功!"));
        });

        Map(app, services, "/api/LearnWord/GetMyWord", signed: true, Codes.Normal, (_, uid) =>
        {
            var groups = new JsonArray();
            foreach (var group in services.Groups.Groups(uid!))
                groups.Add(new JsonObject
                {
                    ["Id"] = group.Id,
                    ["MyWord"] = new JsonArray(group.Characters
                        .Select(c => (JsonNode)new JsonObject { ["zi"] = c.Txt, ["pinyin"] = c.Pinyin }).ToArray()),
                });
            return Ok(("Data", groups));
        });

        // Needs a signature although the handler ignores the uid. The reply lists only what Query
        // returned, so entered characters it does not return are simply absent from "OkWord".
        Map(app, services, "/api/LearnWord/SetWord", signed: true, Codes.Normal, (command, _) =>
        {
            var accepted = services.Groups.Query(command.DataText("Word") ?? "");
            var okWord = new JsonArray(accepted.Select(c => (JsonNode)new JsonObject
            {
                ["zi"] = c.Txt, ["pinyin"] = c.Pinyin, ["isdy"] = c.Polyphone, ["ziid"] = c.Id,
            }).ToArray());
            return Ok(("Data", new JsonObject { ["OkWord"] = okWord }));
        });

        Map(app, services, "/api/LearnWord/SaveWord", signed: true, Codes.Normal, (command, uid) =>
        {
            services.Groups.Save(uid!, command.DataText("ziid") ?? "", command.DataText("id") ?? "");
            return Ok(("Msg", "保存成功"));
        });

        // The group lesson is the one account reply that is XML: the text of a Date element.
        app.MapPost("/api/LearnWord/GetMyWordInfo", async context =>
        {
            // Map can only send a JsonObject, so this route calls Accept itself and repeats the
            // steps around it. A failure is still sent as JSON, not XML.
            var (command, uid, failure) = await Accept(context, services, signed: true, Codes.Normal);
            if (failure != null)
            {
                await failure.ExecuteAsync(context);
                return;
            }
            string xml;
            try
            {
                xml = services.Groups.LessonXml(uid!, command!.DataText("Id") ?? "", services.Learning.ScoresOf(uid!), services.Learning.Zi);
            }
            catch (RefusedException e)
            {
                // Unlike Map, which answers a refusal with status 200, this sends 404, so the
                // status alone tells the JSON refusal from the XML lesson.
                await Json(Reply(Codes.Normal.Refused, e.Message), StatusCodes.Status404NotFound).ExecuteAsync(context);
                return;
            }
            await Results.Text(xml, "text/xml; charset=utf-8", Encoding.UTF8).ExecuteAsync(context);
        });

        Map(app, services, "/api/Pelgo/Feedback", signed: true, Codes.Normal, (command, uid) =>
        {
            // "Ts" is compared with one token shared by the whole server; it comes on top of the
            // session signature that Accept has already checked. The comparison takes a time that
            // does not depend on where two values of equal length differ.
            var token = command.DataText("Ts") ?? "";
            if (!CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(token), Encoding.UTF8.GetBytes(services.FeedbackToken)))
                throw new RefusedException("反馈校验失败，请更新应用后重试");
            // Trimming comes before both checks, so text made only of spaces counts as empty and
            // outer spaces do not use up the limit. Exactly 2000 UTF-16 units pass; 2001 are
            // refused.
            var text = (command.DataText("Text") ?? "").Trim();
            if (text.Length == 0)
                throw new RefusedException("反馈内容不能为空");
            if (text.Length > 2000)
                throw new RefusedException("反馈内容太长了，请分几次发送");
            // The time is stored as UTC in the fixed-width "O" format, so sorting the column as
            // text gives time order.
            using var connection = services.Database.Open();
            connection.Execute("INSERT INTO feedback(uid, text, created_at) VALUES(@uid, @text, @now)",
                ("@uid", uid), ("@text", text), ("@now", services.Time.GetUtcNow().ToString("O")));
            return Ok(("Msg", "反馈成功"));
        });
    }

    /// <summary>
    /// Registers a POST route that runs Accept, then the handler. RefusedException gives status 200
    /// with the refusal code, FormatException gives 400, and other exceptions go on to the host.
    /// The reply is sent after the try block, so an error while writing it is not mistaken for a
    /// refusal.
    /// </summary>
    private static void Map(WebApplication app, ServerServices services, string path, bool signed, Codes codes, Handler handler) =>
        app.MapPost(path, async context =>
        {
            var (command, uid, failure) = await Accept(context, services, signed, codes);
            IResult result;
            if (failure != null)
                result = failure;
            else
            {
                try
                {
                    result = Json(handler(command!, uid));
                }
                catch (RefusedException e)
                {
                    // Status stays 200: the request was well formed, and the client learns of the
                    // refusal from "Code" and "Msg".
                    result = Json(Reply(codes.Refused, e.Message));
                }
                catch (FormatException e)
                {
                    result = Json(Reply(codes.Refused, e.Message), StatusCodes.Status400BadRequest);
                }
            }
            await result.ExecuteAsync(context);
        });

    /// <summary>Reads, parses and (for signed commands) verifies a request; returns the reply to send when it is refused.</summary>
    private static async Task<(JsonCommand? Command, string? Uid, IResult? Failure)> Accept(
        HttpContext context, ServerServices services, bool signed, Codes codes)
    {
        // Exactly one of body and refusal is expected to be set; a refusal brings its own status,
        // which is passed on.
        var (body, refusal) = await RequestBody.ReadAsync(context.Request);
        if (refusal != null)
            return (null, null, Json(Reply(codes.Refused, refusal.Message), refusal.Status));
        JsonCommand command;
        try
        {
            // An empty body is read as an empty object, so a command without parameters, such as
            // GetUserName, can be posted with no body.
            command = JsonCommand.Parse(body!.Length == 0 ? "{}"u8.ToArray() : body);
        }
        catch (FormatException e)
        {
            return (null, null, Json(Reply(codes.Refused, e.Message), StatusCodes.Status400BadRequest));
        }
        // The uid stays null even if the command names one, because nothing has proved it.
        if (!signed)
            return (command, null, null);
        // This uid is only a claim at this point; it selects the session whose token the signature
        // is then checked against. A missing uid and a missing session both give 401 but with
        // different messages.
        var uid = command.Uid;
        var token = uid == null ? null : services.Sessions.TokenOf(uid);
        if (token == null)
            return (null, null, Json(Reply(codes.Refused, uid == null ? JsonCommand.UnsignedMessage : "登录已失效，请重新登录"),
                StatusCodes.Status401Unauthorized));
        // Verify returns null when the signature holds, otherwise the message to show. The uid may
        // be handed to a handler only after this check.
        var problem = command.Verify(token, services.Time.GetUtcNow());
        if (problem != null)
            return (null, null, Json(Reply(codes.Refused, problem), StatusCodes.Status401Unauthorized));
        return (command, uid, null);
    }

    /// <summary>
    /// Trims the code, so spaces around a pasted one do no harm; null, empty or blank input is
    /// refused before the service is called.
    /// </summary>
    private static string Required(string? value) =>
        string.IsNullOrWhiteSpace(value) ? throw new RefusedException("请输入验证码") : value.Trim();

    /// <summary>
    /// Starts from "Code" 0 and a general success message, then sets the given members over it.
    /// Ok(("Msg", "保存成功")) therefore replaces the message and adds nothing, while Ok(("Data", x))
    /// keeps the general message and adds "Data".
    /// </summary>
    private static JsonObject Ok(params (string Name, JsonNode? Value)[] members)
    {
        var reply = new JsonObject { ["Code"] = 0, ["Msg"] = "成功" };
        foreach (var (name, value) in members)
            reply[name] = value;
        return reply;
    }

    private static JsonObject Reply(int code, string message) => new() { ["Code"] = code, ["Msg"] = message };

    /// <summary>
    /// Serializes here rather than through Results.Json, so that ReplyJson applies and the charset
    /// is stated.
    /// </summary>
    private static IResult Json(JsonObject reply, int status = StatusCodes.Status200OK) =>
        Results.Text(reply.ToJsonString(ReplyJson), "application/json; charset=utf-8", Encoding.UTF8, status);
}
