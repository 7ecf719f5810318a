namespace Kelvo.Learn.Lesson;

/// <summary>The audio of steps 2 and 3: each character's own clip and the clips of its spoken pinyin parts.</summary>
public static class PinyinAudio
{
    /// <summary>The cache name of a character's clip in steps 2 and 3.</summary>
    public static string CharacterClip(int id) => id + ".mp3";

    /// <summary>The cache name of a spoken pinyin part ("xue2" → "xue2.mp3").</summary>
    public static string PartClip(string part) => part + ".mp3";

    public static void Queue(WebRequestDownloadItem loader, IEnumerable<Zi> characters) =>
        LessonSpeech.QueueAudio(loader, characters.SelectMany(z =>
            new[] { (LessonDocuments.CharacterAudioPath(z.Id), CharacterClip(z.Id)) }
                .Concat(z.PinyinParts.Select(p => (LessonDocuments.PinyinPartAudioPath(p), PartClip(p))))));
}
