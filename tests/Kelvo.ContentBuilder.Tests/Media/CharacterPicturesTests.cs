/*
 * Checks the path of a character picture from a table row through the emoji drawing to pixels on a
 * card, and its motion in a video. The table and a single SVG drawing share one temporary folder,
 * which serves both CharacterPictures and Twemoji. Table writes the rows under a heading line, and
 * PixelOf draws a card and reads back one pixel, so red at a chosen point shows that the picture
 * was drawn there.
 */
using Kelvo.ContentBuilder.Media;
using SkiaSharp;

namespace Kelvo.ContentBuilder.Tests.Media;

/// <summary>The hand table of character pictures, and where the picture lands on a card and in a video frame.</summary>
public sealed class CharacterPicturesTests : IDisposable
{
    // One picture: a red square filling the left half of Twemoji's 36-unit box, under the name of 🐟.
    readonly string folder = Directory.CreateTempSubdirectory("kelvo-pictures-").FullName;

    /// <summary>
    /// The drawing is found by its file name, the code point U+1F41F of 🐟 in lower-case hex. xUnit
    /// creates the class anew for each test case, so each has its own folder and Dispose removes
    /// it.
    /// </summary>
    public CharacterPicturesTests() =>
        File.WriteAllText(Path.Combine(folder, "1f41f.svg"),
            """<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 36 36"><path fill="#FF0000" d="M0 0h18v36H0z"/></svg>""");

    public void Dispose() => Directory.Delete(folder, recursive: true);

    string Table(params string[] rows)
    {
        var path = Path.Combine(folder, CharacterPictures.FileName);
        File.WriteAllLines(path, ["# character, emoji, what it shows", .. rows]);
        return path;
    }

    [Fact]
    public void A_table_gives_each_character_its_emoji_and_names_the_rows_twemoji_cannot_draw()
    {
        var pictures = CharacterPictures.Load(Table("鱼\t🐟\ta fish", "", "猫\t🐈\ta cat"));

        Assert.Equal("🐟", pictures.EmojiOf("鱼"));
        Assert.Null(pictures.EmojiOf("大"));
        var missing = Assert.Single(pictures.MissingFrom(new Twemoji(folder)));
        Assert.StartsWith($"{CharacterPictures.FileName}:4:", missing);
        Assert.Contains("🐈", missing);
    }

    /// <summary>
    /// Each row breaks one column rule: a column is missing, the first is not exactly one Chinese
    /// character, the second is not exactly one emoji, or the description is only a space.
    /// </summary>
    [Theory]
    [InlineData("鱼\t🐟", "2 columns")]
    [InlineData("鱼鱼\t🐟\tfish", "not one character")]
    [InlineData("a\t🐟\tfish", "not one character")]
    [InlineData("鱼\tfish\tfish", "not one emoji")]
    [InlineData("鱼\t🐟🐟\ttwo fish", "not one emoji")]
    [InlineData("鱼\t🐟\t ", "say what the picture")]
    public void A_faulty_row_is_refused_with_its_line(string row, string fault)
    {
        var error = Assert.Throws<InvalidDataException>(() => CharacterPictures.Load(Table(row)));
        Assert.Contains($"{CharacterPictures.FileName}:2: ", error.Message);
        Assert.Contains(fault, error.Message);
    }

    [Fact]
    public void A_character_pictured_twice_is_refused()
    {
        var error = Assert.Throws<InvalidDataException>(() => CharacterPictures.Load(Table("鱼\t🐟\ta fish", "鱼\t🐠\ta tropical fish")));
        // The message names both lines, the refused one and the earlier one it clashes with.
        Assert.Contains(":3: 鱼 already has a picture on line 2", error.Message);
    }

    static SKColor PixelOf(CharacterCardScene scene, CardContent content, int x, int y)
    {
        using var frame = new SKBitmap(CharacterCardScene.Width, CharacterCardScene.Height);
        // The inner using closes the canvas before the pixel is read, so the drawing is complete
        // by then.
        using (var canvas = new SKCanvas(frame))
            scene.Draw(canvas, content, 1, 1, 1);
        return frame.GetPixel(x, y);
    }

    public static TheoryData<bool, int, int> PicturePlaces => new()
    {
        // A picture card (no sentence) shows it above the word; a video frame beside the word's bubble.
        { false, 420, 100 },
        { true, 530, 100 },
    };

    /// <summary>
    /// Only the left half of the test drawing is red, so both points must lie left of the picture's
    /// middle. Moving the picture in the layout means choosing new points.
    /// </summary>
    [Theory]
    [MemberData(nameof(PicturePlaces))]
    public void The_picture_stands_where_the_card_leaves_room_for_it(bool withSentence, int x, int y)
    {
        var scene = new CharacterCardScene(SKTypeface.Default, new Twemoji(folder));
        var card = new CardContent("鱼", "yú", "金鱼", "jīn yú", withSentence ? ["小鱼", "在水里。"] : []);

        Assert.Equal(SKColors.Red, PixelOf(scene, card with { Picture = "🐟" }, x, y));
        // The same card without a picture must not be red there, which rules out the card's own
        // colours as the cause.
        Assert.NotEqual(SKColors.Red, PixelOf(scene, card, x, y));
    }

    /// <summary>
    /// The scene is built without a Twemoji set, so a card that names an emoji must throw instead
    /// of silently leaving the picture out.
    /// </summary>
    [Fact]
    public void A_card_with_a_picture_and_no_picture_set_is_an_error() =>
        Assert.Throws<InvalidOperationException>(() =>
            PixelOf(new CharacterCardScene(SKTypeface.Default), new CardContent("鱼", "yú", "金鱼", "jīn yú", [], "🐟"), 0, 0));

    [Fact]
    public void The_picture_in_a_video_moves_only_a_little_and_pops_in_with_the_character()
    {
        // Samples the motion every tenth of a second from 0 to 7.9 seconds. The ranges keep it
        // small, and the minimum peaks of 6 and 2 fail a picture that stands still.
        var poses = Enumerable.Range(0, 80).Select(f => DescriptionMedia.Sway(f / 10.0, 1)).ToList();
        Assert.All(poses, p => { Assert.InRange(p.Lift, 0, 8); Assert.InRange(p.Tilt, -3, 3); });
        Assert.True(poses.Max(p => p.Lift) > 6 && poses.Max(p => p.Tilt) > 2, "the picture should move");
        // The second argument comes back as the scale, so the picture grows with whatever value
        // the caller passes.
        Assert.Equal(0.7f, DescriptionMedia.Sway(0, 0.7f).Scale);
    }
}
