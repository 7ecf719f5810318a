using System.Data.Common;
using System.Globalization;
using Kelvo.Server.Accounts;
using Kelvo.Server.Content;
using Kelvo.Server.Protocol;
using Kelvo.Server.Storage;

namespace Kelvo.Server.Learning;

/// <summary>
/// The daily learning logic. Each learner has a textbook, a daily count, a review setting, a learning day
/// counted from 1 and the stage of today's lesson (0 to 4). A day's characters are the next ones of the
/// textbook order that are neither learned nor set aside; they are fixed once the day starts, and the next
/// day opens on a later calendar day than the one on which stage 4 was reported. Learned characters are
/// those of the days before today, and today's once its lesson is complete.
/// </summary>
public sealed class LearningService
{
    public const int DefaultBook = 0;
    public const int DefaultDailyCount = 5;
    public const int DefaultReviewSetting = 1;
    public const int LibraryPageSize = 30;
    /// <summary>How many learning days the progress chart looks back.</summary>
    public const int HistoryDays = 30;
    public static readonly IReadOnlyList<int> Books = [0, 122, 999, 121, 112, 111];

    /// <summary>Quizzes 1 to 3 of a lesson earn 1 to 3 stars each.</summary>
    public const int QuizCount = 3, MostStars = 3;
    /// <summary>How many different stickers there are; a finished day gets the next one in turn.</summary>
    public const int StickerKinds = 5;

    /// <summary>The score a character reaches when its lesson completes a stage.</summary>
    private static readonly int[] StagePoints = [0, 3, 5, 7, 10];

    private readonly Database db;
    private readonly ContentPack content;
    private readonly TimeProvider time;
    private readonly ZiElement zi;

    public LearningService(Database db, ContentPack content, TimeProvider time)
    {
        this.db = db;
        this.content = content;
        this.time = time;
        zi = new ZiElement(content);
    }

    /// <summary>The writer of character elements, shared with the custom groups.</summary>
    public ZiElement Zi => zi;

    private DateOnly Today => DateOnly.FromDateTime(time.GetLocalNow().DateTime);

    private sealed class Learner
    {
        public required string Uid;
        public int Book, Daily, Review, Day, Stage;
        public DateOnly StartedOn;
        public DateOnly? CompletedOn;
        public SortedDictionary<int, int[]> Days = new();
        public HashSet<int> SetAside = new();
        /// <summary>Scores by character; loaded only for the commands that show them.</summary>
        public Dictionary<int, int> Scores = new();

        public int[] TodayIds => Days.GetValueOrDefault(Day, []);

        public HashSet<int> Learned()
        {
            var learned = new HashSet<int>();
            foreach (var (day, ids) in Days)
                if (day < Day || (day == Day && Stage >= 4))
                    learned.UnionWith(ids);
            return learned;
        }
    }

    // ---- Replies of the learning server ----

    /// <summary>The "Login" reply: the learner's counters under <c>root/UserInfo</c>.</summary>
    public XmlMarkup Login(string uid, object? preloaded = null) => ReadLearner(uid, false, preloaded, (connection, learner) =>
    {
        var chapter = ChapterOfDay(learner.Day);
        return new XmlReply().Raw("<UserInfo>")
            .Element("LearnNum", learner.Daily)
            .Element("ReviewDays", learner.Review)
            .Element("TodaySetup", learner.Stage)
            .Element("LearnTodays", learner.Day)
            .Element("LearnCount", learner.Learned().Count)
            .Element("Map", (chapter.Story - 1) / 5 + 1)
            .Element("Story", chapter.Story)
            .Element("StoryChapterId", chapter.Chapter)
            .Element("Book", learner.Book)
            .Raw("</UserInfo>");
    });

    /// <summary>The "startLearn" reply: four <c>Date</c> elements, the day before yesterday to tomorrow.</summary>
    public XmlMarkup StartLearn(string uid, object? preloaded = null) => ReadLearner(uid, true, preloaded, (connection, learner) =>
    {
        var scores = learner.Scores;
        var reply = new XmlReply();
        foreach (var ids in new[]
                 {
                     learner.Days.GetValueOrDefault(learner.Day - 2, []), learner.Days.GetValueOrDefault(learner.Day - 1, []),
                     learner.TodayIds, Preview(learner),
                 })
        {
            reply.Raw("<Date>");
            foreach (var id in ids)
                zi.Write(reply, id, scores.GetValueOrDefault(id));
            reply.Raw("</Date>");
        }
        return reply;
    });

    /// <summary>The "LearnState" reply: the count of calendar days since the learner began, today's and tomorrow's story.</summary>
    public XmlMarkup LearnState(string uid, object? preloaded = null) => ReadLearner(uid, false, preloaded, (connection, learner) =>
        new XmlReply()
            .Element("Days", Today.DayNumber - learner.StartedOn.DayNumber + 1)
            .Element("Story1", ChapterLabel(learner.Day))
            .Element("Story2", ChapterLabel(learner.Day + 1)));

    /// <summary>
    /// The "LearnHistory" reply for the parents' progress chart: under <c>root/Learned</c> one <c>Day</c> per
    /// completed learning day (the last <see cref="HistoryDays"/>, oldest first) with the number of characters it
    /// taught, and under <c>root/Scores</c> one <c>Score</c> per point 0 to 10 with how many learned characters hold it.
    /// </summary>
    public XmlMarkup LearnHistory(string uid, object? preloaded = null) => ReadLearner(uid, true, preloaded, (connection, learner) =>
    {
        var completed = learner.Days.Where(d => d.Key < learner.Day || (d.Key == learner.Day && learner.Stage >= 4))
            .TakeLast(HistoryDays);
        var reply = new XmlReply().Raw("<Learned>");
        foreach (var (day, ids) in completed)
            reply.Raw("<Day").Attribute("day", day).Attribute("count", ids.Distinct().Count()).Raw("/>");
        reply.Raw("</Learned><Scores>");
        var scores = learner.Scores;
        var perPoint = new int[StagePoints[^1] + 1];
        foreach (var id in learner.Learned())
            perPoint[Math.Clamp(scores.GetValueOrDefault(id), 0, perPoint.Length - 1)]++;
        for (var point = 0; point < perPoint.Length; point++)
            reply.Raw("<Score").Attribute("point", point).Attribute("count", perPoint[point]).Raw("/>");
        return reply.Raw("</Scores>");
    });

    /// <summary>Records that today's lesson reached <paramref name="stage"/> (1 to 4).</summary>
    public XmlMarkup LearnSetup(string uid, int stage) => WithLearner(uid, (connection, learner) =>
    {
        if (stage is < 1 or > 4)
            throw new RefusedException("学习进度应为1到4");
        var today = learner.TodayIds;
        if (today.Length == 0)
            throw new RefusedException("当前没有学习数据！");
        if (stage <= learner.Stage)
            return new XmlReply().Element("TodaySetup", learner.Stage);
        foreach (var id in today)
            connection.Execute("INSERT INTO scores(uid, zi, point) VALUES(@uid, @zi, @point) " +
                "ON CONFLICT(uid, zi) DO UPDATE SET point = CASE WHEN excluded.point > scores.point THEN excluded.point ELSE scores.point END",
                ("@uid", uid), ("@zi", id), ("@point", StagePoints[stage]));
        learner.Stage = stage;
        if (stage == 4)
        {
            learner.CompletedOn = Today;
            AddToWeeklyList(connection, uid, today);
            connection.Execute("INSERT INTO stickers(uid, day, sticker) VALUES(@uid, @day, @sticker) ON CONFLICT(uid, day) DO NOTHING",
                ("@uid", uid), ("@day", learner.Day), ("@sticker", (learner.Day - 1) % StickerKinds + 1));
        }
        SaveLearner(connection, learner);
        return new XmlReply().Element("TodaySetup", learner.Stage);
    });

    /// <summary>
    /// Records the stars (1 to 3) that today's quiz 1, 2 or 3 earned; a replay keeps the better result.
    /// Replies like <see cref="Rewards"/>.
    /// </summary>
    public XmlMarkup QuizStars(string uid, int quiz, int stars) => WithLearner(uid, (connection, learner) =>
    {
        if (quiz is < 1 or > QuizCount)
            throw new RefusedException("测验编号应为1到3");
        if (stars is < 1 or > MostStars)
            throw new RefusedException("星星数应为1到3");
        if (learner.TodayIds.Length == 0)
            throw new RefusedException("当前没有学习数据！");
        connection.Execute("INSERT INTO quiz_stars(uid, day, quiz, stars) VALUES(@uid, @day, @quiz, @stars) " +
            "ON CONFLICT(uid, day, quiz) DO UPDATE SET stars = CASE WHEN excluded.stars > quiz_stars.stars THEN excluded.stars ELSE quiz_stars.stars END",
            ("@uid", uid), ("@day", learner.Day), ("@quiz", quiz), ("@stars", stars));
        return WriteRewards(connection, learner);
    });

    /// <summary>
    /// The "Rewards" reply: under <c>root/Rewards</c> one <c>Day</c> per learning day that earned stars or a
    /// sticker, oldest first, with its <c>Quiz</c> stars; <c>today</c> names the current learning day.
    /// </summary>
    public XmlMarkup Rewards(string uid, object? preloaded = null) => ReadLearner(uid, false, preloaded, WriteRewards);

    private static XmlMarkup WriteRewards(DatabaseConnection connection, Learner learner)
    {
        var stars = new List<(int Day, int Quiz, int Stars)>();
        using (var reader = connection.Query("SELECT day, quiz, stars FROM quiz_stars WHERE uid = @uid", ("@uid", learner.Uid)))
            while (reader.Read())
                stars.Add((reader.GetInt32(0), reader.GetInt32(1), reader.GetInt32(2)));
        var stickers = new Dictionary<int, int>();
        using (var reader = connection.Query("SELECT day, sticker FROM stickers WHERE uid = @uid", ("@uid", learner.Uid)))
            while (reader.Read())
                stickers[reader.GetInt32(0)] = reader.GetInt32(1);

        var reply = new XmlReply();
        reply.Raw("<Rewards").Attribute("today", learner.Day).Raw(">");
        foreach (var day in stars.Select(s => s.Day).Concat(stickers.Keys).Distinct().Order())
        {
            reply.Raw("<Day").Attribute("day", day).Attribute("sticker", stickers.GetValueOrDefault(day)).Raw(">");
            foreach (var (_, quiz, count) in stars.Where(s => s.Day == day).OrderBy(s => s.Quiz))
                reply.Raw("<Quiz").Attribute("number", quiz).Attribute("stars", count).Raw("/>");
            reply.Raw("</Day>");
        }
        return reply.Raw("</Rewards>");
    }

    /// <summary>Changes the daily count (3 to 10) and the review setting (0 to 3), then recomposes today.</summary>
    public XmlMarkup ChangeInfo(string uid, int dailyCount, int reviewSetting) => WithLearner(uid, (connection, learner) =>
    {
        if (dailyCount is < 3 or > 10)
            throw new RefusedException("请输入3-10之间的数字!");
        if (reviewSetting is < 0 or > 3)
            throw new RefusedException("复习设置应为0到3");
        learner.Daily = dailyCount;
        learner.Review = reviewSetting;
        Recompose(connection, learner);
        SaveLearner(connection, learner);
        return new XmlReply();
    });

    /// <summary>Switches the textbook and recomposes today.</summary>
    public XmlMarkup SetBook(string uid, int book) => WithLearner(uid, (connection, learner) =>
    {
        if (!Books.Contains(book) || content.Book(book) == null)
            throw new RefusedException("没有这本书");
        learner.Book = book;
        Recompose(connection, learner);
        SaveLearner(connection, learner);
        return new XmlReply();
    });

    /// <summary>One page of the current textbook; flag "0" not learned, "1" learned, "2" set aside.</summary>
    public XmlMarkup Library(string uid, int page, object? preloaded = null) => ReadLearner(uid, false, preloaded, (connection, learner) =>
    {
        var book = content.Book(learner.Book) ?? content.Book(DefaultBook);
        var ids = book?.Characters ?? [];
        var pageCount = Math.Max(1, (ids.Count + LibraryPageSize - 1) / LibraryPageSize);
        if (page < 1 || page > pageCount)
            throw new RefusedException("页码超出范围");
        var learned = learner.Learned();
        var reply = new XmlReply().Element("BookName", book?.Title ?? "").Element("PageCount", pageCount).Raw("<BookBody>");
        foreach (var id in ids.Skip((page - 1) * LibraryPageSize).Take(LibraryPageSize))
        {
            var flag = learned.Contains(id) ? "1" : learner.SetAside.Contains(id) ? "2" : "0";
            reply.Raw("<Zi").Attribute("txt", content.Find(id)!.Txt).Attribute("id", id).Attribute("flag", flag).Raw("/>");
        }
        return reply.Raw("</BookBody>");
    });

    /// <summary>Sets a character aside, or takes it back; learned characters cannot be set aside.</summary>
    public XmlMarkup ToggleSetAside(string uid, int ziId) => WithLearner(uid, (connection, learner) =>
    {
        if (content.Find(ziId) == null)
            throw new RefusedException("没有这个字");
        if (learner.Learned().Contains(ziId))
            throw new RefusedException("已经学会的字不能设置");
        var removed = connection.Execute("DELETE FROM set_aside WHERE uid = @uid AND zi = @zi", ("@uid", uid), ("@zi", ziId));
        if (removed == 0)
            connection.Execute("INSERT INTO set_aside(uid, zi) VALUES(@uid, @zi)", ("@uid", uid), ("@zi", ziId));
        return new XmlReply().Element("Flag", removed == 0 ? "2" : "0");
    });

    /// <summary>The review plan: the weekly list and the monthly list, each a <c>Date</c> with sy, etime and zid.</summary>
    public XmlMarkup Revise(string uid, object? preloaded = null) => ReadLearner(uid, true, preloaded, (connection, learner) =>
    {
        var scores = learner.Scores;
        var reply = new XmlReply();
        WriteReviewList(reply, OpenWeeklyList(connection, uid), scores);
        WriteReviewList(reply, DueMonthlyList(connection, uid), scores);
        return reply;
    });

    /// <summary>Retires the weekly list <paramref name="zid"/>; it comes back as the monthly list after 30 days.</summary>
    public XmlMarkup WeekOver(string uid, string zid) => WithLearner(uid, (connection, learner) =>
    {
        var list = OpenWeeklyList(connection, uid);
        if (list == null || list.Id.ToString() != zid.Trim())
            throw new RefusedException("复习数据已更新，请重新打开复习");
        connection.Execute("UPDATE review_lists SET week_over_at = @now WHERE id = @id",
            ("@now", time.GetUtcNow().ToUnixTimeSeconds()), ("@id", list.Id));
        return new XmlReply();
    });

    /// <summary>Retires the monthly list <paramref name="zid"/> for good.</summary>
    public XmlMarkup MonthOver(string uid, string zid) => WithLearner(uid, (connection, learner) =>
    {
        var list = DueMonthlyList(connection, uid);
        if (list == null || list.Id.ToString() != zid.Trim())
            throw new RefusedException("复习数据已更新，请重新打开复习");
        connection.Execute("UPDATE review_lists SET month_over_at = @now WHERE id = @id",
            ("@now", time.GetUtcNow().ToUnixTimeSeconds()), ("@id", list.Id));
        return new XmlReply();
    });

    /// <summary>The "storyMenu" reply: the five chapter names of a story, given "3" or a chapter id "3-2".</summary>
    public XmlMarkup StoryMenu(string storyId)
    {
        var text = storyId.Trim();
        var dash = text.IndexOf('-');
        if (!int.TryParse(dash < 0 ? text : text[..dash], out var number) || number is < 1 or > ContentPack.StoryCount)
            throw new RefusedException("没有这个故事");
        var story = content.FindStory(number);
        var names = story?.Chapters.Select(c => c.Title).ToList()
                    ?? Enumerable.Range(1, ContentPack.ChaptersPerStory).Select(i => $"第{i}章").ToList();
        return new XmlReply()
            .Element("Chapter", string.Join("|", names))
            .Element("Title", story?.Title ?? $"故事{number}");
    }

    /// <summary>The learner's scores by character id.</summary>
    public IReadOnlyDictionary<int, int> ScoresOf(string uid)
    {
        using var connection = db.Open();
        return Scores(connection, uid);
    }

    // ---- Learner state ----

    /// <summary>
    /// Runs a command that only reads, on a snapshot and without the learner's lock, so one learner's parallel
    /// requests do not queue; when the learner starts or a new day opens, which writes, it takes the locked path.
    /// It starts from the learner its command read along with the session check (<see cref="LearnerPreload"/>)
    /// when that read holds what it needs.
    /// </summary>
    private XmlMarkup ReadLearner(string uid, bool withScores, object? preloaded, Func<DatabaseConnection, Learner, XmlMarkup> action)
    {
        using (var connection = db.Open())
        using (connection.Read())
        {
            var learner = preloaded is PreloadedLearner given && given.Uid == uid && (given.WithScores || !withScores)
                ? given.Learner
                : Load(connection, uid, withScores);
            if (learner != null && !NewDayOpens(learner))
                return action(connection, learner);
        }
        return WithLearner(uid, withScores, action);
    }

    /// <summary>A learner read along with a command's session check; null when the learner has not started.</summary>
    private sealed record PreloadedLearner(string Uid, bool WithScores, Learner? Learner);

    private static readonly Preload LearnerOnly = new(LoadSql, (reader, uid) => new PreloadedLearner(uid, false, Read(reader, uid, false)));
    private static readonly Preload LearnerWithScores =
        new(LoadWithScoresSql, (reader, uid) => new PreloadedLearner(uid, true, Read(reader, uid, true)));

    /// <summary>
    /// The learner's read, for the commands that only read to make in the batch of their session check; pass
    /// what it read to the command. <paramref name="withScores"/> for the commands that show scores.
    /// </summary>
    public static Preload LearnerPreload(bool withScores) => withScores ? LearnerWithScores : LearnerOnly;

    private bool NewDayOpens(Learner learner) => learner.Stage >= 4 && learner.CompletedOn < Today;

    private XmlMarkup WithLearner(string uid, Func<DatabaseConnection, Learner, XmlMarkup> action) => WithLearner(uid, false, action);

    private XmlMarkup WithLearner(string uid, bool withScores, Func<DatabaseConnection, Learner, XmlMarkup> action)
    {
        using var connection = db.Open();
        using var transaction = connection.Write("learner:" + uid);
        var learner = LoadOrStart(connection, uid, withScores);
        var reply = action(connection, learner);
        transaction.Commit();
        return reply;
    }

    private Learner LoadOrStart(DatabaseConnection connection, string uid, bool withScores)
    {
        var learner = Load(connection, uid, withScores);
        var today = Today;
        if (learner == null)
        {
            learner = new Learner
            {
                Uid = uid, Book = DefaultBook, Daily = DefaultDailyCount, Review = DefaultReviewSetting,
                Day = 1, Stage = 0, StartedOn = today,
            };
            connection.Execute("INSERT INTO learners(uid, book, daily, review, day, stage, started_on) VALUES(@uid, @book, @daily, @review, 1, 0, @today)",
                ("@uid", uid), ("@book", learner.Book), ("@daily", learner.Daily), ("@review", learner.Review),
                ("@today", today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)));
            SaveDay(connection, learner, Compose(learner));
        }
        else if (NewDayOpens(learner))
        {
            learner.Day++;
            learner.Stage = 0;
            learner.CompletedOn = null;
            SaveDay(connection, learner, Compose(learner));
            SaveLearner(connection, learner);
        }
        return learner;
    }

    // One batch, so that a server on PostgreSQL fetches a learner in one round trip.
    private const string LoadSql =
        "SELECT book, daily, review, day, stage, started_on, completed_on FROM learners WHERE uid = @uid; " +
        "SELECT day, ids FROM learner_days WHERE uid = @uid; " +
        "SELECT zi FROM set_aside WHERE uid = @uid";

    private const string LoadWithScoresSql = LoadSql + "; SELECT zi, point FROM scores WHERE uid = @uid";

    private static Learner? Load(DatabaseConnection connection, string uid, bool withScores)
    {
        using var reader = connection.Query(withScores ? LoadWithScoresSql : LoadSql, ("@uid", uid));
        return Read(reader, uid, withScores);
    }

    // The learner from the results of LoadSql (or LoadWithScoresSql), the reader at their first result set.
    private static Learner? Read(DbDataReader reader, string uid, bool withScores)
    {
        if (!reader.Read())
            return null;
        var learner = new Learner
        {
            Uid = uid, Book = reader.GetInt32(0), Daily = reader.GetInt32(1), Review = reader.GetInt32(2),
            Day = reader.GetInt32(3), Stage = reader.GetInt32(4), StartedOn = ParseDate(reader.GetString(5)),
            CompletedOn = reader.IsDBNull(6) ? null : ParseDate(reader.GetString(6)),
        };
        reader.NextResult();
        while (reader.Read())
            learner.Days[reader.GetInt32(0)] = ParseIds(reader.GetString(1));
        reader.NextResult();
        while (reader.Read())
            learner.SetAside.Add(reader.GetInt32(0));
        if (withScores && reader.NextResult())
            while (reader.Read())
                learner.Scores[reader.GetInt32(0)] = reader.GetInt32(1);
        return learner;
    }

    private static void SaveLearner(DatabaseConnection connection, Learner learner) =>
        connection.Execute("UPDATE learners SET book = @book, daily = @daily, review = @review, day = @day, stage = @stage, completed_on = @completed WHERE uid = @uid",
            ("@book", learner.Book), ("@daily", learner.Daily), ("@review", learner.Review), ("@day", learner.Day),
            ("@stage", learner.Stage), ("@completed", learner.CompletedOn?.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)), ("@uid", learner.Uid));

    private static void SaveDay(DatabaseConnection connection, Learner learner, int[] ids)
    {
        learner.Days[learner.Day] = ids;
        connection.Execute("INSERT INTO learner_days(uid, day, ids) VALUES(@uid, @day, @ids) ON CONFLICT(uid, day) DO UPDATE SET ids = excluded.ids",
            ("@uid", learner.Uid), ("@day", learner.Day), ("@ids", string.Join(",", ids)));
    }

    /// <summary>Today's characters from the current settings: the next ones neither learned nor set aside.</summary>
    private int[] Compose(Learner learner, IEnumerable<int>? alsoSkip = null)
    {
        var skip = learner.Learned();
        skip.UnionWith(learner.SetAside);
        if (alsoSkip != null)
            skip.UnionWith(alsoSkip);
        var order = (content.Book(learner.Book) ?? content.Book(DefaultBook))?.Characters ?? [];
        return order.Where(id => !skip.Contains(id)).Take(learner.Daily).ToArray();
    }

    /// <summary>Tomorrow's characters as they would be composed if the day opened now.</summary>
    private int[] Preview(Learner learner)
    {
        if (learner.Stage >= 4)
            return Compose(learner);
        return Compose(learner, learner.TodayIds);
    }

    /// <summary>After a change of textbook or daily count: today is composed anew unless its lesson is complete.</summary>
    private void Recompose(DatabaseConnection connection, Learner learner)
    {
        if (learner.Stage >= 4)
            return; // tomorrow's preview follows the new settings by itself
        var ids = Compose(learner);
        if (ids.SequenceEqual(learner.TodayIds))
            return;
        SaveDay(connection, learner, ids);
        learner.Stage = 0;
    }

    private static Dictionary<int, int> Scores(DatabaseConnection connection, string uid)
    {
        var scores = new Dictionary<int, int>();
        using var reader = connection.Query("SELECT zi, point FROM scores WHERE uid = @uid", ("@uid", uid));
        while (reader.Read())
            scores[reader.GetInt32(0)] = reader.GetInt32(1);
        return scores;
    }

    // ---- Review lists ----

    private sealed record ReviewList(long Id, int[] Ids, string OpenedOn);

    private void AddToWeeklyList(DatabaseConnection connection, string uid, int[] ids)
    {
        var open = OpenWeeklyList(connection, uid);
        if (open == null)
            connection.Execute("INSERT INTO review_lists(uid, ids, opened_on) VALUES(@uid, @ids, @today)",
                ("@uid", uid), ("@ids", string.Join(",", ids)), ("@today", Today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)));
        else
            connection.Execute("UPDATE review_lists SET ids = @ids WHERE id = @id",
                ("@ids", string.Join(",", open.Ids.Concat(ids).Distinct())), ("@id", open.Id));
    }

    private static ReviewList? OpenWeeklyList(DatabaseConnection connection, string uid) =>
        ReadList(connection, "SELECT id, ids, opened_on FROM review_lists WHERE uid = @uid AND week_over_at IS NULL ORDER BY id LIMIT 1",
            ("@uid", uid));

    private ReviewList? DueMonthlyList(DatabaseConnection connection, string uid) =>
        ReadList(connection,
            "SELECT id, ids, opened_on FROM review_lists WHERE uid = @uid AND week_over_at IS NOT NULL AND week_over_at <= @due " +
            "AND month_over_at IS NULL ORDER BY week_over_at, id LIMIT 1",
            ("@uid", uid), ("@due", time.GetUtcNow().AddDays(-30).ToUnixTimeSeconds()));

    private static ReviewList? ReadList(DatabaseConnection connection, string sql, params (string, object?)[] parameters)
    {
        using var reader = connection.Query(sql, parameters);
        return reader.Read() ? new ReviewList(reader.GetInt64(0), ParseIds(reader.GetString(1)), reader.GetString(2)) : null;
    }

    private void WriteReviewList(XmlMarkup reply, ReviewList? list, IReadOnlyDictionary<int, int> scores)
    {
        reply.Raw("<Date").Attribute("sy", list?.Ids.Length ?? 0).Attribute("etime", list?.OpenedOn ?? "")
            .Attribute("zid", list?.Id.ToString() ?? "").Raw(">");
        foreach (var id in list?.Ids ?? [])
            zi.Write(reply, id, scores.GetValueOrDefault(id));
        reply.Raw("</Date>");
    }

    // ---- Stories ----

    private static (int Story, int Chapter) ChapterOfDay(int day)
    {
        var overall = Math.Clamp(day, 1, ContentPack.StoryCount * ContentPack.ChaptersPerStory) - 1;
        return (overall / ContentPack.ChaptersPerStory + 1, overall % ContentPack.ChaptersPerStory + 1);
    }

    private string ChapterLabel(int day)
    {
        var (storyNumber, chapter) = ChapterOfDay(day);
        var story = content.FindStory(storyNumber);
        return story == null
            ? $"故事{storyNumber} 第{chapter}章"
            : $"{story.Title} · {story.Chapters[chapter - 1].Title}";
    }

    private static DateOnly ParseDate(string text) => DateOnly.ParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture);

    internal static int[] ParseIds(string text) =>
        text.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();
}
