using Kelvo.Platform.Headless;
using Kelvo.Platform.UI;
using Kelvo.Server.Content;

namespace Kelvo.Tests.Look;

/// <summary>Every tween of every UI package, built-in and downloaded, animates an element that is there: a missing one
/// only logs a warning while the screen runs, and the motion silently goes.</summary>
public sealed class TransitionTargetTests
{
    private static readonly string BuiltIn = Path.Combine(AppContext.BaseDirectory, "Assets", "UI");

    [Fact]
    public void Every_tween_of_a_built_in_package_finds_its_element()
    {
        var headless = HeadlessPlatform.Create();
        var names = Directory.GetDirectories(BuiltIn).Select(Path.GetFileName).OfType<string>().Order().ToList();
        // Packages borrow items from each other, so all of them are added before any is built.
        foreach (var name in names) headless.Engine.Packages.AddPackage(name);
        var missing = names.SelectMany(name => Missing(headless, name)).ToList();
        Assert.True(missing.Count == 0, string.Join('\n', missing));
    }

    [Fact]
    public void Every_tween_of_every_quiz_bundle_finds_its_element()
    {
        var folder = Path.Combine(ContentPack.FindDefaultDirectory() ?? throw new InvalidOperationException("no content pack"),
            "KV", "lib", "Game", "Android");
        var bundles = Directory.GetFiles(folder, "*.respak");
        Assert.NotEmpty(bundles);
        var missing = new List<string>();
        foreach (var file in bundles.Order())
        {
            var headless = HeadlessPlatform.Create();
            var package = headless.Engine.Packages.AddPackageFromBundle(File.ReadAllBytes(file));
            missing.AddRange(Missing(headless, package.Name));
        }
        Assert.True(missing.Count == 0, string.Join('\n', missing));
    }

    private static IEnumerable<string> Missing(HeadlessPlatform headless, string package)
    {
        foreach (var item in headless.Engine.Packages.Require(package).ComponentNames.Order())
        {
            if (headless.Engine.Packages.CreateObject(package, item) is not UiComponent component) continue;
            foreach (var transition in component.Transitions)
            foreach (var tween in transition.Items)
                if (UiTransition.FindTarget(component, tween.Target) is null)
                    yield return $"{package}/{item} transition \"{transition.Name}\": no \"{tween.Target}\"";
        }
    }
}
