/*
 * Runs TextContrast over real packages and over small hand-built components. The package tests
 * create every component by name, collect the findings and fail with the whole list, so one run
 * shows all unreadable texts. The other tests pin down the checker itself: the ratio formula, the
 * blending of stacked fills, hidden panels and the selected state of buttons.
 */
using Kelvo.Platform.Headless;
using Kelvo.Platform.UI;
using Kelvo.Server.Content;

namespace Kelvo.Tests.Look;

/// <summary>Every text of every UI package, built-in and downloaded, stands out from what is painted under it.</summary>
public sealed class TextContrastTests
{
    private static readonly string BuiltIn = Path.Combine(AppContext.BaseDirectory, "Assets", "UI");

    /// <summary>
    /// Throws while the class is being initialised if no content pack is found, so a missing pack
    /// shows up as an error and not as an empty, passing check.
    /// </summary>
    private static readonly string QuizBundles = Path.Combine(
        ContentPack.FindDefaultDirectory() ?? throw new InvalidOperationException("no content pack"), "KV", "lib", "Game", "Android");

    private static IEnumerable<string> BuiltInNames() => Directory.GetDirectories(BuiltIn).Select(d => Path.GetFileName(d)).Order();

    /// <summary>
    /// Gives each package directory its own test case, so a failure names the package it belongs
    /// to.
    /// </summary>
    public static TheoryData<string> BuiltInPackages() => [.. BuiltInNames()];

    [Theory]
    [MemberData(nameof(BuiltInPackages))]
    public void Every_text_of_a_built_in_package_meets_the_ratio(string package)
    {
        var headless = HeadlessPlatform.Create();
        // Packages borrow items from each other (ui://LoginView/… in the settings), so all of them are added.
        foreach (var name in BuiltInNames()) headless.Engine.Packages.AddPackage(name);
        AssertReadable(headless, package);
    }

    [Fact]
    public void Every_text_of_every_quiz_bundle_meets_the_ratio()
    {
        var bundles = Directory.GetFiles(QuizBundles, "*.respak");
        // With no bundle the loop below would find nothing wrong and the test would pass without
        // checking anything.
        Assert.NotEmpty(bundles);
        var findings = new List<ContrastFinding>();
        foreach (var file in bundles.Order())
        {
            // Each bundle gets a fresh platform, so it must stand on its own and cannot lean on
            // items from a bundle loaded before it.
            var headless = HeadlessPlatform.Create();
            var package = headless.Engine.Packages.AddPackageFromBundle(File.ReadAllBytes(file));
            findings.AddRange(Findings(headless, package.Name));
        }
        Assert.True(findings.Count == 0, string.Join('\n', findings));
    }

    /// <summary>
    /// The last argument of Assert.Equal compares to one decimal place. The first row works out as
    /// (1 + 0.05) / (0 + 0.05) = 21.
    /// </summary>
    [Theory]
    [InlineData("#FFFFFF", "#000000", 21.0)]
    [InlineData("#FFFFFF", "#FFFFFF", 1.0)]
    [InlineData("#FFFFFF", "#FF8A3D", 2.34)]   // white on the app's orange: the fault this test exists for
    [InlineData("#3A2E2A", "#FFF8E7", 12.4)]   // ink on cream
    [InlineData("#FFFFFF", "#767676", 4.54)]   // the lightest grey that passes on white
    public void Ratio_follows_the_wcag_formula(string a, string b, double expected) =>
        Assert.Equal(expected, TextContrast.Ratio(UiColor.Parse(a), UiColor.Parse(b)), 1);

    [Fact]
    public void A_text_is_judged_against_the_blend_of_the_fills_under_it_and_hidden_panels_do_not_count()
    {
        var headless = HeadlessPlatform.Create();
        var root = new UiComponent { Width = 400, Height = 200 };
        root.AddChild(new UiGraph { Width = 400, Height = 200, FillColor = UiColor.Parse("#FF8A3D") });
        // Half-transparent white over orange is a pale orange, where the white text is still unreadable.
        root.AddChild(new UiGraph { Width = 200, Height = 200, FillColor = UiColor.Parse("#FFFFFF80") });
        // This hidden panel has the same colour as the right-hand text. If it were counted, that
        // text would score 1:1 and be reported; over the orange it passes.
        root.AddChild(new UiGraph { X = 200, Width = 200, Height = 200, FillColor = UiColor.Parse("#3A2E2A"), Visible = false });
        root.AddChild(new UiTextField { Name = "Text_Left", Width = 200, Height = 200, Color = UiColor.White, Text = "左" });
        root.AddChild(new UiTextField { Name = "Text_Right", X = 200, Width = 200, Height = 200, Color = UiColor.Parse("#3A2E2A"), Text = "右" });

        var findings = TextContrast.Check(root, "Test");

        Assert.Equal(["Test/Text_Left"], findings.Select(f => f.Where).Order());
        // Half white (128/255) over #FF8A3D: green is 128 + 138 × 127/255 ≈ 197 (C5), blue is 128
        // + 61 × 127/255 ≈ 158 (9E), and red stays FF.
        Assert.Equal(UiColor.Parse("#FFC59E"), findings[0].Background);
        _ = headless;
    }

    [Fact]
    public void The_selected_look_of_a_button_is_checked_too()
    {
        var headless = HeadlessPlatform.Create();
        var button = new UiButton { Name = "Btn_Tab", Width = 200, Height = 88 };
        var normal = button.AddChild(new UiGraph { Width = 200, Height = 88, FillColor = UiColor.White });
        var selected = button.AddChild(new UiGraph { Width = 200, Height = 88, FillColor = UiColor.Parse("#4FC3F7") });
        // Ties each fill to one state. Only one is visible at a time, so the blue one is reached
        // only when the checker flips Selected.
        button.ShowWhenSelected(normal, false);
        button.ShowWhenSelected(selected, true);
        button.AddChild(new UiTextField { Name = "title", Width = 200, Height = 88, Color = UiColor.White, Text = "选" });

        var findings = TextContrast.Check(button, "Test");

        // Looks for one finding among several, because the white title on the white normal face is
        // reported as well.
        Assert.Contains(findings, f => f.Where == "Test/title" && f.Background == UiColor.Parse("#4FC3F7"));
        _ = headless;
    }

    private static void AssertReadable(HeadlessPlatform headless, string package)
    {
        var findings = Findings(headless, package);
        Assert.True(findings.Count == 0, string.Join('\n', findings));
    }

    private static List<ContrastFinding> Findings(HeadlessPlatform headless, string package)
    {
        var findings = new List<ContrastFinding>();
        foreach (var item in headless.Engine.Packages.Require(package).ComponentNames.Order())
        {
            // An item that is not built as a component is passed over, since the checker walks a
            // component's tree.
            if (headless.Engine.Packages.CreateObject(package, item) is UiComponent component)
                findings.AddRange(TextContrast.Check(component, $"{package}/{item}"));
        }
        return findings;
    }
}
