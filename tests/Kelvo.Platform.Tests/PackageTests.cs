using Kelvo.Platform.Headless;
using Kelvo.Platform.Packages;
using Kelvo.Platform.UI;

namespace Kelvo.Platform.Tests;

public sealed class PackageTests : IDisposable
{
    /// <summary>
    /// The assertions depend on the names and numbers in this package. Btn_Start gives no size and
    /// takes its looks from Orange, Btn_Plain has a size but no src, and Group_B is tied to page 1
    /// of a controller that starts on page 0.
    /// </summary>
    private const string MainXml = """
        <package name="Demo">
          <component name="Main" width="1280" height="720">
            <controller name="tab" pages="a,b" selected="0"/>
            <graph name="Bg" width="1280" height="720" fill="#FFF8E7" relation="size"/>
            <image name="Img_Logo" x="10" y="20" src="logo"/>
            <text name="Text_Title" x="100" y="10" width="400" height="50" text="[color=#FF0000]你[/color]好" size="40"/>
            <button name="Btn_Start" x="500" y="500" src="Orange" title="开始"/>
            <button name="Btn_Plain" x="800" y="500" width="120" height="60" title="好"/>
            <list name="List_Zi" x="0" y="100" width="400" height="200" item="Item" layout="column" items="3"/>
            <group name="Group_B" controller="tab" page="1">
              <text name="Text_B" x="0" y="650" text="B"/>
            </group>
            <transition name="t0">
              <tween target="Img_Logo" property="alpha" start="0" duration="0.5" from="0" to="1"/>
            </transition>
          </component>
          <component name="Orange" kind="button" width="200" height="96">
            <graph name="bg" width="200" height="96" shape="roundrect" radius="24" fill="#FF8A3D"/>
            <text name="title" width="200" height="96" align="center" valign="middle"/>
          </component>
          <component name="Item" kind="button" width="400" height="80">
            <graph name="Mark" width="400" height="80" fill="#FF8A3D" state="selected"/>
            <text name="Text_Zi" width="400" height="80"/>
          </component>
        </package>
        """;

    private readonly TestPackages _files = new();
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so packages added in one case
    /// are not seen by the next.
    /// </summary>
    private readonly HeadlessPlatform _h = HeadlessPlatform.Create();

    /// <summary>
    /// The assets folder has to be set before the first AddPackage, which looks up packages by name
    /// beneath it.
    /// </summary>
    public PackageTests() => _h.Engine.Packages.AssetsFolder = _files.Folder;

    public void Dispose() => _files.Dispose();

    /// <summary>
    /// Adds the Demo package and puts its Main component under the root. Being on stage matters:
    /// IsOnStage and driver paths such as "Main/Btn_Start" work only from there.
    /// </summary>
    private UiComponent AddMain()
    {
        _files.Write("Demo", MainXml, ("logo.png", TestPackages.Png(64, 32)));
        _h.Engine.Packages.AddPackage("Demo");
        var main = (UiComponent)_h.Engine.Packages.CreateObject("Demo", "Main");
        _h.Engine.Root.AddChild(main);
        return main;
    }

    [Fact]
    public void A_package_component_is_built_with_its_children_kinds_and_settings()
    {
        var main = AddMain();
        Assert.IsType<UiGraph>(main.GetChild("Bg"));
        var logo = main.GetChild<UiImage>("Img_Logo");
        // The image element states no size, so 64 by 32 can only come from the header of the
        // picture AddMain wrote.
        Assert.Equal((64f, 32f), (logo.Width, logo.Height));
        var start = main.GetChild<UiButton>("Btn_Start");
        Assert.Equal("开始", start.GetChild<UiTextField>("title").Text);
        // Without a src there is no component to supply a title child, so the button has to make
        // its own: as wide as the button, 120, and centred.
        var plainTitle = main.GetChild<UiButton>("Btn_Plain").GetChild<UiTextField>("title");
        Assert.Equal(("好", 120f, HorizontalAlign.Center), (plainTitle.Text, plainTitle.Width, plainTitle.Align));
        Assert.Equal(3, main.GetChild<UiList>("List_Zi").NumItems);
        // PlainText leaves out the colour tags, so "[color=#FF0000]你[/color]好" reads as "你好".
        Assert.Equal("你好", main.GetChild<UiTextField>("Text_Title").PlainText);
        // Members of a group are found from the component; the group follows the controller.
        Assert.False(main.GetChild("Text_B").IsOnStage);
        // Index 1 is page "b", the one Group_B is shown on. Text_B has no controller of its own
        // and appears only because its group does.
        main.GetController("tab").SelectedIndex = 1;
        Assert.True(main.GetChild("Text_B").IsOnStage);
    }

    [Fact]
    public void A_list_item_of_the_button_kind_shows_its_selected_state_children_only_when_selected()
    {
        // The list fills itself with three Item components, as its items attribute asks. Mark
        // carries state="selected", so its visibility must follow the Selected flag of its own
        // item alone.
        var items = AddMain().GetChild<UiList>("List_Zi");
        var first = (UiButton)items.GetChildAt(0);
        Assert.False(first.GetChild("Mark").Visible);
        first.Selected = true;
        Assert.True(first.GetChild("Mark").Visible);
        // The second item was built from the same definition, so this shows that the selected
        // state is not shared between items.
        Assert.False(((UiButton)items.GetChildAt(1)).GetChild("Mark").Visible);
        first.Selected = false;
        Assert.False(first.GetChild("Mark").Visible);
    }

    [Fact]
    public void Clicking_a_package_button_runs_its_handler_with_the_button_as_sender()
    {
        var main = AddMain();
        UiElement? sender = null;
        main.GetChild("Btn_Start").Clicked.Add(e => sender = e.Sender);
        // A driver path starts at the children of the root, and Main is one because AddMain
        // attached it under that name.
        _h.Driver.Click("Main/Btn_Start");
        Assert.Same(main.GetChild("Btn_Start"), sender);
    }

    [Theory]
    [InlineData("Nope", "Main", "UI package \"Nope\"")]
    [InlineData("Demo", "Nope", "has no component \"Nope\"")]
    public void Missing_package_or_item_is_an_error_naming_it(string package, string item, string expected)
    {
        // Demo must be loaded so that the second case gets past the package lookup and fails on
        // the component name.
        AddMain();
        var e = Assert.Throws<UiPackageException>(() => _h.Engine.Packages.CreateObject(package, item));
        Assert.Contains(expected, e.Message);
        Assert.Equal(package, e.Package);
    }

    [Fact]
    public void An_item_can_be_a_component_of_another_package_under_its_own_name_with_additions()
    {
        AddMain();
        // Start is based on Orange in the Demo package, which AddMain has already loaded, and adds
        // a child of its own. Broken points at a component that Demo does not have.
        _files.Write("Other", """
            <package name="Other">
              <component name="Start" src="ui://Demo/Orange" width="300">
                <text name="Text_Note" x="0" y="100" text="另一个包"/>
              </component>
              <component name="Broken" src="ui://Demo/Missing"/>
            </package>
            """);
        _h.Engine.Packages.AddPackage("Other");

        var start = Assert.IsType<UiButton>(_h.Engine.Packages.CreateObject("Other", "Start"));
        // The name and the width of 300 come from Start itself, while the height of 96 is not
        // given there and is inherited from Orange.
        Assert.Equal(("Start", 300f, 96f), (start.Name, start.Width, start.Height));
        Assert.IsType<UiGraph>(start.GetChild("bg"));
        Assert.Equal("另一个包", start.GetChild<UiTextField>("Text_Note").Text);
        // Adding the package succeeded above in spite of the bad reference, which is resolved only
        // when Broken is created.
        var e = Assert.Throws<UiPackageException>(() => _h.Engine.Packages.CreateObject("Other", "Broken"));
        Assert.Contains("has no component \"Missing\"", e.Message);
    }

    [Fact]
    public void A_missing_child_is_an_error_naming_package_component_and_child()
    {
        var main = AddMain();
        var e = Assert.Throws<UiChildNotFoundException>(() => main.GetChild("Btn_Missing"));
        // The three names are also available as properties, so callers need not parse the message.
        Assert.Equal(("Demo", "Main", "Btn_Missing"), (e.Package, e.Component, e.Child));
        Assert.Contains("\"Btn_Missing\"", e.Message);
        Assert.Contains("\"Demo\"", e.Message);
    }

    [Fact]
    public void A_bundle_adds_the_same_package_from_zip_bytes()
    {
        // No Demo folder is written in this test, so the package can come only from the zip. The
        // picture is 8 by 8 here, which the width check below relies on.
        var bundle = TestPackages.Zip(MainXml, ("logo.png", TestPackages.Png(8, 8)));
        var p = _h.Engine.Packages.AddPackageFromBundle(bundle);
        Assert.Equal("Demo", p.Name);
        var item = _h.Engine.Packages.CreateObjectFromUrl("ui://Demo/Item");
        Assert.IsType<UiButton>(item);
        Assert.Equal(8, _h.Engine.Packages.GetPicture("ui://Demo/logo").Width);
        _h.Engine.Packages.RemovePackage("Demo");
        // After removal the same address that worked a moment ago must fail, so the package may
        // not linger in a lookup.
        Assert.Throws<UiPackageException>(() => _h.Engine.Packages.CreateObjectFromUrl("ui://Demo/Item"));
    }

    /// <summary>
    /// Some cases guard less obvious limits. "1,5" must be refused even where the system culture
    /// uses a decimal comma. A component that contains itself would recurse without end but for the
    /// depth limit of 32. Page 99999999999 does not fit an int, and "0,2" names one valid page and
    /// one past the end, as two pages have the indexes 0 and 1.
    /// </summary>
    [Theory]
    [InlineData("<component name=\"A\"><sprite name=\"x\"/></component>", "unknown element kind <sprite>")]
    [InlineData("<component name=\"A\"><graph fill=\"red\"/></component>", "fill=\"red\" is not a colour")]
    [InlineData("<component name=\"A\"><text x=\"1,5\"/></component>", "x=\"1,5\" is not a number")]
    [InlineData("<component name=\"A\"><component name=\"Com_B\" src=\"Missing\"/></component>", "has no component \"Missing\"")]
    [InlineData("<component name=\"A\"><image name=\"Img_X\" src=\"nopic\"/></component>", "has no picture \"nopic\"")]
    [InlineData("<component name=\"A\"><text name=\"T\" controller=\"c9\" page=\"0\"/></component>", "controller \"c9\"")]
    [InlineData("<component name=\"A\"><component name=\"Com_Self\" src=\"A\"/></component>", "nest more than 32 deep")]
    [InlineData("<component name=\"A\"><controller name=\"c1\" pages=\"a,b\"/><text name=\"T\" controller=\"c1\" page=\"99999999999\"/></component>", "is not a list of pages")]
    [InlineData("<component name=\"A\"><controller name=\"c1\" pages=\"a,b\"/><text name=\"T\" controller=\"c1\" page=\"0,2\"/></component>", "is not a list of pages")]
    public void A_malformed_component_fails_with_a_message_saying_what_is_wrong(string component, string expected)
    {
        _files.Write("Bad", $"<package name=\"Bad\">{component}</package>");
        // This call is outside the assertion, so a package with a bad component must still be
        // added without error.
        _h.Engine.Packages.AddPackage("Bad");
        // ThrowsAny also accepts derived exception types; what the cases have in common is the
        // wording of the message, not one exact type.
        var e = Assert.ThrowsAny<Exception>(() => _h.Engine.Packages.CreateObject("Bad", "A"));
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// These faults stop the package as a whole, so AddPackage itself must throw. The DOCTYPE case
    /// is legal XML, yet it has to be refused and is reported like a syntax error.
    /// </summary>
    [Theory]
    [InlineData("<package name=\"P\"><component name=\"A\"/><component name=\"A\"/></package>", "defined twice")]
    [InlineData("<ui/>", "root element must be <package>")]
    [InlineData("<package name=\"P\"><component", "not well-formed")]
    [InlineData("<!DOCTYPE package [<!ENTITY x \"y\">]><package name=\"P\"/>", "not well-formed")]
    public void A_malformed_package_fails_when_added(string xml, string expected)
    {
        _files.Write("P", xml);
        var e = Assert.Throws<FormatException>(() => _h.Engine.Packages.AddPackage("P"));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Two_pictures_with_one_item_name_are_refused()
    {
        // TestPackages.Write creates only the package folder, so the subfolder must exist before a
        // file is written into it.
        Directory.CreateDirectory(Path.Combine(_files.Folder, "Pics", "sub"));
        // A picture's item name drops both folder and extension, so "star.png" and "sub/star.jpg"
        // both become "star".
        _files.Write("Pics", "<package name=\"Pics\"/>", ("star.png", TestPackages.Png(2, 2)), ("sub/star.jpg", [0xFF, 0xD8]));
        Assert.Contains("two pictures named \"star\"", Assert.Throws<FormatException>(() => _h.Engine.Packages.AddPackage("Pics")).Message);
    }
}
