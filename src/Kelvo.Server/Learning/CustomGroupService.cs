/*
 * Keeps each account's custom groups as rows of custom_groups, the character ids joined by commas.
 * Typed text goes through Query, which turns it into pool characters; Save then takes ids and
 * stores them, and Groups and LessonXml read them back. Save and LessonXml take a group id from
 * the caller, so both pass it through Owned first. Input that breaks a rule ends in a
 * RefusedException before the group's row is updated.
 */
using Kelvo.Server.Accounts;
using Kelvo.Server.Content;
using Kelvo.Server.Protocol;
using Kelvo.Server.Storage;

namespace Kelvo.Server.Learning;

/// <summary>
/// Id is the database row's id, the value Save and LessonXml expect as groupId, not the slot
/// number.
/// </summary>
public sealed record CustomGroup(long Id, IReadOnlyList<Character> Characters);

/// <summary>The two custom character groups of an account, 1 to 10 characters of the pool each.</summary>
public sealed class CustomGroupService
{
    public const int GroupCount = 2;
    public const int MaxCharacters = 10;

    private readonly Database db;
    private readonly ContentPack content;

    public CustomGroupService(Database db, ContentPack content)
    {
        this.db = db;
        this.content = content;
    }

    /// <summary>Both groups, created empty on first use.</summary>
    public IReadOnlyList<CustomGroup> Groups(string uid)
    {
        using var connection = db.Open();
        // Slots run from 0 to 1. A row that exists is left untouched, so repeated calls keep saved
        // groups.
        for (var slot = 0; slot < GroupCount; slot++)
            connection.Execute("INSERT INTO custom_groups(uid, slot) VALUES(@uid, @slot) ON CONFLICT(uid, slot) DO NOTHING",
                ("@uid", uid), ("@slot", slot));
        using var reader = connection.Query("SELECT id, ids FROM custom_groups WHERE uid = @uid ORDER BY slot", ("@uid", uid));
        var groups = new List<CustomGroup>();
        while (reader.Read())
            groups.Add(new CustomGroup(reader.GetInt64(0), Resolve(LearningService.ParseIds(reader.GetString(1)))));
        return groups;
    }

    /// <summary>Checks typed characters; returns those the pool has, in the order typed.</summary>
    public IReadOnlyList<Character> Query(string word)
    {
        var characters = SplitCharacters(word);
        if (characters.Count == 0)
            throw new RefusedException("自定义字组不能为空，请输入新的字符!");
        if (characters.Distinct().Count() != characters.Count)
            throw new RefusedException("不能设置相同的字符!");
        if (!characters.All(IsChinese))
            throw new RefusedException("自定义字组只能输入中文，请重新检查!");
        if (characters.Count > MaxCharacters)
            throw new RefusedException("自定义字组最多只能选择10个字，请重新检查!");
        // Characters the pool lacks are dropped without a refusal: three typed and one unknown
        // gives two, and the result can be empty.
        return characters.Select(content.FindByText).OfType<Character>().ToList();
    }

    /// <summary>Saves the ids of <paramref name="idList"/> ("12,345,") as the content of the caller's group.</summary>
    public void Save(string uid, string idList, string groupId)
    {
        var group = Owned(uid, groupId);
        var parts = idList.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var ids = new List<int>();
        foreach (var part in parts)
        {
            // Unlike Query, one unknown id refuses the whole list.
            if (!int.TryParse(part, out var id) || content.Find(id) == null)
                throw new RefusedException("字组里有无法识别的字");
            ids.Add(id);
        }
        if (ids.Count == 0)
            throw new RefusedException("自定义字组不能为空，请重新检查!");
        if (ids.Count > MaxCharacters)
            throw new RefusedException("自定义字组最多只能选择10个字，请重新检查!");
        // Compares parsed numbers, so "7,07" counts as a duplicate.
        if (ids.Distinct().Count() != ids.Count)
            throw new RefusedException("不能设置相同的字符!");
        using var connection = db.Open();
        connection.Execute("UPDATE custom_groups SET ids = @ids WHERE id = @id", ("@ids", string.Join(",", ids)), ("@id", group));
    }

    /// <summary>The lesson body of a group: a <c>Date</c> element holding full <c>Zi</c> elements.</summary>
    public string LessonXml(string uid, string groupId, IReadOnlyDictionary<int, int> scores, ZiElement zi)
    {
        var id = Owned(uid, groupId);
        // Groups returns all rows of the account, so the id that Owned has just matched to it is
        // among them.
        var group = Groups(uid).First(g => g.Id == id);
        using var markup = new XmlMarkup();
        markup.Raw("<Date>");
        foreach (var character in group.Characters)
            zi.Write(markup, character.Id, scores.GetValueOrDefault(character.Id));
        return markup.Raw("</Date>").ToString();
    }

    /// <summary>
    /// Returns the parsed id only if its row belongs to the account. A missing row yields a null
    /// owner, so unknown ids and other accounts' ids get the same refusal.
    /// </summary>
    private long Owned(string uid, string groupId)
    {
        if (!long.TryParse(groupId.Trim(), out var id))
            throw new RefusedException("没有这个字组");
        using var connection = db.Open();
        var owner = connection.Scalar("SELECT uid FROM custom_groups WHERE id = @id", ("@id", id)) as string;
        if (owner != uid)
            throw new RefusedException("没有这个字组");
        return id;
    }

    /// <summary>
    /// Stored ids that the content pack does not hold are left out of the group.
    /// </summary>
    private List<Character> Resolve(IEnumerable<int> ids) => ids.Select(content.Find).OfType<Character>().ToList();

    private static List<string> SplitCharacters(string word)
    {
        var list = new List<string>();
        // Splits by text element, so a character made of two UTF-16 units stays whole and counts
        // once.
        var enumerator = System.Globalization.StringInfo.GetTextElementEnumerator(word.Trim());
        while (enumerator.MoveNext())
            list.Add((string)enumerator.Current);
        return list;
    }

    /// <summary>
    /// The length test refuses characters of two UTF-16 units, such as U+20000, and the ranges
    /// refuse U+9FA6.
    /// </summary>
    private static bool IsChinese(string character) =>
        character.Length == 1 && (character[0] is >= '\u4E00' and <= '\u9FA5' or >= '\u3400' and <= '\u4DBF');
}
