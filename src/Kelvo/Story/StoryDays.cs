using System.Xml;
using Kelvo.Learn;
using Kelvo.Platform;
using Kelvo.Platform.Logging;

namespace Kelvo.Story;

/// <summary>Which day's characters the chapter screen shows: 0 new ("shengzi"), 1 preview ("yuxi"), 2 review ("fuxi").</summary>
public enum DayMarker
{
    shengzi = 0,
    yuxi = 1,
    fuxi = 2,
}

/// <summary>
/// The day document that the chapter screen and the story games practise, chosen from the learner's progress,
/// and the characters read from it.
/// </summary>
public static class StoryDays
{
    /// <summary>The chapter screen's day: tomorrow once today's task is done, yesterday while it runs, else today.</summary>
    public static (XmlDocument Day, DayMarker Marker) ForChapter()
    {
        if (GlobalData.IsTodayTaskDone) return (GlobalData.MingTianLeranZiXml, DayMarker.yuxi);
        if (GlobalData.StudySetup != 0) return (GlobalData.ZuoTianLeranZiXml, DayMarker.fuxi);
        return (GlobalData.TodayLeranZiXml, DayMarker.shengzi);
    }

    /// <summary>
    /// The story games' day: today before the lesson starts or when opened from the learning menu, tomorrow once
    /// today's task is done, else yesterday; a day without characters falls back to yesterday.
    /// </summary>
    public static XmlDocument ForGame(GameObject host)
    {
        ArgumentNullException.ThrowIfNull(host);
        XmlDocument day;
        if ((!GlobalData.IsTodayTaskDone && GlobalData.StudySetup == 0) || host.GetComponent<LeranMenuUI>() is not null)
            day = GlobalData.TodayLeranZiXml;
        else if (GlobalData.IsTodayTaskDone)
            day = GlobalData.MingTianLeranZiXml;
        else
            day = GlobalData.ZuoTianLeranZiXml;
        return LessonDocuments.HasCharacters(day) ? day : GlobalData.ZuoTianLeranZiXml;
    }

    /// <summary>
    /// The characters of <paramref name="read"/>, as many as <paramref name="counted"/> holds. The days normally hold
    /// equally many; when they do not, only the characters both hold are used, and the mismatch is logged.
    /// </summary>
    public static IReadOnlyList<Zi> Paired(XmlDocument counted, XmlDocument read, string screen)
    {
        var count = LessonDocuments.CharacterElements(counted).Count;
        var characters = LessonDocuments.Characters(read);
        if (count == characters.Count) return characters;
        Log.Warning($"{screen}: today's list holds {count} characters and the practised day {characters.Count}; {Math.Min(count, characters.Count)} are used");
        return characters.Take(count).ToList();
    }
}
