/*
 * Builds the object graph that the main and the poem listener share. The constructor settles the
 * clock and the content pack first, then the database, and then the stores and services that take
 * these as arguments, so its statements must keep that order. KelvoServers builds it before it
 * maps endpoints, and RunningKelvoServers disposes it after both listeners have stopped.
 */
using Kelvo.Server.Accounts;
using Kelvo.Server.Content;
using Kelvo.Server.Learning;
using Kelvo.Server.Sms;
using Kelvo.Server.Storage;

namespace Kelvo.Server.Hosting;

/// <summary>The services both listeners share; built once per running server.</summary>
public sealed class ServerServices : IDisposable
{
    public ServerServices(KelvoServerOptions options, ILoggerFactory loggers)
    {
        PrivateFiles.Folder(options.DataDirectory);
        Time = options.TimeProvider ?? TimeProvider.System;
        // The folder is settled before the database is created, so a missing content pack ends the
        // start with no database open.
        ContentDirectory = options.ContentDirectory ?? ContentPack.FindDefaultDirectory()
            ?? throw new DirectoryNotFoundException("no content folder given and none found beside the program; pass --content DIR");
        Content = ContentPack.Load(ContentDirectory);
        Database = Database.Create(options.Database, options.DataDirectory);
        Outbox = new SmsOutbox(Path.Combine(options.DataDirectory, "sms-outbox.jsonl"), Time, loggers.CreateLogger<SmsOutbox>());
        Sessions = new SessionStore(Database, Time, options.SessionKeyFile ?? Path.Combine(options.DataDirectory, "session.key"))
        {
            AllowUnsignedXml = options.AllowUnsignedXml,
        };
        // A sender given in the options replaces the outbox for codes; the outbox is built either
        // way, since KelvoServers subscribes to its Sent event.
        Codes = new SmsCodes(Database, Time, options.SmsSender ?? Outbox);
        Accounts = new AccountService(Database, Sessions, Codes, Time, options.GuestPassword);
        Learning = new LearningService(Database, Content, Time);
        Groups = new CustomGroupService(Database, Content);
        FeedbackToken = options.FeedbackToken;
        GuestPassword = options.GuestPassword;
    }

    public TimeProvider Time { get; }
    public string ContentDirectory { get; }
    public ContentPack Content { get; }
    public Database Database { get; }
    public SmsOutbox Outbox { get; }
    public SessionStore Sessions { get; }
    public SmsCodes Codes { get; }
    public AccountService Accounts { get; }
    public LearningService Learning { get; }
    public CustomGroupService Groups { get; }
    public string FeedbackToken { get; }
    public string GuestPassword { get; }

    public void Dispose() => Database.Dispose();
}
