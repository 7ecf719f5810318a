/*
 * Tests pointer, keyboard and focus handling of the UI, and the automation driver that the tests
 * themselves use. Elements are built in code under the root of a headless engine, input is sent
 * through the driver or queued directly, and the resulting events and states are compared. Driver
 * calls that take a path or an element check that it can be reached and throw AutomationException
 * otherwise, while calls that take coordinates press whatever is there. The second class covers
 * the driver's own lookups, text listing and waiting.
 */
using Kelvo.Platform.Automation;
using Kelvo.Platform.Headless;
using Kelvo.Platform.Input;
using Kelvo.Platform.UI;

namespace Kelvo.Platform.Tests;

public sealed class UiInputTests
{
    private readonly HeadlessPlatform _h = HeadlessPlatform.Create();

    private UiRoot Root => _h.Engine.Root;

    /// <summary>
    /// A screen covers 1280 by 720 and takes presses on its empty area, so tests that need to reach
    /// something beneath it turn Opaque off.
    /// </summary>
    private static UiComponent Screen(string name, int sortingOrder = 0)
    {
        var c = new UiComponent { Name = name, SortingOrder = sortingOrder };
        c.SetSize(1280, 720);
        return c;
    }

    /// <summary>
    /// With the default size, a button placed at 0,0 has its centre at 50,50, the point many tests
    /// press.
    /// </summary>
    private static UiButton Button(string name, float x, float y, float w = 100, float h = 100)
    {
        var b = new UiButton { Name = name };
        b.SetPosition(x, y);
        b.SetSize(w, h);
        return b;
    }

    [Fact]
    public void A_higher_sorting_order_is_hit_first_even_when_added_earlier()
    {
        var tip = Root.AddChild(Screen("Tip", sortingOrder: 1));
        var tipButton = tip.AddChild(Button("Btn_Yes", 100, 100));
        var screen = Root.AddChild(Screen("Home"));
        screen.AddChild(Button("Btn_Start", 100, 100));
        // Both buttons cover 100 to 200 on each axis, so this point lies in both and only the
        // order of the screens decides.
        Assert.Same(tipButton, Root.HitTestAt(150, 150));
        // Equal orders: the later child is on top.
        tip.SortingOrder = 0;
        Assert.Same(screen.GetChild("Btn_Start"), Root.HitTestAt(150, 150));
    }

    [Theory]
    [InlineData("hidden")]
    [InlineData("untouchable")]
    [InlineData("parent hidden")]
    [InlineData("parent untouchable")]
    public void Hidden_or_untouchable_elements_are_passed_through(string how)
    {
        var below = Root.AddChild(Screen("Below")).AddChild(Button("Btn_Below", 0, 0, 200, 200));
        var top = Root.AddChild(Screen("Top"));
        // The screen would otherwise take the hit with its own empty area, and the button below
        // could not be reached in the first two cases.
        top.Opaque = false;
        var button = top.AddChild(Button("Btn_Top", 0, 0, 200, 200));
        switch (how)
        {
            case "hidden": button.Visible = false; break;
            case "untouchable": button.Touchable = false; break;
            case "parent hidden": top.Visible = false; break;
            case "parent untouchable": top.Touchable = false; break;
        }
        Assert.Same(below, Root.HitTestAt(50, 50));
    }

    [Fact]
    public void An_opaque_screen_blocks_the_screen_below_and_its_empty_area_takes_the_press()
    {
        var home = Root.AddChild(Screen("Home"));
        var clicks = 0;
        home.AddChild(Button("Btn_Start", 0, 0)).Clicked.Add(() => clicks++);
        Root.AddChild(Screen("Lesson"));
        // Clicking by path finds the covered button and fails with the name of the screen on top,
        // so a test cannot press something a user could not reach.
        var error = Assert.Throws<AutomationException>(() => _h.Driver.Click("Home/Btn_Start"));
        Assert.Contains("\"Lesson\" is on top", error.Message);
        // A click by coordinates makes no such check: it lands on Lesson without an error, and the
        // button below must stay silent.
        _h.Driver.ClickAt(50, 50);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void The_ignore_input_switch_stops_every_click_until_it_is_switched_back()
    {
        var clicks = 0;
        Root.AddChild(Screen("S")).AddChild(Button("Btn", 0, 0)).Clicked.Add(() => clicks++);
        // Switching off the root covers the whole tree: nothing is hit, a click by coordinates
        // does nothing, and a click by path throws.
        Root.Touchable = false;
        Assert.Null(Root.HitTestAt(50, 50));
        _h.Driver.ClickAt(50, 50);
        Assert.Equal(0, clicks);
        Assert.Throws<AutomationException>(() => _h.Driver.Click("S/Btn"));
        Root.Touchable = true;
        _h.Driver.Click("S/Btn");
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_click_bubbles_from_a_child_to_its_button_with_the_button_as_sender()
    {
        var button = Root.AddChild(Screen("S")).AddChild(Button("Btn_Zi1", 0, 0));
        var label = new UiTextField { Name = "title", Text = "字" };
        // The label covers the whole button, so the press lands on the label first. It has a click
        // handler of its own, and the click must still go on to the button.
        label.SetSize(100, 100);
        label.Clicked.Add(() => { });
        button.AddChild(label);
        UiElement? sender = null, initiator = null;
        button.Clicked.Add(e => (sender, initiator) = (e.Sender, e.Initiator));
        _h.Driver.ClickAt(50, 50);
        Assert.Same(button, sender);
        // Sender is the element whose handlers are running, and initiator is the one that was
        // actually hit.
        Assert.Same(label, initiator);
    }

    [Fact]
    public void A_press_released_outside_the_element_is_no_click()
    {
        var clicks = 0;
        Root.AddChild(Screen("S")).AddChild(Button("Btn", 0, 0)).Clicked.Add(() => clicks++);
        // The events are queued directly because the release has to miss the button, which covers
        // only 0 to 100 on each axis.
        _h.Engine.Input.Enqueue(InputEvent.Down(50, 50));
        _h.Engine.Input.Enqueue(InputEvent.Up(500, 500));
        _h.Driver.StepFrames(1);
        Assert.Equal(0, clicks);
    }

    /// <summary>
    /// A second click separates the two selectable modes: Check switches back off, while Radio
    /// stays selected. Common never takes on the state.
    /// </summary>
    [Theory]
    [InlineData(ButtonMode.Common, false, false)]
    [InlineData(ButtonMode.Check, true, false)]
    [InlineData(ButtonMode.Radio, true, true)]
    public void Button_modes_change_the_selected_state_on_clicks(ButtonMode mode, bool afterOne, bool afterTwo)
    {
        var b = Root.AddChild(Screen("S")).AddChild(Button("Btn", 0, 0));
        b.Mode = mode;
        _h.Driver.Click(b);
        Assert.Equal(afterOne, b.Selected);
        _h.Driver.Click(b);
        Assert.Equal(afterTwo, b.Selected);
    }

    [Fact]
    public void Radio_buttons_tied_to_a_controller_select_its_page()
    {
        var s = Root.AddChild(Screen("S"));
        var sex = s.AddController(new UiController("sexController", ["男", "女"]));
        var boy = s.AddChild(Button("Btn_Boy", 0, 0));
        var girl = s.AddChild(Button("Btn_Girl", 200, 0));
        boy.Mode = girl.Mode = ButtonMode.Radio;
        // The link works both ways. Clicking a button selects its page, and setting the page from
        // code updates both buttons, with one selected at a time.
        boy.RelateTo(sex, 0);
        girl.RelateTo(sex, 1);
        _h.Driver.Click(girl);
        Assert.Equal(1, sex.SelectedIndex);
        Assert.Equal((false, true), (boy.Selected, girl.Selected));
        sex.SelectedIndex = 0;
        Assert.Equal((true, false), (boy.Selected, girl.Selected));
    }

    [Fact]
    public void Dragging_reports_the_start_position_before_moving_and_the_drop_position_at_the_end()
    {
        var s = Root.AddChild(Screen("S"));
        var piece = s.AddChild(Button("Btn_Zi0", 100, 100));
        piece.Draggable = true;
        var events = new List<string>();
        piece.DragStarted.Add(() => events.Add($"start {piece.X},{piece.Y}"));
        piece.DragEnded.Add(e => events.Add($"end {piece.X},{piece.Y} at {e.X},{e.Y}"));
        var clicks = 0;
        piece.Clicked.Add(() => clicks++);
        // The drag starts at the centre of the piece, 150,150, and ends at 450,350. That is a
        // travel of 300,200, which takes the corner from 100,100 to 400,300. The event's own
        // coordinates are those of the pointer.
        _h.Driver.Drag(piece, 450, 350);
        Assert.Equal(["start 100,100", "end 400,300 at 450,350"], events);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_pad_that_is_drawn_on_gets_every_move_of_the_press_and_nothing_after_the_release()
    {
        var s = Root.AddChild(Screen("S"));
        var pad = s.AddChild(new UiComponent { Name = "Pad" });
        pad.SetPosition(100, 100);
        pad.SetSize(400, 400);
        var events = new List<string>();
        pad.TouchBegan.Add(e => events.Add($"down {e.X},{e.Y}"));
        pad.TouchMoved.Add(e => events.Add($"move {e.X},{e.Y}"));
        pad.TouchEnded.Add(e => events.Add($"up {e.X},{e.Y}"));

        // Small moves count too: a dot is drawn with a few pixels of travel.
        _h.Driver.DragAlong([(150, 150), (152, 151), (300, 160), (600, 600)]);
        // A move with no press held must not reach the pad, so it adds nothing to the list.
        _h.Engine.Input.Enqueue(InputEvent.Move(200, 200));
        _h.Driver.StepFrames(1);

        Assert.Equal(["down 150,150", "move 152,151", "move 300,160", "move 600,600", "up 600,600"], events);
    }

    [Fact]
    public void A_drag_or_a_list_scroll_takes_the_moves_from_the_pad_below()
    {
        var s = Root.AddChild(Screen("S"));
        var moves = 0;
        s.TouchMoved.Add(() => moves++);
        var piece = s.AddChild(Button("P", 0, 0));
        piece.Draggable = true;
        // This press starts on the draggable piece, which uses up the moves, so the screen beneath
        // counts none.
        _h.Driver.DragBetween(50, 50, 300, 300);
        Assert.Equal(0, moves);
        // The piece now lies at 250 to 350, so this press starts on the empty screen, and each of
        // the three steps counts as one move.
        _h.Driver.DragBetween(500, 500, 600, 600, steps: 3);
        Assert.Equal(3, moves);
    }

    [Fact]
    public void Dragging_inside_a_scaled_parent_follows_the_pointer()
    {
        var s = Root.AddChild(Screen("S"));
        s.SetScale(2, 2);
        var piece = s.AddChild(Button("P", 10, 10, 20, 20));
        piece.Draggable = true;
        // At scale 2 the piece, local 10 to 30, is drawn from 20 to 60, so the press hits its
        // centre. The pointer travels 100 on screen, which is 50 in the parent's units, taking X
        // from 10 to 60.
        _h.Driver.DragBetween(40, 40, 140, 40);
        Assert.Equal((60f, 10f), (piece.X, piece.Y));
    }

    [Fact]
    public void A_move_within_the_threshold_stays_a_click()
    {
        var s = Root.AddChild(Screen("S"));
        var piece = s.AddChild(Button("P", 0, 0));
        piece.Draggable = true;
        var started = 0;
        var clicks = 0;
        piece.DragStarted.Add(() => started++);
        piece.Clicked.Add(() => clicks++);
        // A travel of 3 by 2 is too short to start a drag, so the piece stays put and the release
        // counts as a click.
        _h.Driver.DragBetween(50, 50, 53, 52);
        Assert.Equal((0, 1), (started, clicks));
        Assert.Equal(0f, piece.X);
    }

    [Fact]
    public void Slider_raises_changed_while_dragged_and_grip_released_at_the_end()
    {
        var slider = Root.AddChild(Screen("S")).AddChild(new UiSlider { Name = "Slider_Video" });
        slider.SetPosition(100, 100);
        slider.SetSize(200, 20);
        var changes = new List<double>();
        var released = new List<double>();
        slider.Changed.Add(() => changes.Add(slider.Value));
        slider.GripReleased.Add(() => released.Add(slider.Value));
        slider.Value = 10; // from code: no event
        Assert.Empty(changes);
        // The slider runs from 100 to 300. The press at 150 already sets 25, and the two steps to
        // 200 and 250 give 50 and 75, so there are three changes but one release.
        _h.Driver.DragBetween(150, 110, 250, 110, steps: 2);
        Assert.Equal([25, 50, 75], changes);
        Assert.Equal([75], released);
    }

    [Fact]
    public void Text_input_takes_typed_and_pasted_text_within_its_length_limit()
    {
        var input = Root.AddChild(Screen("S")).AddChild(new UiTextInput { Name = "Input_Name", MaxLength = 5 });
        input.SetSize(300, 40);
        var changed = 0;
        input.Changed.Add(() => changed++);
        // Typing with a path focuses that input first; the later calls without one go to whatever
        // has the focus.
        _h.Driver.Type("S/Input_Name", "小明");
        Assert.True(input.Focused);
        _h.Driver.Type("同学你好啊");   // a paste longer than the room left
        // Two characters were present and the limit is five, so only the first three of the pasted
        // five fit.
        Assert.Equal("小明同学你", input.Text);
        _h.Driver.PressKey(Key.Backspace);
        _h.Driver.PressKey(Key.Home);
        _h.Driver.Type("😀");
        // This text is six UTF-16 units long, so the limit of five must count the emoji as one
        // character.
        Assert.Equal("😀小明同学", input.Text);
        // The caret, unlike the limit, counts UTF-16 units, and the emoji takes two.
        Assert.Equal(2, input.Caret);
        _h.Driver.PressKey(Key.SelectAll);
        _h.Driver.Type("a\nb");
        // The typed text replaces the whole selection, and the line break is dropped.
        Assert.Equal("ab", input.Text);
        // One change each for the first text, the paste, Backspace, the emoji and the replacement.
        // Home and SelectAll alter no text and raise nothing.
        Assert.Equal(5, changed);
        _h.Driver.ClickAt(1000, 600);
        Assert.False(input.Focused);
    }

    [Fact]
    public void Password_inputs_show_stars_and_the_caret_follows_the_shown_text()
    {
        var input = Root.AddChild(new UiTextInput { Name = "Input_Password", Password = true, FontSize = 20, Prompt = "请输入密码" });
        input.SetSize(300, 40);
        Assert.True(input.IsShowingPrompt);
        // The prompt is drawn as ordinary text while the input is empty and is not masked,
        // although the input is a password.
        Assert.Equal("请输入密码", string.Concat(input.Lines[0].Runs.Select(r => r.Run.Text)));
        Root.SetFocus(input);
        // Text and keys go straight to the input here, without the driver.
        input.InsertText("ab密");
        Assert.Equal("***", string.Concat(input.Lines[0].Runs.Select(r => r.Run.Text)));
        Assert.Equal(30, input.CaretX); // three stars of half an em
        input.HandleKey(Key.Left);
        // One step left passes one star, which is 10 wide at this font size.
        Assert.Equal(20, input.CaretX);
    }

    [Fact]
    public void Combo_box_opens_above_everything_and_picking_an_item_raises_changed()
    {
        var s = Root.AddChild(Screen("S"));
        var combo = s.AddChild(new UiComboBox { Name = "Comb_Month", Items = ["1", "2", "3"] });
        combo.SetPosition(100, 100);
        combo.SetSize(120, 40);
        var picked = new List<string>();
        combo.Changed.Add(() => picked.Add(combo.Text));
        // Selecting from code raises no event, as the list of picks later holds only the choice
        // made by clicking.
        combo.SelectedIndex = 0;
        _h.Driver.Click(combo);
        Assert.True(combo.IsOpen);
        // Rows are named by their index from zero, so "2" is the third row, whose text is "3".
        _h.Driver.Click(combo.Dropdown!.GetChild("2"));
        Assert.False(combo.IsOpen);
        Assert.Equal(["3"], picked);
        _h.Driver.Click(combo);
        _h.Driver.ClickAt(1000, 600); // outside closes without a change
        Assert.False(combo.IsOpen);
        Assert.Equal(["3"], picked);
    }

    [Theory]
    [InlineData(100f)]   // room below: the drop-down opens downwards
    [InlineData(600f)]   // near the bottom: it opens upwards and still fits on screen
    public void A_long_combo_list_scrolls_with_the_wheel_and_by_dragging_and_every_item_can_be_picked(float y)
    {
        var s = Root.AddChild(Screen("S"));
        var items = Enumerable.Range(1, 34).Select(i => "省" + i).ToArray();
        var combo = s.AddChild(new UiComboBox { Name = "Comb_Province", Items = items });
        combo.SetPosition(100, y);
        combo.SetSize(240, 60);
        var picked = new List<string>();
        combo.Changed.Add(() => picked.Add(combo.Text));

        _h.Driver.Click(combo);
        var list = combo.Dropdown!;
        var top = list.LocalToGlobal(0, 0).Y;
        // The whole list must fit between the top and bottom of the root, whichever way it opens.
        Assert.InRange(top, 0, Root.Height - list.Height);
        Assert.True(top >= y + combo.Height || top + list.Height <= y, "the drop-down leaves the combo box in view");
        Assert.True(list.MaxScrollY > 0, "34 rows do not fit: the list must scroll");
        // Row 33 exists but is scrolled out of view, so the driver refuses to click it until the
        // wheel has brought it in.
        Assert.Throws<AutomationException>(() => _h.Driver.Click(list.GetChild("33")));
        while (list.ScrollY < list.MaxScrollY) _h.Driver.Scroll(list, -1);
        _h.Driver.Click(list.GetChild("33"));
        Assert.Equal(["省34"], picked);

        // Reopened, the list shows the selected row; dragging upwards brings the first row back.
        _h.Driver.Click(combo);
        list = combo.Dropdown!;
        // The selected row is the last one, so showing it means the list is scrolled all the way
        // down.
        Assert.Equal(list.MaxScrollY, list.ScrollY);
        var (cx, cy) = list.GlobalCenter;
        // The press starts inside the list and travels far beyond its height, so the scroll
        // position must stop at 0 and not go negative.
        _h.Driver.DragBetween(cx, cy - list.Height / 3, cx, cy + list.Height / 3 + 4000);
        Assert.True(combo.IsOpen, "a drag in the list scrolls it and picks nothing");
        Assert.Equal(0, list.ScrollY);
        _h.Driver.Click(list.GetChild("0"));
        Assert.Equal(["省34", "省1"], picked);
    }

    [Fact]
    public void The_back_key_closes_an_open_drop_down_and_goes_no_further()
    {
        var s = Root.AddChild(Screen("S"));
        var combo = s.AddChild(new UiComboBox { Name = "Comb_Day", Items = ["1", "2", "3"] });
        combo.SetSize(120, 40);
        var backs = 0;
        _h.Engine.BackPressed += () => backs++;

        _h.Driver.Click(combo);
        // The open drop-down uses up this press, so BackPressed is not raised. Only the second
        // press, with nothing open, reaches the engine's event.
        _h.Driver.PressKey(Key.Back);
        Assert.False(combo.IsOpen);
        Assert.Equal(0, backs);
        _h.Driver.PressKey(Key.Back);
        Assert.Equal(1, backs);
    }

    [Fact]
    public void A_drop_down_is_as_wide_as_its_longest_entry_and_stays_on_screen()
    {
        var s = Root.AddChild(Screen("S"));
        var combo = s.AddChild(new UiComboBox { Name = "Comb_Area", Items = ["东城区", "克孜勒苏柯尔克孜自治州阿合奇县"], FontSize = 28 });
        // Only 200 units remain between this position and the right edge of the 1280-wide screen.
        // The fifteen-character entry at size 28 needs more, so the list has to move left of the
        // combo box.
        combo.SetPosition(1080, 300);
        combo.SetSize(180, 64);
        _h.Driver.Click(combo);

        var list = combo.Dropdown!;
        var row = list.GetChild<UiButton>("1").GetChild<UiTextField>("title");
        Assert.True(row.Width >= row.TextWidth, $"the longest entry fits ({row.TextWidth} in {row.Width})");
        var (left, _) = list.LocalToGlobal(0, 0);
        Assert.InRange(left, 0, Root.Width - list.Width);
        Assert.True(list.Width > combo.Width);
    }

    [Fact]
    public void An_exception_in_a_click_handler_fails_the_automation_step_and_is_logged()
    {
        Root.AddChild(Screen("S")).AddChild(Button("Btn", 0, 0)).Clicked.Add(() => throw new InvalidOperationException("boom"));
        // The driver turns an exception from a handler into its own and keeps the message, so a
        // failing handler cannot pass unnoticed in a test.
        var e = Assert.Throws<AutomationException>(() => _h.Driver.Click("S/Btn"));
        Assert.Contains("boom", e.Message);
    }

    [Fact]
    public void The_back_key_is_seen_in_the_frame_it_went_down()
    {
        var seen = new List<bool>();
        _h.Engine.Host.AddComponent(new BackWatcher(seen));
        _h.Driver.StepFrames(1);
        _h.Driver.PressKey(Key.Back);
        _h.Driver.StepFrames(1);
        // The watcher records one value per frame. The three values stand for the step before, the
        // single frame PressKey runs itself, and the step after, when the flag must be clear
        // again.
        Assert.Equal([false, true, false], seen);
    }

    /// <summary>
    /// Samples the flag on each update, since a look after the driver call returns could miss a
    /// state that lasts one frame.
    /// </summary>
    private sealed class BackWatcher(List<bool> seen) : Component
    {
        protected override void Update() => seen.Add(Engine.BackKeyPressed);
    }
}

public sealed class UiDriverTests
{
    private readonly HeadlessPlatform _h = HeadlessPlatform.Create();

    [Fact]
    public void Visible_texts_list_what_is_on_screen_without_markup_or_hidden_parts()
    {
        var root = _h.Engine.Root;
        var screen = root.AddChild(new UiComponent { Name = "S" });
        screen.AddChild(new UiTextField { Text = "[color=#FF0000]学[/color]习" });
        screen.AddChild(new UiTextField { Text = "hidden", Visible = false });
        var group = screen.AddChild(new UiGroup { Visible = false });
        group.AddChild(new UiTextField { Text = "in hidden group" });
        screen.AddChild(new UiTextInput { Prompt = "请输入" });
        // One text is left: its colour tags are removed, the hidden field is skipped, the text in
        // the hidden group is skipped though its own Visible is untouched, and a prompt does not
        // count as text.
        Assert.Equal(["学习"], _h.Driver.VisibleTexts());
    }

    [Fact]
    public void Finding_names_the_missing_part_and_waiting_times_out_with_what_was_awaited()
    {
        var screen = _h.Engine.Root.AddChild(new UiComponent { Name = "MainUI" });
        screen.AddChild(new UiComponent { Name = "Com_Panel" });
        // The message names the part that was not found and the path that was, so a long path need
        // not be checked piece by piece.
        Assert.Contains("No element \"Btn_Ok\" in \"MainUI/Com_Panel\"", Assert.Throws<AutomationException>(() => _h.Driver.Find("MainUI/Com_Panel/Btn_Ok")).Message);
        // When the first part is already missing, the message lists what the root holds instead.
        Assert.Contains("No element \"Login\" under the UI root (it holds \"MainUI\")", Assert.Throws<AutomationException>(() => _h.Driver.Find("Login/Btn")).Message);
        var e = Assert.Throws<AutomationException>(() => _h.Driver.RunUntilShown("MainUI/Btn_Ok", 0.5));
        Assert.Contains("\"MainUI/Btn_Ok\" to be shown", e.Message);
        // The wait runs on the headless clock. It may not give up before 0.5 seconds, and the
        // extra 0.1 allows for time advancing in whole frames.
        Assert.InRange(_h.Clock.Now, 0.5, 0.6);
    }
}
