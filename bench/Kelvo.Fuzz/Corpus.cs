/*
 * Gathers the byte inputs that the fuzzer starts from, grouped by kind. CaptureAsync starts the
 * servers, swaps the process-wide HttpTransport.Shared for one that runs through Recorder, and
 * lets RecordSession drive a headless client. The recorded exchanges are then sorted into kinds by
 * URL and content, and packaged files are added from disk. FuzzRunner looks up a target's seeds by
 * kind and hands Tokens to the Mutator. Because the transport is shared, two captures must not
 * overlap, nor other traffic run during one.
 */
using System.Text;
using Kelvo.Account;
using Kelvo.Learn;
using Kelvo.Net;
using Kelvo.Platform.Headless;
using Kelvo.Platform.Net;
using Kelvo.Server;
using Kelvo.Server.Content;
using Kelvo.Shell;

namespace Kelvo.Fuzz;

/// <summary>
/// The seed inputs: requests and replies recorded on the wire while a new guest signs in through the real login
/// screen and the client posts its commands to the stand-in servers, plus the content pack's quiz bundles and the
/// app's own UI packages and pinyin lesson document.
/// </summary>
public sealed class Corpus
{
    /// <summary>
    /// These names are the keys of the corpus: a FuzzTarget picks its seeds by one of them, and the
    /// indexer puts the name in its error message.
    /// </summary>
    public const string AccountReplies = "account replies";
    public const string DayDocuments = "day documents";
    public const string ReviewReplies = "review";
    public const string OtherXmlReplies = "other XML replies";
    public const string QuizBundles = "quiz bundles";
    public const string PackageXml = "package XML";
    public const string PinyinDocument = "PY";
    public const string JsonRequests = "JSON requests";
    public const string XmlRequests = "XML requests";

    private readonly Dictionary<string, List<byte[]>> entries = [];

    /// <summary>
    /// An absent kind throws here, since Mutator.Next needs at least one entry to choose from. The
    /// arrays are handed out uncopied and the runner feeds them to the target as they are, so a
    /// target must not write to its input.
    /// </summary>
    public IReadOnlyList<byte[]> this[string kind] => entries.TryGetValue(kind, out var list) && list.Count > 0
        ? list
        : throw new InvalidOperationException($"the corpus has no {kind}");

    public IEnumerable<string> Kinds => entries.Keys;

    public int Count(string kind) => entries.TryGetValue(kind, out var list) ? list.Count : 0;

    private void Add(string kind, byte[] bytes)
    {
        if (!entries.TryGetValue(kind, out var list)) entries[kind] = list = [];
        // Compared byte by byte, so repeated identical replies give one seed and do not weigh on
        // the mutator's random choice.
        if (!list.Any(b => b.AsSpan().SequenceEqual(bytes))) list.Add(bytes);
    }

    /// <summary>Words of the formats (element, attribute and member names) for the mutator's tokens.</summary>
    public IEnumerable<string> Tokens()
    {
        // The mutator picks tokens by index, so a seed replays the same inputs only with the same
        // corpus and the same token order.
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var bytes in entries.Where(e => e.Key is not QuizBundles).SelectMany(e => e.Value))
        {
            var text = Encoding.UTF8.GetString(bytes);
            // The whole match is kept, punctuation included: <Date etime="5"> gives <Date and
            // etime=", and {"id":1} gives "id": with its colon. An edit can thus insert the start
            // of an element, attribute or member.
            foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(text, "<([A-Za-z_][A-Za-z0-9_]*)|([A-Za-z_][A-Za-z0-9_]*)=\"|\"([A-Za-z_][A-Za-z0-9_]*)\":"))
                names.Add(m.Value);
            // Checked after a whole entry, so the set can end somewhat above 400.
            if (names.Count > 400) break;
        }
        return names;
    }

    /// <summary>Records a real session against freshly started stand-in servers and reads the packaged files.</summary>
    public static async Task<Corpus> CaptureAsync()
    {
        var corpus = new Corpus();
        var folder = Path.Combine(Path.GetTempPath(), "kelvo-fuzz-" + Guid.NewGuid().ToString("N"));
        var recorder = new Recorder();
        var previous = HttpTransport.Shared;
        try
        {
            // Declared inside the try block, so the servers are shut down before the finally block
            // deletes their data folder.
            await using var servers = await KelvoServers.StartAsync(new KelvoServerOptions { DataDirectory = folder });
            HttpTransport.Shared = new HttpTransport(recorder);
            RecordSession(servers);
            foreach (var (url, request, reply) in recorder.Exchanges)
            {
                // The account API lives under /api/ (the learning server may share its listener).
                var isJson = new Uri(url).AbsolutePath.StartsWith("/api/", StringComparison.Ordinal);
                // A request without a body is no use as a seed, but its reply is still kept.
                if (request.Length > 0) corpus.Add(isJson ? JsonRequests : XmlRequests, request);
                if (isJson) corpus.Add(AccountReplies, reply);
                else corpus.Add(KindOfXmlReply(Encoding.UTF8.GetString(reply)), reply);
            }
        }
        finally
        {
            HttpTransport.Shared = previous;
            // A file still in use, or a folder that was never made, does not fail the capture.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }

        var library = Path.Combine(ContentPack.FindDefaultDirectory() ?? throw new InvalidOperationException("no content pack found"), "KV", "lib", "Game", "Android");
        // One bundle of each form is enough: the others differ in colours and texts only.
        foreach (var name in new[] { "LearnGame1_1_1", "LearnGame1_2_2", "LearnGame1_3_3", "LearnGame_2_1", "LearnGame_7_2", "LearnGame_30_3" })
            corpus.Add(QuizBundles, File.ReadAllBytes(Path.Combine(library, name + ".respak")));
        // Sorted because the file system promises no order, and the position of a seed decides
        // which one the mutator draws.
        foreach (var package in Directory.GetDirectories(Path.Combine(AppContext.BaseDirectory, "Assets", "UI")).Order())
            corpus.Add(PackageXml, File.ReadAllBytes(Path.Combine(package, "package.xml")));
        corpus.Add(PinyinDocument, File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Assets", "PY.xml")));
        return corpus;
    }

    /// <summary>
    /// The order of the tests matters: both review replies and day documents can hold &lt;Date, and
    /// only etime somewhere in the text tells them apart. A reply with &lt;Date but no etime is a
    /// day document, as is one with &lt;UserInfo.
    /// </summary>
    private static string KindOfXmlReply(string text) =>
        text.Contains("<Date", StringComparison.Ordinal) && text.Contains("etime", StringComparison.Ordinal) ? ReviewReplies
        : text.Contains("<Date", StringComparison.Ordinal) || text.Contains("<UserInfo", StringComparison.Ordinal) ? DayDocuments
        : OtherXmlReplies;

    // A new guest through the login screen, then the commands the home screen and the other screens post.
    private static void RecordSession(RunningKelvoServers servers)
    {
        // The server addresses and the first screen are set before Start, so the app comes up on
        // the login screen and talks to the recorded servers.
        GlobalData.UseServers(servers.AccountApi, servers.LearnServer, servers.PoemServer, servers.Library);
        var app = HeadlessPlatform.Create();
        CheckUpdateVersion.FirstScreen = () => new LoginView();
        KelvoApp.Start(app.Engine);
        app.Engine.Preferences.SetInt(LoginView.AgreeKey, 1);
        var login = app.Engine.Host.GetComponent<LoginView>()!;
        login.OnYouKeZhuCeClick();
        RunUntil(app, () => login.YouKePanelUI is not null);
        app.Driver.Click("LoginView/NewUserUI/Btn_Confirm");
        // Waits for the home screen to finish its own loading, so that its requests are done
        // before the batches below are posted.
        RunUntil(app, () => app.Engine.Host.GetComponent<MainUI>() is { contentPanel: not null } home && !home.loader.IsLoad);

        Post(app, q =>
        {
            XmlCommand.LearnState(q);
            XmlCommand.LearnHistory(q);
            XmlCommand.StoryMenu(q, 1);
            XmlCommand.ShiZiBaoDian(1, q);
            XmlCommand.TangShiGroup(q, 1);
            XmlCommand.TangShiRead(q, 1);
            XmlCommand.getCmd("getRevise", q, "");
            XmlCommand.GetMyWord(q);
            XmlCommand.GetUserInfo(q);
        });
        // These commands carry changes and the ones above mostly ask for data; the Chinese texts
        // also bring multi-byte characters into the seeds.
        Post(app, q =>
        {
            XmlCommand.LearnSetup(q, 1, "", "");
            XmlCommand.QuizStars(q, 1, 2);
            XmlCommand.ChangeInfo(6, 1, q);
            XmlCommand.SetWord("天地人", q);
            XmlCommand.Feedback("我喜欢这里的故事", q);
        });
        Post(app, q =>
        {
            XmlCommand.StartLearn(q);
            XmlCommand.Login(q);
            XmlCommand.SetBook(111, q);
        });
        app.Engine.Quit();
    }

    private static void Post(HeadlessPlatform app, Action<WebRequestDownloadItem> queue)
    {
        // Each batch gets a screen of its own, used only for its loader, and disposes it once the
        // load is over.
        var screen = app.Engine.Host.AddComponent(new FGUI());
        var done = false;
        queue(screen.loader);
        // Either callback ends the wait, so RunUntil times out only when neither is called.
        screen.loader.StartLoad(() => done = true, () => done = true, false, false);
        RunUntil(app, () => done);
        screen.Dispose(true);
    }

    private static void RunUntil(HeadlessPlatform app, Func<bool> condition)
    {
        // The condition is tested before the first step, so one that already holds costs no frame.
        // Each pass steps one frame and then sleeps 1 ms to leave the exchange time to progress;
        // after 60 s the capture fails instead of hanging.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("the recorded session did not finish");
            app.Driver.StepFrames(1);
            Thread.Sleep(1);
        }
    }

    /// <summary>Keeps a copy of every request body and reply body that passes.</summary>
    private sealed class Recorder() : DelegatingHandler(new SocketsHttpHandler())
    {
        public List<(string Url, byte[] Request, byte[] Reply)> Exchanges { get; } = [];

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Reading the body buffers it inside the content, so the base handler can still send
            // it.
            var body = request.Content is null ? [] : await request.Content.ReadAsByteArrayAsync(cancellationToken);
            var response = await base.SendAsync(request, cancellationToken);
            var reply = await response.Content.ReadAsByteArrayAsync(cancellationToken);
            // The reply goes on to the client as a fresh content over the same bytes. Its headers
            // are copied without validation, so an oddly formed value still reaches the client as
            // the server sent it.
            var copy = new ByteArrayContent(reply);
            foreach (var header in response.Content.Headers) copy.Headers.TryAddWithoutValidation(header.Key, header.Value);
            response.Content = copy;
            // Other methods pass through unrecorded. The lock is needed because several requests
            // may finish at the same time on different threads.
            if (request.Method == HttpMethod.Post)
                lock (Exchanges) Exchanges.Add((request.RequestUri!.ToString(), body, reply));
            return response;
        }
    }
}
