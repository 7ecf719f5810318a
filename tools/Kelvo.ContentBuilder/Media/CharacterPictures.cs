using System.Globalization;
using Kelvo.ContentBuilder.Pipeline;

namespace Kelvo.ContentBuilder.Media;

/// <summary>One row of content/source/character-pictures.tsv: a character, its Twemoji picture, what the picture shows.</summary>
public sealed record CharacterPicture(int Line, string Character, string Emoji, string Shows);

/// <summary>
/// The hand-checked table of which picture shows which character (content/source/character-pictures.tsv).
/// Characters outside the pool are allowed, so the table can be written ahead of the pool.
/// </summary>
public sealed class CharacterPictures
{
    public const string FileName = "character-pictures.tsv";

    readonly Dictionary<string, CharacterPicture> byCharacter;

    CharacterPictures(Dictionary<string, CharacterPicture> byCharacter) => this.byCharacter = byCharacter;

    public IReadOnlyCollection<CharacterPicture> Rows => byCharacter.Values;

    /// <summary>The emoji that shows <paramref name="character"/>, or null for a character without a picture.</summary>
    public string? EmojiOf(string character) => byCharacter.GetValueOrDefault(character)?.Emoji;

    public static CharacterPictures Load(string path)
    {
        var rows = new Dictionary<string, CharacterPicture>(StringComparer.Ordinal);
        var faults = new List<string>();
        foreach (var (number, cells) in SourceRows.Read(path))
        {
            var where = $"{Path.GetFileName(path)}:{number}";
            if (cells.Length != 3)
            {
                faults.Add($"{where}: {cells.Length} columns, 3 expected (character, emoji, what it shows)");
                continue;
            }
            var (character, emoji, shows) = (cells[0].Trim(), cells[1].Trim(), cells[2].Trim());
            if (character.EnumerateRunes().Count() != 1 || character[0] < 0x2E80)
                faults.Add($"{where}: \"{character}\" is not one character");
            else if (emoji.Length == 0 || emoji.Any(c => c < 0x80) || new StringInfo(emoji).LengthInTextElements != 1)
                faults.Add($"{where}: \"{emoji}\" is not one emoji");
            else if (shows.Length == 0)
                faults.Add($"{where}: say what the picture of {character} shows");
            else if (!rows.TryAdd(character, new CharacterPicture(number, character, emoji, shows)))
                faults.Add($"{where}: {character} already has a picture on line {rows[character].Line}");
        }
        if (faults.Count > 0) throw new InvalidDataException(string.Join("\n", faults));
        return new CharacterPictures(rows);
    }

    /// <summary>The table of a content folder; a folder without one (a test pack) has no pictures.</summary>
    public static CharacterPictures Load(ContentPaths paths)
    {
        var path = Path.Combine(paths.Source, FileName);
        return File.Exists(path) ? Load(path) : new CharacterPictures(new Dictionary<string, CharacterPicture>(StringComparer.Ordinal));
    }

    /// <summary>The rows whose emoji the Twemoji set has no picture for, one line each.</summary>
    public IEnumerable<string> MissingFrom(Twemoji set)
    {
        foreach (var row in byCharacter.Values.OrderBy(r => r.Line))
        {
            string? fault = null;
            try { set.FileOf(row.Emoji); }
            catch (FormatException e) { fault = $"{FileName}:{row.Line}: {e.Message}"; }
            if (fault is not null) yield return fault;
        }
    }
}
