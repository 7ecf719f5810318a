/*
 * Covers the drawn description scenes from their text notation to finished pixels, and also the
 * tone changes of 一 and 不 in speech. The constructor writes three tiny SVGs into a temporary
 * folder, which Twemoji searches by code point, so the tests need no real picture set. Scene text
 * is parsed by SceneThing, checked by SceneSpec.Faults and painted by SceneArt; the Draw helper
 * renders a scene to a bitmap whose pixels are then sampled.
 */
using Kelvo.ContentBuilder.Media;
using SkiaSharp;

namespace Kelvo.ContentBuilder.Tests.Media;

/// <summary>Drawn scenes: the scene lists' notation, the Twemoji file names, and where things land in the picture.</summary>
public sealed class SceneArtTests : IDisposable
{
    // A picture set of two hand-made SVGs in Twemoji's 36-unit box: a red square filling the left half, and a green disc.
    readonly string folder = Directory.CreateTempSubdirectory("kelvo-twemoji-").FullName;

    public SceneArtTests()
    {
        // Just the left half is filled, which makes the picture lopsided so that mirroring shows
        // in the pixels.
        File.WriteAllText(Path.Combine(folder, "1f7e5.svg"),
            """<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 36 36"><path fill="#FF0000" d="M0 0h18v36H0z"/></svg>""");
        // The name joins the code points in hex with dashes, including the zero-width joiner 200d
        // between person and sheaf.
        File.WriteAllText(Path.Combine(folder, "1f9d1-200d-1f33e.svg"),
            """<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 36 36"><circle cx="18" cy="18" r="18" fill="#00FF00"/></svg>""");
        File.WriteAllText(Path.Combine(folder, "2600.svg"),
            """<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 36 36"><circle cx="18" cy="18" r="10" fill="#FFAA00"/></svg>""");
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The first ☀ carries the presentation selector U+FE0F and the second does not; both must lead
    /// to 2600.svg.
    /// </summary>
    [Theory]
    [InlineData("🧑‍🌾", "1f9d1-200d-1f33e.svg")]
    [InlineData("☀️", "2600.svg")]
    [InlineData("☀", "2600.svg")]
    public void An_emoji_is_found_by_its_code_points_with_or_without_the_presentation_selector(string emoji, string file) =>
        Assert.Equal(Path.Combine(folder, file), new Twemoji(folder).FileOf(emoji));

    [Fact]
    public void An_emoji_without_a_picture_is_named_in_the_error()
    {
        var error = Assert.Throws<FormatException>(() => new Twemoji(folder).FileOf("🐇"));
        Assert.Contains("🐇", error.Message);
        // The message also gives the code point, which tells the reader which file name was looked
        // for.
        Assert.Contains("1f407", error.Message);
    }

    /// <summary>
    /// The fields are the emoji, x, y and height, separated by spaces, with an optional "&lt;" that
    /// turns the thing round. Fractions are allowed, as in 10.5.
    /// </summary>
    [Theory]
    [InlineData("🟥 640 400 120", 640, 400, 120, false)]
    [InlineData("🟥 10.5 20 30 <", 10.5, 20, 30, true)]
    public void A_thing_is_an_emoji_its_foot_point_its_height_and_whether_it_is_turned(string text, float x, float y, float height, bool turned) =>
        Assert.Equal(new SceneThing("🟥", x, y, height, turned), SceneThing.Parse(text));

    /// <summary>
    /// In order: a missing height, a height that is no number, a negative coordinate, and a fourth
    /// field other than "&lt;".
    /// </summary>
    [Theory]
    [InlineData("🟥 640 400")]
    [InlineData("🟥 640 400 big")]
    [InlineData("🟥 640 -4 120")]
    [InlineData("🟥 640 400 120 >")]
    public void A_thing_written_otherwise_is_refused(string text) => Assert.Throws<FormatException>(() => SceneThing.Parse(text));

    [Fact]
    public void A_scene_lists_every_unknown_word_and_every_emoji_without_a_picture()
    {
        // Five faults are planted: the sky noon, the ground sea, the weather fog, the rabbit
        // without a picture, and the last thing, which lacks its height. Checking must go on after
        // the first fault to find them all.
        var scene = new SceneSpec("noon", ["hills", "sea"], "fog", ["🟥 1 2 3", "🐇 1 2 3", "🟥 1 2"]);
        var faults = scene.Faults(new Twemoji(folder)).ToList();
        Assert.Equal(5, faults.Count);
        Assert.Contains(faults, f => f.Contains("noon"));
        Assert.Contains(faults, f => f.Contains("sea"));
        Assert.Contains(faults, f => f.Contains("fog"));
        Assert.Contains(faults, f => f.Contains("🐇"));
        Assert.Empty(new SceneSpec("night", ["mountains", "lake"], "snow", ["🟥 1 2 3"]).Faults(new Twemoji(folder)));
    }

    static SKBitmap Draw(SceneSpec scene, Twemoji pictures)
    {
        // The bitmap passes to the caller, who disposes it; the canvas ends here.
        var bitmap = Look.NewFrame(400, 300);
        using var canvas = new SKCanvas(bitmap);
        new SceneArt(pictures).Draw(canvas, scene, 400, 300);
        return bitmap;
    }

    [Fact]
    public void A_thing_stands_on_its_foot_point_and_a_turned_one_is_mirrored()
    {
        var pictures = new Twemoji(folder);
        // The red half-square is 100 high standing on (200, 250): it fills x 150–200, y 150–250; turned, x 200–250.
        using var plain = Draw(new SceneSpec("day", ["grass"], null, ["🟥 200 250 100"]), pictures);
        using var turned = Draw(new SceneSpec("day", ["grass"], null, ["🟥 200 250 100 <"]), pictures);

        // (170, 200) lies in the filled left half, (230, 200) in the empty right half, and (170,
        // 140) above the top edge at y 150.
        Assert.Equal(SKColors.Red, plain.GetPixel(170, 200));
        Assert.NotEqual(SKColors.Red, plain.GetPixel(230, 200));
        Assert.NotEqual(SKColors.Red, plain.GetPixel(170, 140));
        Assert.Equal(SKColors.Red, turned.GetPixel(230, 200));
        Assert.NotEqual(SKColors.Red, turned.GetPixel(170, 200));
    }

    [Theory]
    [InlineData("day", "rain")]
    [InlineData("night", "snow")]
    [InlineData("dusk", "mist")]
    public void The_same_scene_is_drawn_the_same_every_time_and_its_sky_follows_the_time_of_day(string sky, string weather)
    {
        var pictures = new Twemoji(folder);
        var scene = new SceneSpec(sky, ["mountains", "hills", "river", "forest"], weather, ["🧑‍🌾 300 280 80"]);
        using var first = Draw(scene, pictures);
        using var second = Draw(scene, pictures);
        // Compared byte by byte, so scattered details such as trees or raindrops must land in the
        // same places on each drawing.
        Assert.True(first.GetPixelSpan().SequenceEqual(second.GetPixelSpan()));

        // The same scene without weather must differ, which proves that the weather was really
        // painted.
        using var clear = Draw(scene with { Weather = null }, pictures);
        Assert.False(first.GetPixelSpan().SequenceEqual(clear.GetPixelSpan()));
        // A point in the top left corner, clear of hills and things, taken from the drawing
        // without weather so that no rain or snow can cover it.
        var top = clear.GetPixel(5, 2);
        // Night is recognised by blue exceeding red by more than 40, day and dusk by a channel sum
        // above 400 out of 765.
        if (sky == "night") Assert.True(top.Blue > top.Red + 40, $"night sky {top}");
        else Assert.True(top.Red + top.Green + top.Blue > 400, $"{sky} sky {top}");
    }

    /// <summary>
    /// Before a fourth tone both 不 and 一 take the second tone; before another tone 一 takes the
    /// fourth and 不 stays. 一 also stays yi1 at the end and after 第 or 初, where it is an ordinal:
    /// 初一日 keeps yi1, though 一日 becomes yi2 ri4.
    /// </summary>
    [Theory]
    [InlineData("不见", "bu4 jian4", "bu2 jian4")]
    [InlineData("不及", "bu4 ji2", "bu4 ji2")]
    [InlineData("一日", "yi1 ri4", "yi2 ri4")]
    [InlineData("一行", "yi1 hang2", "yi4 hang2")]
    [InlineData("一片孤城", "yi1 pian4 gu1 cheng2", "yi2 pian4 gu1 cheng2")]
    [InlineData("第一", "di4 yi1", "di4 yi1")]
    [InlineData("初一日", "chu1 yi1 ri4", "chu1 yi1 ri4")]
    [InlineData("少一人", "shao3 yi1 ren2", "shao3 yi4 ren2")]
    [InlineData("一", "yi1", "yi1")]
    public void One_and_not_change_their_tone_before_the_next_syllable(string characters, string written, string spoken) =>
        Assert.Equal(spoken.Split(' '), ToneSandhi.Apply(characters, written.Split(' ')));
}
