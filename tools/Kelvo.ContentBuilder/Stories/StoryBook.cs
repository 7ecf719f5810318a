using System.Globalization;
using System.Text;

namespace Kelvo.ContentBuilder.Stories;

/// <summary>How a figure of the picture moves on its own while it is shown.</summary>
public enum Bearing { Still, Hop, Bob }

/// <summary>
/// A figure of a scene: a picture (an emoji of the artwork set, or ":name" for one the builder draws), where its
/// feet stand in the 1280×440 picture (x centre, y bottom), how tall it is, and from which line on it is shown
/// (0 = from the title). <see cref="Carrier"/> names a figure it rides on; its place is then relative to that one.
/// </summary>
public sealed record Figure(
    string Name, string Sprite, float X, float Y, float Size, int From,
    Bearing Bearing = Bearing.Still, bool Mirrored = false, string? Tint = null, string? Carrier = null);

/// <summary>Something that happens to a figure while line <see cref="Line"/> is read: it moves to a place, or it fades away.</summary>
public sealed record FigureEvent(string Figure, int Line, float? ToX = null, float? ToY = null)
{
    public bool Hides => ToX is null;
}

/// <summary>The drawn setting of a scene ("meadow", "pond" …) and its extras ("rain", "dusk" …).</summary>
public sealed record Setting(string Place, IReadOnlyList<string> Extras)
{
    public static readonly IReadOnlyList<string> Places =
        ["meadow", "forest", "orchard", "garden", "pond", "river", "field", "sea", "sky", "snow", "night", "room", "village"];

    public static readonly IReadOnlyList<string> AllExtras = ["rain", "snowfall", "dusk", "night", "stars", "autumn", "snow"];

    public bool Has(string extra) => Extras.Contains(extra);

    public override string ToString() => string.Join(' ', [Place, .. Extras]);
}

/// <summary>One character of a line whose reading is set by hand ("长{zhang3}"): its position in the line's text.</summary>
public sealed record ReadingFix(int Index, string Syllable);

/// <summary>A line of a chapter as written: its text without the hand-set readings, and those readings.</summary>
public sealed record StoryLine(string Text, IReadOnlyList<ReadingFix> Fixes);

public sealed record Scene(Setting Setting, IReadOnlyList<Figure> Figures, IReadOnlyList<FigureEvent> Events);

/// <param name="Heading">The chapter's title with any readings set by hand; <see cref="Title"/> is its text.</param>
public sealed record StoryChapter(int Number, StoryLine Heading, Scene Scene, IReadOnlyList<StoryLine> Lines)
{
    public string Title => Heading.Text;

    /// <summary>The Chinese characters of the chapter's text, punctuation left out.</summary>
    public int CharacterCount => Lines.Sum(l => l.Text.Count(StoryBook.IsHanzi));
}

/// <summary>One story as written in content/source/stories/NN.txt: its cover scene and its five chapters.</summary>
/// <param name="Heading">The story's title with any readings set by hand; <see cref="Title"/> is its text.</param>
public sealed record StoryBook(int Id, StoryLine Heading, Scene Cover, IReadOnlyList<StoryChapter> Chapters)
{
    public string Title => Heading.Text;

    /// <summary>The read-along's title line, read first: story and chapter title.</summary>
    public StoryLine ChapterTitle(StoryChapter chapter) =>
        new($"{Title}·{chapter.Title}", [.. Heading.Fixes, .. chapter.Heading.Fixes.Select(f => f with { Index = f.Index + Title.Length + 1 })]);

    /// <summary>The learning day on which a chapter opens: one chapter a day, story by story.</summary>
    public int Day(StoryChapter chapter) => 5 * (Id - 1) + chapter.Number;

    public static bool IsHanzi(char c) => c is (>= '\u4E00' and <= '\u9FA5') or (>= '\u3400' and <= '\u4DBF');

    public static string FileName(int id) => id.ToString("00", CultureInfo.InvariantCulture) + ".txt";

    public static StoryBook Load(string path)
    {
        try
        {
            return Parse(File.ReadAllText(path, Encoding.UTF8));
        }
        catch (FormatException e)
        {
            throw new FormatException($"{Path.GetFileName(path)}: {e.Message}", e);
        }
    }

    /// <summary>
    /// Reads the story format: "# id title", then "## cover" and "## n title" blocks, each with a "scene" line,
    /// figure lines ("+ name sprite x y size [@trigger] [hop|bob] [flip] [tint=#RRGGBB] [on carrier]"), event lines
    /// ("> name x y @trigger" moves, "- name @trigger" hides) and the text lines. A trigger is a word: the first line
    /// that holds it; a number is that line (0 = the title). docs/content-format.md describes it in full.
    /// </summary>
    public static StoryBook Parse(string source)
    {
        int? id = null;
        StoryLine? title = null;
        Scene? cover = null;
        var chapters = new List<StoryChapter>();
        Block? block = null;
        var lineNumber = 0;

        void Close()
        {
            if (block is null) return;
            var name = block.Number == 0 ? "the cover" : $"chapter {block.Number}";
            if (block.Number == 0 && block.Lines.Count > 0) throw new FormatException("the cover has no text lines.");
            if (block.Number > 0 && block.Lines.Count == 0) throw new FormatException($"{name} has no text.");
            Scene scene;
            try
            {
                scene = block.Build();
            }
            catch (FormatException e)
            {
                throw new FormatException($"{name}: {e.Message}", e);
            }
            if (block.Number == 0) cover = scene;
            else chapters.Add(new StoryChapter(block.Number, ReadText(block.Title), scene, block.Lines));
            block = null;
        }

        foreach (var raw in source.Replace("\r\n", "\n").Split('\n'))
        {
            lineNumber++;
            var line = raw.Trim();
            if (line.Length == 0) continue;
            // A block is checked as a whole when the next one begins; its faults name their own lines.
            if (line.StartsWith("## ", StringComparison.Ordinal)) Close();
            try
            {
                if (line.StartsWith("## ", StringComparison.Ordinal))
                {
                    var head = line[3..].Trim();
                    if (head == "cover")
                    {
                        if (cover is not null) throw new FormatException("a second cover.");
                        block = new Block(0, "");
                    }
                    else
                    {
                        var (number, name) = SplitHead(head);
                        if (number != chapters.Count + 1) throw new FormatException($"chapter {number} where {chapters.Count + 1} was due.");
                        block = new Block(number, name);
                    }
                }
                else if (line.StartsWith("# ", StringComparison.Ordinal))
                {
                    if (id is not null) throw new FormatException("a second story heading.");
                    var (number, name) = SplitHead(line[2..].Trim());
                    (id, title) = (number, ReadText(name));
                }
                else if (block is null)
                {
                    throw new FormatException("text before the first \"## \" block.");
                }
                else
                {
                    block.Add(line, lineNumber);
                }
            }
            catch (FormatException e)
            {
                throw new FormatException($"line {lineNumber}: {e.Message}", e);
            }
        }
        Close();
        if (id is null || title is null) throw new FormatException("no \"# id title\" heading.");
        if (cover is null) throw new FormatException("no \"## cover\" block.");
        if (chapters.Count == 0) throw new FormatException("no chapters.");
        return new StoryBook(id.Value, title, cover, chapters);
    }

    static (int Number, string Title) SplitHead(string head)
    {
        var space = head.IndexOf(' ');
        if (space <= 0 || !int.TryParse(head[..space], NumberStyles.None, CultureInfo.InvariantCulture, out var number) || number <= 0)
            throw new FormatException($"\"{head}\" is not a number and a title.");
        return (number, head[(space + 1)..].Trim());
    }

    /// <summary>A "## " block while it is read: the scene's lines keep their triggers until the text is known.</summary>
    sealed class Block(int number, string title)
    {
        public int Number { get; } = number;
        public string Title { get; } = title;
        public List<StoryLine> Lines { get; } = [];
        Setting? setting;
        readonly List<(string[] Words, bool IsFigure, int Line)> pending = [];

        public void Add(string line, int lineNumber)
        {
            if (line.StartsWith("scene ", StringComparison.Ordinal))
            {
                if (setting is not null) throw new FormatException("a second scene line.");
                var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (!Setting.Places.Contains(words[1])) throw new FormatException($"unknown place \"{words[1]}\" (places: {string.Join(", ", Setting.Places)}).");
                var unknown = words.Skip(2).FirstOrDefault(w => !Setting.AllExtras.Contains(w));
                if (unknown is not null) throw new FormatException($"unknown scene extra \"{unknown}\" (extras: {string.Join(", ", Setting.AllExtras)}).");
                setting = new Setting(words[1], words.Skip(2).ToList());
            }
            else if (line[0] is '+' or '>' or '-')
            {
                pending.Add((line.Split(' ', StringSplitOptions.RemoveEmptyEntries), line[0] == '+', lineNumber));
            }
            else if (IsHanzi(line[0]) || line[0] is '“' or '‘' or '（')
            {
                Lines.Add(ReadText(line));
            }
            else
            {
                throw new FormatException($"cannot read \"{line}\".");
            }
        }

        public Scene Build()
        {
            if (setting is null) throw new FormatException("no scene line.");
            var figures = new List<Figure>();
            var events = new List<FigureEvent>();
            // Triggers name text lines, so the figures and events are read once the whole block is known.
            foreach (var (words, isFigure, line) in pending)
            {
                try
                {
                    if (isFigure) figures.Add(ReadFigure(words));
                    else events.Add(ReadEvent(words, figures));
                }
                catch (FormatException e)
                {
                    throw new FormatException($"line {line}: {e.Message}", e);
                }
            }
            var twice = figures.GroupBy(f => f.Name).FirstOrDefault(g => g.Count() > 1);
            if (twice is not null) throw new FormatException($"two figures are named \"{twice.Key}\".");
            foreach (var f in figures.Where(f => f.Carrier is not null))
                if (figures.All(c => c.Name != f.Carrier) || f.Carrier == f.Name)
                    throw new FormatException($"\"{f.Name}\" rides on \"{f.Carrier}\", which is no other figure of the scene.");
            return new Scene(setting, figures, events);
        }

        Figure ReadFigure(string[] words)
        {
            if (words.Length < 6) throw new FormatException($"a figure needs a name, a picture, x, y and a size: \"{string.Join(' ', words)}\".");
            var from = 0;
            var bearing = Bearing.Still;
            var mirrored = false;
            string? tint = null, carrier = null;
            for (var i = 6; i < words.Length; i++)
            {
                var word = words[i];
                if (word.StartsWith('@')) from = Trigger(word);
                else if (word == "hop") bearing = Bearing.Hop;
                else if (word == "bob") bearing = Bearing.Bob;
                else if (word == "flip") mirrored = true;
                else if (word.StartsWith("tint=#", StringComparison.Ordinal) && word.Length == 12) tint = word[5..];
                else if (word == "on" && i + 1 < words.Length) carrier = words[++i];
                else throw new FormatException($"unknown figure option \"{word}\".");
            }
            return new Figure(words[1], words[2], ParseNumber(words[3]), ParseNumber(words[4]), ParseNumber(words[5]), from, bearing, mirrored, tint, carrier);
        }

        FigureEvent ReadEvent(string[] words, IReadOnlyList<Figure> figures)
        {
            var name = words.Length > 1 ? words[1] : "";
            // Rain and falling snow are the setting's, and a line may stop them ("- rain @太阳").
            var weather = words[0] == "-" && setting!.Has(name) && name is "rain" or "snowfall";
            if (!weather && figures.All(f => f.Name != name)) throw new FormatException($"\"{string.Join(' ', words)}\" names no figure listed above it.");
            if (words[0] == "-")
            {
                if (words.Length != 3 || !words[2].StartsWith('@')) throw new FormatException($"a hide is \"- name @trigger\": \"{string.Join(' ', words)}\".");
                return new FigureEvent(name, Trigger(words[2]));
            }
            if (words.Length != 5 || !words[4].StartsWith('@')) throw new FormatException($"a move is \"> name x y @trigger\": \"{string.Join(' ', words)}\".");
            return new FigureEvent(name, Trigger(words[4]), ParseNumber(words[2]), ParseNumber(words[3]));
        }

        /// <summary>The 1-based line a trigger names: a number as it stands, a word by the first line holding it.</summary>
        int Trigger(string word)
        {
            var key = word[1..];
            if (int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out var line))
            {
                if (line > Lines.Count) throw new FormatException($"line {line} of the trigger \"{word}\" does not exist.");
                return line;
            }
            var found = Lines.FindIndex(l => l.Text.Contains(key, StringComparison.Ordinal));
            if (found < 0) throw new FormatException($"no line holds the trigger \"{key}\".");
            return found + 1;
        }

        static float ParseNumber(string text) =>
            float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value)
                ? value : throw new FormatException($"\"{text}\" is not a number.");
    }

    static readonly System.Text.RegularExpressions.Regex NumberedSyllable = new("^[a-z]+[1-5]$");

    /// <summary>Takes the hand-set readings out of a text line: "长{zhang3}大" is 长大 with 长 read zhang3.</summary>
    public static StoryLine ReadText(string line)
    {
        var text = new StringBuilder();
        var fixes = new List<ReadingFix>();
        for (var i = 0; i < line.Length; i++)
        {
            if (line[i] != '{')
            {
                if (line[i] == '}') throw new FormatException($"a \"}}\" without \"{{\" in \"{line}\".");
                text.Append(line[i]);
                continue;
            }
            var end = line.IndexOf('}', i);
            if (end < 0) throw new FormatException($"an unclosed reading in \"{line}\".");
            var syllable = line[(i + 1)..end];
            if (text.Length == 0 || !IsHanzi(text[^1])) throw new FormatException($"the reading {{{syllable}}} follows no character in \"{line}\".");
            if (!NumberedSyllable.IsMatch(syllable)) throw new FormatException($"{{{syllable}}} is not a syllable with a tone number (1–5) in \"{line}\".");
            fixes.Add(new ReadingFix(text.Length - 1, syllable));
            i = end;
        }
        return new StoryLine(text.ToString(), fixes);
    }
}
