/*
 * Checks the quiz bundles in the content pack against what the quiz code expects of them. Names
 * lists the bundles by asking QuizPackage for every day and quiz, and each name becomes one test
 * case that loads the file into a fresh headless platform and looks up its elements. The second
 * test skips the toolkit and reads the package XML straight from the zip to compare background
 * colours.
 */
using Kelvo.Learn.Lesson;
using Kelvo.Platform;
using Kelvo.Platform.Headless;
using Kelvo.Platform.UI;
using Kelvo.Server.Content;

namespace Kelvo.Tests.Learn;

/// <summary>The committed quiz bundles, read by the UI toolkit the way a quiz reads them.</summary>
public sealed class QuizBundleTests
{
    /// <summary>
    /// Without a content pack this throws, so the tests fail instead of passing with nothing
    /// checked.
    /// </summary>
    private static readonly string Library = Path.Combine(
        ContentPack.FindDefaultDirectory() ?? throw new InvalidOperationException("no content pack"), "KV");

    /// <summary>Every lesson day of the cycle, for each quiz, has its bundle in both platform folders.</summary>
    public static TheoryData<string> Names()
    {
        var names = new TheoryData<string>();
        // Several days can share a bundle; Distinct keeps one test case for each name.
        foreach (var name in Enumerable.Range(1, QuizPackage.DaysInCycle)
                     .SelectMany(day => Enumerable.Range(1, 3).Select(q => QuizPackage.For(day, q).Name)).Distinct())
            names.Add(name);
        return names;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Each_bundle_has_every_element_its_quiz_looks_up(string name)
    {
        var android = File.ReadAllBytes(Path.Combine(Library, "lib/Game/Android", name + ".respak"));
        // Because both files are equal byte for byte, the checks below need to load only the
        // Android one.
        Assert.Equal(android, File.ReadAllBytes(Path.Combine(Library, "lib/Game/IOS", name + ".respak")));
        // The range also rejects an empty file; the upper limit is 30720 bytes.
        Assert.InRange(android.Length, 1, 30 * 1024);

        var headless = HeadlessPlatform.Create();
        var package = headless.Engine.Packages.AddPackageFromBundle(android);
        Assert.Equal(name, package.Name);
        var top = (UiComponent)headless.Engine.Packages.CreateObject(name, name);

        // The result of a bare GetChild is dropped: the lookup itself is the check that the child
        // exists with this type.
        top.GetChild<UiButton>("Btn_Close");
        for (var p = 1; p <= 4; p++)
        {
            top.GetChild<UiButton>("Btn_Zi" + p);
            Assert.False(top.GetChild<UiTextField>("Text_Zi" + p).Touchable); // taps reach the button below
            var right = top.GetChild<UiGraph>(LessonQuiz.RightMarkName(p));
            Assert.False(right.Visible || right.Touchable);
        }
        // The quiz number is the last character of the name: "LearnGame_12_3" gives '3' - '0' = 3.
        // This holds while quiz numbers have one digit.
        var quiz = name[^1] - '0';
        // The quizzes that ask by sound have a speaker a tap reaches; quiz 2 (by sight) has the hint for its second tap.
        if (quiz == 2) Assert.False(top.GetChild<UiTextField>("Text_Hint").Visible);
        else Assert.True(top.GetChild<UiButton>(LessonQuiz.SpeakerName).Touchable);
        if (quiz < 3) top.GetChild<UiTextField>("Text_py");
        else
        {
            // Quiz 3 has three layouts with 2, 3 and 4 places. Names are prefix plus place, so
            // Type2 needs Text2_Tip1 to Text2_Tip3 and Image2_1 to Image2_3.
            foreach (var (group, text, mark, places) in new[] { ("Type1", "Text_Tip", "Image_", 2), ("Type2", "Text2_Tip", "Image2_", 3), ("Type3", "Text3_Tip", "Image3_", 4) })
            {
                top.GetChild<UiGroup>(group);
                for (var j = 1; j <= places; j++)
                {
                    top.GetChild<UiTextField>(text + j);
                    top.GetChild(mark + j);
                }
            }
        }

        // The two bundle forms give feedback differently: here components whose transition t0 must
        // last longer than zero, in the other form movie clips that must have frames.
        if (name.StartsWith("LearnGame1_", StringComparison.Ordinal))
        {
            top.GetChild<UiTextField>("Text_Num");
            top.GetChild("Movie_Normal");
            foreach (var feedback in new[] { "Movie_Success1", "Movie_Fail1" })
                Assert.True(top.GetChild<UiComponent>(feedback).GetTransition("t0").Duration > 0);
        }
        else
        {
            top.GetChild<UiTextField>("Text_Num1");
            top.GetChild<UiTextField>("Text_Num2");
            foreach (var feedback in new[] { "Movie_Success1", "Movie_Fail1" })
                Assert.NotEmpty(top.GetChild<UiMovieClip>(feedback).Frames);
        }
    }

    [Fact]
    public void Day_groups_look_different_from_each_other()
    {
        // Range takes a start and a count, so this covers 2 to 30, with quiz 1 standing for its
        // group.
        var backgrounds = Enumerable.Range(2, 29).Select(d =>
        {
            using var zip = new System.IO.Compression.ZipArchive(File.OpenRead(Path.Combine(Library, $"lib/Game/Android/LearnGame_{d}_1.respak")));
            using var reader = new StreamReader(zip.GetEntry("package.xml")!.Open());
            var xml = System.Xml.Linq.XDocument.Parse(reader.ReadToEnd());
            return xml.Root!.Element("component")!.Element("graph")!.Attribute("fill")!.Value;
        }).ToList();
        // Neighbouring groups never share a background.
        Assert.All(backgrounds.Zip(backgrounds.Skip(1)), pair => Assert.NotEqual(pair.First, pair.Second));
        // Groups further apart may repeat a colour, as long as the 29 backgrounds hold at least 20
        // different ones.
        Assert.True(backgrounds.Distinct().Count() >= 20);
    }
}
