using System.Security;
using System.Text;
using System.Text.Json.Nodes;

namespace Kelvo.Net;

/// <summary>
/// Every command the app sends. Each operation builds one payload and queues it on the caller's queue
/// under its fixed key; nothing is sent until the caller starts the queue.
/// </summary>
public static class XmlCommand
{
    // Account API (JSON).

    public static void GetUserName(WebRequestDownloadItem queue) =>
        Json(queue, "/api/Account/GetUserName", "GetUserName", new JsonObject
        {
            ["comefrom"] = "zb",
            ["platform"] = "pc",
        });

    public static void IfRegister(string phoneNumber, int type, WebRequestDownloadItem queue) =>
        Json(queue, "/api/Account/IfRegister", "IfRegister", new JsonObject
        {
            ["phonenumber"] = phoneNumber,
            ["issms"] = type,
            ["comefrom"] = "zb",
            ["platform"] = "pc",
        });

    public static void ForgetPwd(string account, string password, string code, WebRequestDownloadItem queue) =>
        Json(queue, "/api/Account/ForgetPwd", "ForgetPwd", new JsonObject
        {
            ["Login"] = account,
            ["Pwd"] = password,
            ["Code"] = code,
        });

    public static void AccountLogin(string passport, string password, WebRequestDownloadItem queue) =>
        Json(queue, "/api/Account/Login", "AccountLogin", new JsonObject
        {
            ["PassPort"] = passport,
            ["Password"] = password,
            ["platform"] = GlobalData.Platform,
        });

    /// <summary>Carries no member: the empty JSON value, which the queue turns into a signed object.</summary>
    public static void GetUserInfo(WebRequestDownloadItem queue) =>
        queue.AddList(GlobalData.PostServer + "/api/Home/GetUserInfo", CompactJson.Empty, PostType.Json, "GetUserInfo");

    public static void UpdateSettingInfo(WebRequestDownloadItem queue, string Name, string Sex, string Birth) =>
        WithData(queue, "/api/Home/UpdateSettingInfo", "UpdateSettingInfo", new JsonObject
        {
            ["Name"] = Name,
            ["Sex"] = Sex,
            ["Birth"] = Birth,
        });

    public static void UpdatePwd(WebRequestDownloadItem queue, string password) =>
        WithData(queue, "/api/Home/UpdatePwd", "UpdatePwd", new JsonObject { ["Password"] = password });

    public static void RelievePhoneNumSendcCode(WebRequestDownloadItem queue) =>
        WithData(queue, "/api/Notice/RelievePhoneNumSendCode", "RelievePhoneNumSendCode", null);

    public static void SetPhoneNumSendCode(string PhoneNumber, WebRequestDownloadItem queue) =>
        WithData(queue, "/api/Home/SetPhoneNumSendCode", "SetPhoneNumSendCode",
            new JsonObject { ["PhoneNumber"] = PhoneNumber });

    public static void RelievePhoneNum(string code, WebRequestDownloadItem queue) =>
        WithData(queue, "/api/Notice/RelievePhoneNum", "RelievePhoneNum", new JsonObject { ["Code"] = code });

    public static void SetPhoneNum(string code, string phoneNumber, WebRequestDownloadItem queue) =>
        WithData(queue, "/api/Home/SetPhoneNum", "SetPhoneNum", new JsonObject
        {
            ["Code"] = code,
            ["PhoneNumber"] = phoneNumber,
        });

    public static void GetMyWord(WebRequestDownloadItem queue) =>
        WithData(queue, "/api/LearnWord/GetMyWord", "GetMyWord", null);

    public static void SetWord(string Word, WebRequestDownloadItem queue) =>
        WithData(queue, "/api/LearnWord/SetWord", "SetWord", new JsonObject { ["Word"] = Word });

    public static void SaveWord(string ziid, string id, WebRequestDownloadItem queue) =>
        WithData(queue, "/api/LearnWord/SaveWord", "SaveWord", new JsonObject
        {
            ["ziid"] = ziid,
            ["id"] = id,
        });

    public static void GetMyWordInfo(string id, WebRequestDownloadItem queue) =>
        WithData(queue, "/api/LearnWord/GetMyWordInfo", "GetMyWordInfo", new JsonObject { ["Id"] = id });

    public static void Feedback(string text, WebRequestDownloadItem queue) =>
        Json(queue, "/api/Pelgo/Feedback", "Feedback", new JsonObject
        {
            ["Data"] = new JsonObject
            {
                ["Text"] = text,
                ["Ts"] = GlobalData.FeedbackToken,
            },
        });

    // Learning server (XML).

    public static void StartLearn(WebRequestDownloadItem queue) =>
        Xml(queue, GlobalData.LearnServer, "StartLearn", "startLearn", ("Uid", GlobalData.Uid), ("Tag", ""));

    public static void Login(WebRequestDownloadItem queue) =>
        Xml(queue, GlobalData.LearnServer, "Login", "Login", ("Uid", GlobalData.Uid));

    public static void LearnState(WebRequestDownloadItem queue) =>
        Xml(queue, GlobalData.LearnServer, "LearnState", "LearnState", ("Uid", GlobalData.Uid), ("Tag", ""));

    /// <summary>The learner's completed days and score spread, for the parents' progress chart.</summary>
    public static void LearnHistory(WebRequestDownloadItem queue) =>
        Xml(queue, GlobalData.LearnServer, "LearnHistory", "LearnHistory", ("Uid", GlobalData.Uid), ("Tag", ""));

    public static void LearnSetup(WebRequestDownloadItem queue, int setup, string rate, string times) =>
        Xml(queue, GlobalData.LearnServer, "LearnSetup", "LearnSetup",
            ("Time", times), ("Rate", rate), ("Sp", Number(setup)), ("Uid", GlobalData.Uid), ("Tag", ""));

    /// <summary>The stars (1 to 3) that a quiz of today's lesson earned; the reply is the "Rewards" reply.</summary>
    public static void QuizStars(WebRequestDownloadItem queue, int quiz, int stars) =>
        Xml(queue, GlobalData.LearnServer, "QuizStars", "QuizStars",
            ("Uid", GlobalData.Uid), ("Quiz", Number(quiz)), ("Stars", Number(stars)), ("Tag", ""));

    /// <summary>
    /// The learner's stars and stickers per learning day, under <paramref name="key"/>: the home screen and the
    /// lesson's reward screen ask at the same moment, and two replies under one key would lose one.
    /// </summary>
    public static void Rewards(WebRequestDownloadItem queue, string key = "Rewards") =>
        Xml(queue, GlobalData.LearnServer, key, "Rewards", ("Uid", GlobalData.Uid), ("Tag", ""));

    public static void ChangeInfo(int LearnNum, int ReviewDays, WebRequestDownloadItem queue) =>
        Xml(queue, GlobalData.LearnServer, "ChangeInfo", "ChangeInfo",
            ("ReviewDays", Number(ReviewDays)), ("LearnNum", Number(LearnNum)), ("Uid", GlobalData.Uid), ("Tag", ""),
            ("ETimes", "30"), ("AnswerTime", "6"), ("xxms", "0"), ("YY", "0"));

    /// <summary>The story menu sends the story number, the chapter screen the chapter identifier ("3-2").</summary>
    public static void StoryMenu(WebRequestDownloadItem queue, int StoryId) => StoryMenu(queue, Number(StoryId));

    public static void StoryMenu(WebRequestDownloadItem queue, string StoryId) =>
        Xml(queue, GlobalData.LearnServer, "StoryMenu", "storyMenu",
            ("StoryId", StoryId), ("Uid", GlobalData.Uid), ("Tag", ""));

    public static void ShiZiBaoDian(int page, WebRequestDownloadItem queue) =>
        Xml(queue, GlobalData.LearnServer, "ShiZiBaoDian", "shizibaodian",
            ("Page", Number(page)), ("Uid", GlobalData.Uid), ("Tag", ""));

    public static void Manager_Config_SetZi(int ziID, WebRequestDownloadItem queue) =>
        Xml(queue, GlobalData.LearnServer, "Manager_Config_SetZi", "Manager_Config_SetZi",
            ("Zi", Number(ziID)), ("Uid", GlobalData.Uid), ("Tag", ""));

    public static void SetBook(int BookId, WebRequestDownloadItem queue) =>
        Xml(queue, GlobalData.LearnServer, "SetBook", "setBook",
            ("Book", Number(BookId)), ("Uid", GlobalData.Uid), ("Tag", ""));

    /// <summary>The generic learning-server command: "getRevise", "weekOver", "monthOver".</summary>
    public static void getCmd(string Cmd, WebRequestDownloadItem queue, string Param) =>
        Xml(queue, GlobalData.LearnServer, "getCmd", Cmd, ("Uid", GlobalData.Uid), ("Tag", ""), ("Param", Param));

    // Poem server (XML).

    public static void TangShiGroup(WebRequestDownloadItem queue, int page) =>
        Xml(queue, GlobalData.PoemServer, "TangShiGroup", "TangShiList",
            ("Uid", GlobalData.Uid), ("Page", Number(page)), ("Tag", ""));

    public static void TangShiRead(WebRequestDownloadItem queue, int Tid) =>
        Xml(queue, GlobalData.PoemServer, "TangShiRead", "TangshiRead",
            ("Uid", GlobalData.Uid), ("Tid", Number(Tid)), ("Tag", ""));

    // Payload builders.

    private static void Json(WebRequestDownloadItem queue, string path, string key, JsonObject payload) =>
        queue.AddList(GlobalData.PostServer + path, CompactJson.Write(payload), PostType.Json, key);

    // The commands with a "Data" member followed by the platform; a missing Data is the empty JSON value.
    private static void WithData(WebRequestDownloadItem queue, string path, string key, JsonObject? data) =>
        Json(queue, path, key, new JsonObject
        {
            ["Data"] = data ?? CompactJson.EmptyValue(),
            ["platform"] = GlobalData.Platform,
        });

    /// <summary>
    /// The XML text of a command: root "root" with the command name, children in order, no declaration and
    /// no whitespace. Values are escaped, which changes none of the ids and numbers the app sends.
    /// </summary>
    public static string BuildXml(string name, params (string Element, string Value)[] children)
    {
        var xml = new StringBuilder("<root name=\"").Append(SecurityElement.Escape(name)).Append("\">");
        foreach (var (element, value) in children)
            xml.Append('<').Append(element).Append('>')
               .Append(SecurityElement.Escape(value ?? ""))
               .Append("</").Append(element).Append('>');
        return xml.Append("</root>").ToString();
    }

    private static void Xml(WebRequestDownloadItem queue, string address, string key, string name,
        params (string Element, string Value)[] children) =>
        queue.AddList(address, BuildXml(name, children), PostType.Xml, key);

    private static string Number(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
