using System.Xml;

namespace Kelvo.Shell;

// The process-wide state of the app: settings, identity, learning progress and the shared documents.
// Nothing here is saved to the device; screens that change account reset what they need.
public partial class GlobalData
{
    // Settings. The desktop program replaces the addresses at start-up (embedded stand-in servers or
    // remote ones); these defaults only name a local server.

    /// <summary>Resource library base address; ends with the folder "KV/", paths are appended directly.</summary>
    public static string LibRemote = "http://127.0.0.1:5000/KV/";

    /// <summary>Account API base address: scheme and host only, no trailing slash.</summary>
    public static string PostServer = "http://127.0.0.1:5000";

    /// <summary>Full address of the learning server's XML handler.</summary>
    public static string LearnServer = "http://127.0.0.1:5000/dorva.ashx";

    /// <summary>Full address of the poem server's XML handler (its own host).</summary>
    public static string PoemServer = "http://127.0.0.1:5001/qimeng.ashx";

    /// <summary>Points the app at its four servers.</summary>
    public static void UseServers(string accountApi, string learnServer, string poemServer, string library)
    {
        PostServer = accountApi;
        LearnServer = learnServer;
        PoemServer = poemServer;
        LibRemote = library;
    }

    public static string Version = "1.8.6";
    public static string Platform = "android";
    public static bool IsPlayBackMusic = true;

    /// <summary>The token the account API expects with every feedback: 16 upper-case hexadecimal digits.</summary>
    public static string FeedbackToken = "4B454C564F464242";

    /// <summary>The password of every guest account; six digits agreed with the account server.</summary>
    public static string GuestPassword = "246810";

    // Identity and profile.
    public static string Uid = "";
    public static string Token = "";
    public static string UserAccount = "";
    public static string UserBbName = "游客";
    public static string Face = "";
    public static string PhoneNum = "";
    public static bool IsPhoneNumberConfirmed;
    public static string Birthday = "";
    public static string UserSex = "";
    public static string UserProvince = "";
    public static string UserCity = "";
    public static string UserTown = "";
    /// <summary>Whole years from <see cref="Birthday"/>, worked out at sign-in.</summary>
    public static int Age;

    // Learning progress, filled by the home screen.
    public static int LearnNum;
    public static int ReviewDays;
    public static int StudySetup;
    public static int LearnTodays = 1;
    public static int LearnCount = 1;
    public static int MapID = 1;
    public static int StoryID;
    public static int StoryChapterId;
    public static bool IsTodayTaskDone;
    public static bool ISLearnAllDone;
    public static bool IsReserveStart;
    public static bool IsYuXiStart;

    // Documents, created once and refilled in place.
    public static XmlDocument UserSZXml = new();
    public static XmlDocument QianTianLeranZiXml = new();
    public static XmlDocument ZuoTianLeranZiXml = new();
    public static XmlDocument TodayLeranZiXml = new();
    public static XmlDocument MingTianLeranZiXml = new();
    public static XmlDocument? LeranZiXml;
    public static XmlDocument AddressXml = new();

    /// <summary>
    /// Puts every identity, progress and document field back to its start-up default. Settings stay as
    /// they are. Used where a run starts afresh (a test, a new host object).
    /// </summary>
    public static void ResetState()
    {
        Uid = ""; Token = ""; UserAccount = ""; UserBbName = "游客"; Face = ""; PhoneNum = "";
        IsPhoneNumberConfirmed = false; Birthday = ""; UserSex = "";
        UserProvince = ""; UserCity = ""; UserTown = ""; Age = 0;
        LearnNum = 0; ReviewDays = 0; StudySetup = 0; LearnTodays = 1; LearnCount = 1; MapID = 1; StoryID = 0; StoryChapterId = 0;
        IsTodayTaskDone = false; ISLearnAllDone = false; IsReserveStart = false; IsYuXiStart = false;
        UserSZXml = new(); QianTianLeranZiXml = new(); ZuoTianLeranZiXml = new();
        TodayLeranZiXml = new(); MingTianLeranZiXml = new(); LeranZiXml = null; AddressXml = new();
    }
}
