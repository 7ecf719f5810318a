using System.Security.Cryptography;
using System.Text;

namespace Kelvo.Shell;

// Small helpers shared by many screens: resource addresses, the request timestamp, MD5, a random
// permutation and four text tests.
public partial class GlobalData
{
    private static readonly (string Folder, string Ending)[] ZiSources =
    [
        ("lib/zi/zigif/", ".gif"),
        ("lib/zi/mp3/", ".mp3"),
        ("lib/ci/mp3/", "_0.mp3"),
        ("lib/ju/mp3/", ".mp3"),
    ];

    /// <summary>Address of a character's medium: 0 stroke animation, 1 sound, 2 example word, 3 sentence.</summary>
    public static string GetZiSource(int ziId, int type)
    {
        if (type < 0 || type >= ZiSources.Length) return "";
        var (folder, ending) = ZiSources[type];
        return LibRemote + folder + ziId.ToString(System.Globalization.CultureInfo.InvariantCulture) + ending;
    }

    public static string GetPinYinSource(string syllable) => LibRemote + "lib/pinyin/mp3/" + syllable + ".mp3";

    /// <summary>
    /// Milliseconds since the Unix epoch of a local time (the request timestamp). The offset of the time
    /// itself is used, so the value stays right when daylight saving differs from that of 1970.
    /// </summary>
    public static long ConvertDateTimeToInt(DateTime time) =>
        (time.ToUniversalTime().Ticks - DateTime.UnixEpoch.Ticks) / TimeSpan.TicksPerMillisecond;

    /// <summary>MD5 of the UTF-8 bytes of a text, as 32 lower-case hexadecimal digits.</summary>
    public static string BuildMd5(string text) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>0 … len−1 in random order, every order equally likely.</summary>
    public static List<int> RandomList(int len)
    {
        var result = new List<int>(Math.Max(len, 0));
        if (len <= 0) return result;
        var pool = Enumerable.Range(0, len).ToList();
        while (result.Count < len)
        {
            var at = RandomRange(0, pool.Count);
            result.Add(pool[at]);
            pool.RemoveAt(at);
        }
        return result;
    }

    /// <summary>Display length: a Latin letter or digit counts 1, any other character (and "?") counts 2.</summary>
    public int GetStringLength(string text)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        var length = 0;
        foreach (var b in Encoding.ASCII.GetBytes(text))
            length += b == (byte)'?' ? 2 : 1;
        return length;
    }

    /// <summary>True when the text is not empty and every character is a Unicode number.</summary>
    public static bool isInterger(string text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        foreach (var c in text)
            if (!char.IsNumber(c)) return false;
        return true;
    }

    /// <summary>True when some UTF-16 unit occurs at least twice.</summary>
    public static bool HasDuplicateCharacters(string text)
    {
        if (string.IsNullOrEmpty(text) || text.Length < 2) return false;
        var units = text.ToCharArray();
        Array.Sort(units);
        for (var i = 1; i < units.Length; i++)
            if (units[i] == units[i - 1]) return true;
        return false;
    }

    /// <summary>True when the text is not empty and every unit is a CJK ideograph (U+4E00–U+9FA5, U+3400–U+4DBF).</summary>
    public static bool IsAllChinese(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        foreach (var c in text)
            if (c is not ((>= '\u4E00' and <= '\u9FA5') or (>= '\u3400' and <= '\u4DBF'))) return false;
        return true;
    }
}
