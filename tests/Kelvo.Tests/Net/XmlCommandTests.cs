/*
 * Pins the exact text that account and learning commands put on the request queue; nothing is
 * sent, as no test here starts a load. Two tables pair a key with the expected address and
 * payload, Queue turns the key into the matching XmlCommand call with fixed arguments, and the two
 * theories compare the queue's parallel lists with the row. The constructor puts known addresses
 * and a known Uid into GlobalData and Dispose puts the old values back, so each case starts from
 * the same state. Two further facts cover when that state is read and how free text is escaped.
 */
using Kelvo.Net;
using Kelvo.Shell;

namespace Kelvo.Tests.Net;

[Collection(GlobalStateCollection.Name)]
public sealed class XmlCommandTests : IDisposable
{
    private const string Post = "https://api.example.test";
    private const string Learn = "https://learn.example.test/dorva.ashx";
    private const string Poem = "https://poem.example.test/qimeng.ashx";
    /// <summary>
    /// Taken by the field initializer, which runs before the constructor body overwrites these
    /// values. The order must match the assignment in Dispose: all four are strings, so a swap
    /// would still compile.
    /// </summary>
    private readonly (string, string, string, string) saved =
        (GlobalData.PostServer, GlobalData.LearnServer, GlobalData.PoemServer, GlobalData.Uid);

    public XmlCommandTests()
    {
        GlobalData.PostServer = Post;
        GlobalData.LearnServer = Learn;
        GlobalData.PoemServer = Poem;
        GlobalData.Uid = "123";
    }

    public void Dispose() =>
        (GlobalData.PostServer, GlobalData.LearnServer, GlobalData.PoemServer, GlobalData.Uid) = saved;

    /// <summary>
    /// Static member data is read without an instance, so the rows cannot count on the
    /// constructor's GlobalData values and spell out the same constants instead. Payloads are
    /// compared as text, so property order and quoting count: issms is the bare number 1, while the
    /// code "4321" is a string. The feedback row takes its token from GlobalData.
    /// </summary>
    public static TheoryData<string, string, string> JsonCommands => new()
    {
        { "GetUserName", Post + "/api/Account/GetUserName", """{"comefrom":"zb","platform":"pc"}""" },
        { "IfRegister", Post + "/api/Account/IfRegister", """{"phonenumber":"13800000000","issms":1,"comefrom":"zb","platform":"pc"}""" },
        { "ForgetPwd", Post + "/api/Account/ForgetPwd", """{"Login":"13800000000","Pwd":"secret","Code":"4321"}""" },
        { "AccountLogin", Post + "/api/Account/Login", """{"PassPort":"13800000000","Password":"secret","platform":"android"}""" },
        { "GetUserInfo", Post + "/api/Home/GetUserInfo", "\"\"" },
        { "UpdateSettingInfo", Post + "/api/Home/UpdateSettingInfo", """{"Data":{"Name":"Mia","Sex":"girl","Birth":"2019-05-01"},"platform":"android"}""" },
        { "UpdatePwd", Post + "/api/Home/UpdatePwd", """{"Data":{"Password":"secret"},"platform":"android"}""" },
        { "RelievePhoneNumSendCode", Post + "/api/Notice/RelievePhoneNumSendCode", """{"Data":"","platform":"android"}""" },
        { "SetPhoneNumSendCode", Post + "/api/Home/SetPhoneNumSendCode", """{"Data":{"PhoneNumber":"13800000000"},"platform":"android"}""" },
        { "RelievePhoneNum", Post + "/api/Notice/RelievePhoneNum", """{"Data":{"Code":"4321"},"platform":"android"}""" },
        { "SetPhoneNum", Post + "/api/Home/SetPhoneNum", """{"Data":{"Code":"4321","PhoneNumber":"13800000000"},"platform":"android"}""" },
        { "GetMyWord", Post + "/api/LearnWord/GetMyWord", """{"Data":"","platform":"android"}""" },
        { "SetWord", Post + "/api/LearnWord/SetWord", """{"Data":{"Word":"abc"},"platform":"android"}""" },
        { "SaveWord", Post + "/api/LearnWord/SaveWord", """{"Data":{"ziid":"7,8","id":"3"},"platform":"android"}""" },
        { "GetMyWordInfo", Post + "/api/LearnWord/GetMyWordInfo", """{"Data":{"Id":"3"},"platform":"android"}""" },
        { "Feedback", Post + "/api/Pelgo/Feedback", "{\"Data\":{\"Text\":\"hello\",\"Ts\":\"" + GlobalData.FeedbackToken + "\"}}" },
    };

    /// <summary>
    /// The root's name attribute need not equal the queue key: StartLearn goes with startLearn, and
    /// TangShiGroup with TangShiList. The 123 is the Uid set by the constructor. Only the two
    /// TangShi rows go to the poem address.
    /// </summary>
    public static TheoryData<string, string, string> XmlCommands => new()
    {
        { "StartLearn", Learn, "<root name=\"startLearn\"><Uid>123</Uid><Tag></Tag></root>" },
        { "Login", Learn, "<root name=\"Login\"><Uid>123</Uid></root>" },
        { "LearnState", Learn, "<root name=\"LearnState\"><Uid>123</Uid><Tag></Tag></root>" },
        { "LearnHistory", Learn, "<root name=\"LearnHistory\"><Uid>123</Uid><Tag></Tag></root>" },
        { "LearnSetup", Learn, "<root name=\"LearnSetup\"><Time>95</Time><Rate>80</Rate><Sp>2</Sp><Uid>123</Uid><Tag></Tag></root>" },
        { "QuizStars", Learn, "<root name=\"QuizStars\"><Uid>123</Uid><Quiz>2</Quiz><Stars>3</Stars><Tag></Tag></root>" },
        { "Rewards", Learn, "<root name=\"Rewards\"><Uid>123</Uid><Tag></Tag></root>" },
        { "ChangeInfo", Learn, "<root name=\"ChangeInfo\"><ReviewDays>3</ReviewDays><LearnNum>5</LearnNum><Uid>123</Uid><Tag></Tag><ETimes>30</ETimes><AnswerTime>6</AnswerTime><xxms>0</xxms><YY>0</YY></root>" },
        { "StoryMenu", Learn, "<root name=\"storyMenu\"><StoryId>12</StoryId><Uid>123</Uid><Tag></Tag></root>" },
        { "ShiZiBaoDian", Learn, "<root name=\"shizibaodian\"><Page>2</Page><Uid>123</Uid><Tag></Tag></root>" },
        { "Manager_Config_SetZi", Learn, "<root name=\"Manager_Config_SetZi\"><Zi>305</Zi><Uid>123</Uid><Tag></Tag></root>" },
        { "SetBook", Learn, "<root name=\"setBook\"><Book>4</Book><Uid>123</Uid><Tag></Tag></root>" },
        { "getCmd", Learn, "<root name=\"weekOver\"><Uid>123</Uid><Tag></Tag><Param>1,2,3</Param></root>" },
        { "TangShiGroup", Poem, "<root name=\"TangShiList\"><Uid>123</Uid><Page>1</Page><Tag></Tag></root>" },
        { "TangShiRead", Poem, "<root name=\"TangshiRead\"><Uid>123</Uid><Tid>9</Tid><Tag></Tag></root>" },
    };

    /// <summary>
    /// Each case's arguments must be the values its table row expects, so change the two together.
    /// A key without a case throws, which keeps a new row from passing unnoticed.
    /// </summary>
    private static void Queue(string key, WebRequestDownloadItem q)
    {
        switch (key)
        {
            case "GetUserName": XmlCommand.GetUserName(q); break;
            case "IfRegister": XmlCommand.IfRegister("13800000000", 1, q); break;
            case "ForgetPwd": XmlCommand.ForgetPwd("13800000000", "secret", "4321", q); break;
            case "AccountLogin": XmlCommand.AccountLogin("13800000000", "secret", q); break;
            case "GetUserInfo": XmlCommand.GetUserInfo(q); break;
            case "UpdateSettingInfo": XmlCommand.UpdateSettingInfo(q, "Mia", "girl", "2019-05-01"); break;
            case "UpdatePwd": XmlCommand.UpdatePwd(q, "secret"); break;
            // The method's spelling differs from the key it queues under, RelievePhoneNumSendCode.
            case "RelievePhoneNumSendCode": XmlCommand.RelievePhoneNumSendcCode(q); break;
            case "SetPhoneNumSendCode": XmlCommand.SetPhoneNumSendCode("13800000000", q); break;
            case "RelievePhoneNum": XmlCommand.RelievePhoneNum("4321", q); break;
            // The code comes before the phone number and both are strings; swapped, the payload
            // would carry them under each other's names.
            case "SetPhoneNum": XmlCommand.SetPhoneNum("4321", "13800000000", q); break;
            case "GetMyWord": XmlCommand.GetMyWord(q); break;
            case "SetWord": XmlCommand.SetWord("abc", q); break;
            case "SaveWord": XmlCommand.SaveWord("7,8", "3", q); break;
            case "GetMyWordInfo": XmlCommand.GetMyWordInfo("3", q); break;
            case "Feedback": XmlCommand.Feedback("hello", q); break;
            case "StartLearn": XmlCommand.StartLearn(q); break;
            case "Login": XmlCommand.Login(q); break;
            case "LearnState": XmlCommand.LearnState(q); break;
            case "LearnHistory": XmlCommand.LearnHistory(q); break;
            // The arguments run opposite to the document: 2 becomes Sp, "80" Rate and "95" Time,
            // while Time is written first.
            case "LearnSetup": XmlCommand.LearnSetup(q, 2, "80", "95"); break;
            case "QuizStars": XmlCommand.QuizStars(q, 2, 3); break;
            case "Rewards": XmlCommand.Rewards(q); break;
            // LearnNum takes 5 and ReviewDays 3; ETimes, AnswerTime, xxms and YY in the expected
            // document are not passed here, so ChangeInfo supplies them itself.
            case "ChangeInfo": XmlCommand.ChangeInfo(5, 3, q); break;
            case "StoryMenu": XmlCommand.StoryMenu(q, 12); break;
            case "ShiZiBaoDian": XmlCommand.ShiZiBaoDian(2, q); break;
            case "Manager_Config_SetZi": XmlCommand.Manager_Config_SetZi(305, q); break;
            case "SetBook": XmlCommand.SetBook(4, q); break;
            // The first argument becomes the root's name, but the queue key stays getCmd, so
            // replies to different commands sent this way are found under the same key.
            case "getCmd": XmlCommand.getCmd("weekOver", q, "1,2,3"); break;
            case "TangShiGroup": XmlCommand.TangShiGroup(q, 1); break;
            case "TangShiRead": XmlCommand.TangShiRead(q, 9); break;
            default: throw new ArgumentOutOfRangeException(nameof(key), key, null);
        }
    }

    [Theory]
    [MemberData(nameof(JsonCommands))]
    public void Json_commands_queue_their_payload_under_their_key(string key, string url, string payload)
    {
        var queue = new WebRequestDownloadItem();
        Queue(key, queue);

        // One-element comparisons also prove that the call queued nothing else; the four lists
        // describe the same request at the same index.
        Assert.Equal([url], queue.PostList);
        Assert.Equal([payload], queue.PostData);
        Assert.Equal([PostType.Json], queue.postTypes);
        Assert.Equal([key], queue.PostNameList);
    }

    [Theory]
    [MemberData(nameof(XmlCommands))]
    public void Xml_commands_queue_their_document_under_their_key(string key, string url, string payload)
    {
        var queue = new WebRequestDownloadItem();
        Queue(key, queue);

        Assert.Equal([url], queue.PostList);
        Assert.Equal([payload], queue.PostData);
        Assert.Equal([PostType.Xml], queue.postTypes);
        Assert.Equal([key], queue.PostNameList);
        // Every payload is a well-formed document without a declaration.
        var document = new System.Xml.XmlDocument();
        // The payload already equals the queued text, so loading it here checks the queued
        // document too.
        document.LoadXml(payload);
        Assert.Equal("root", document.DocumentElement!.Name);
    }

    /// <summary>
    /// The payload is built when the command is called, not when the queue is loaded: the first
    /// entry keeps 77 after Uid moves to 78. It also shows that a repeated key adds a second entry
    /// rather than replacing the first.
    /// </summary>
    [Fact]
    public void Commands_read_the_global_state_when_queued()
    {
        var queue = new WebRequestDownloadItem();
        GlobalData.Uid = "77";
        XmlCommand.Login(queue);
        GlobalData.Uid = "78";
        XmlCommand.Login(queue);

        Assert.Equal(["<root name=\"Login\"><Uid>77</Uid></root>", "<root name=\"Login\"><Uid>78</Uid></root>"], queue.PostData);
    }

    [Fact]
    public void Feedback_text_with_quotes_and_chinese_stays_valid_json()
    {
        var queue = new WebRequestDownloadItem();
        XmlCommand.Feedback("【反馈】\"好\"", queue);

        // Compares the parsed value because JSON may write the same characters raw or as escapes;
        // an unescaped quote would make Parse throw.
        var parsed = System.Text.Json.Nodes.JsonNode.Parse(queue.PostData[0])!;
        Assert.Equal("【反馈】\"好\"", (string?)parsed["Data"]!["Text"]);
    }
}
