/*
 * Checks UI layout, scaling, input routing and fading by running a real world for counted frames
 * with scripted input. Most tests start from NewUi, hang elements on its canvas with Child or
 * AddButton, change the pointer or a transform, call RunFrames, and then read rectangles, flags or
 * event counts. Changes made between frames show up only after the next RunFrames, so the order of
 * set, run and assert matters. Tests of floating panels add a camera and a world canvas through
 * WorldLabel. The pure calculations (Canvas.ComputeScale, UIRect.Layout, Image.FilledPart,
 * Image.RadialSweep and Slider.Constrain) are called directly, with no world.
 */
using System.Numerics;
using Tessera.Engine.Input;
using Tessera.Engine.Runtime;
using Tessera.Engine.Scene;

using Tessera.Engine.UI;

namespace Tessera.Engine.Tests.UI;

public class UILayoutTests
{
    /// <summary>
    /// The reference size is 1920 x 1080 with an even match, so on a screen of that size the scale
    /// is 1 and canvas units equal pixels. Tests on that screen rely on this when they mix pointer
    /// pixels with canvas sizes. At 1280 x 720 the scale is 2/3.
    /// </summary>
    private static (World World, Engine.Scene.Scene Scene, ScriptedInput Script, Canvas Canvas) NewUi(Vector2 screen)
    {
        var world = new World(new WorldOptions { Clock = new ManualClock() });
        var scene = world.Scenes.CreateScene("ui");
        var script = new ScriptedInput { ScreenSize = screen };
        InputState.Install(world, script);
        UISystem.Of(world);
        var root = scene.CreateObject("Canvas");
        root.AddComponent<UIRect>();
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1920, 1080);
        canvas.MatchWidthOrHeight = 0.5f;
        return (world, scene, script, canvas);
    }

    /// <summary>
    /// The objects all share the name "e", so a test has to keep the returned UIRect rather than
    /// look the object up by name.
    /// </summary>
    private static UIRect Child(Engine.Scene.Scene scene, Transform parent) => scene.CreateObject("e", parent).AddComponent<UIRect>();

    /// <summary>
    /// Canvas rectangles have their origin at the bottom left with Y going up, so the top edge is Y
    /// + Height. ToScreen turns that into pixels counted down from the top, which is why it needs
    /// the screen height: a top edge at 1040 on a 1080 screen becomes 40.
    /// </summary>
    private static Vector2 TopLeftPixel(Canvas canvas, UIRect r, float screenH) => canvas.ToScreen(new Vector2(r.Rect.X, r.Rect.Y + r.Rect.Height), screenH);

    // A camera filling the 1920 x 1080 screen and a world canvas of that size on an object of its own.
    private static (Engine.Rendering.Camera Camera, SceneObject Label, Canvas Canvas) WorldLabel(Engine.Scene.Scene scene, Vector2 size)
    {
        // The camera keeps its default transform, and the tests rely on that: a label at positive
        // Z is in front of it, one at negative Z is behind.
        var camera = scene.CreateObject("cam").AddComponent<Engine.Rendering.Camera>();
        camera.ViewportSize = new Vector2(1920, 1080);
        var label = scene.CreateObject("label");
        label.AddComponent<UIRect>().SizeDelta = size;
        var canvas = label.AddComponent<Canvas>();
        canvas.Mode = CanvasMode.World;
        return (camera, label, canvas);
    }

    /// <summary>
    /// At 1920 x 1080 the left edge is 1920 - 40 - 200 = 1680. At 1280 x 720 everything shrinks by
    /// 2/3: the margin is 26.667, the width 133.333, and the left edge 1280 - 26.667 - 133.333 =
    /// 1120.
    /// </summary>
    [Theory]
    // A 200x100 badge pinned 40 units in from the top right corner keeps its margin in proportion.
    [InlineData(1920, 1080, 1680, 40, 200)]
    [InlineData(1280, 720, 1120, 26.667f, 133.333f)]
    public void A_corner_anchored_element_keeps_its_margin_when_the_window_changes(float w, float h, float x, float y, float width)
    {
        var (world, scene, _, canvas) = NewUi(new Vector2(w, h));
        var badge = Child(scene, canvas.Transform).Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-40, -40), new Vector2(200, 100));
        world.RunFrames(1);
        var tl = TopLeftPixel(canvas, badge, h);
        Assert.Equal(x, tl.X, 2);
        Assert.Equal(y, tl.Y, 2);
        // Rect stays in canvas units at any window size, so the width must be multiplied by the
        // scale before it can be compared with pixels.
        Assert.Equal(width, badge.Rect.Width * canvas.ScaleFactor, 2);
    }

    [Theory]
    // Stretched with 10-unit insets: the width follows the canvas, the insets scale with it.
    [InlineData(1920, 1080)]
    [InlineData(1280, 960)]
    public void A_stretched_element_fills_its_parent_minus_insets(float w, float h)
    {
        // The insets are given as left, bottom, right, top: 10 and 20 become the rectangle's X and
        // Y, while 10 + 30 and 20 + 40 come off its width and height.
        var (world, scene, _, canvas) = NewUi(new Vector2(w, h));
        var panel = Child(scene, canvas.Transform).Stretch(10, 20, 30, 40);
        world.RunFrames(1);
        // At 1280 x 960 the scale is about 0.7698, so the canvas is about 1662.8 x 1247.1 units.
        // The rectangles are compared without a tolerance, so the expected size is derived from
        // the canvas's own ScaleFactor and not from a rounded constant.
        float canvasW = w / canvas.ScaleFactor, canvasH = h / canvas.ScaleFactor;
        Assert.Equal(new UIRectangle(10, 20, canvasW - 40, canvasH - 60), panel.Rect);
    }

    /// <summary>
    /// The width ratio is 0.6667 and the height ratio 0.8889. Halfway between them the scale is
    /// sqrt(0.6667 * 0.8889) = 0.7698; a plain average would give 0.7778 and fail at three
    /// decimals.
    /// </summary>
    [Theory]
    [InlineData(0f, 1280f / 1920f)]
    [InlineData(1f, 960f / 1080f)]
    [InlineData(0.5f, 0.7698f)] // geometric mean of the two ratios
    public void Canvas_scale_matches_width_height_or_between(float match, float expected)
        => Assert.Equal(expected, Canvas.ComputeScale(new Vector2(1280, 960), new Vector2(1920, 1080), match), 3);

    [Fact]
    public void Pivot_and_anchored_position_place_a_child_inside_a_nested_parent()
    {
        // The parent does not start at zero, so its own offset must be counted. The anchor point
        // is (100 + 200, 100) = (300, 100), the lift makes it (300, 110), and half the width of 50
        // taken off for the pivot gives X = 275. Both anchors coincide, so the size is exactly 50
        // x 30.
        var parent = new UIRectangle(100, 100, 400, 200);
        // Anchored at the parent's bottom centre, pivot at its own bottom centre, lifted 10.
        var r = UIRect.Layout(parent, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(50, 30));
        Assert.Equal(new UIRectangle(275, 110, 50, 30), r);
    }

    /// <summary>
    /// Origin 0 fills from the left or the bottom, origin 1 from the right or the top. A quarter of
    /// 100 from the right therefore starts at 75, and half of 40 from the top starts at 20. The
    /// amount is limited to 0..1 before it is used.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0.25f, 0, 0f, 0f, 25f, 40f)]
    [InlineData(FillMethod.Horizontal, 0.25f, 1, 75f, 0f, 25f, 40f)]
    [InlineData(FillMethod.Vertical, 0.5f, 0, 0f, 0f, 100f, 20f)]
    [InlineData(FillMethod.Vertical, 0.5f, 1, 0f, 20f, 100f, 20f)]
    [InlineData(FillMethod.Horizontal, 1.7f, 0, 0f, 0f, 100f, 40f)] // clamped to full
    [InlineData(FillMethod.Horizontal, -1f, 0, 0f, 0f, 0f, 40f)]     // clamped to empty
    public void Fill_amount_covers_the_expected_part(FillMethod method, float amount, int origin, float x, float y, float w, float h)
        => Assert.Equal(new UIRectangle(x, y, w, h), Image.FilledPart(new UIRectangle(0, 0, 100, 40), method, amount, origin));

    /// <summary>
    /// Each origin step is 90 degrees and a full amount is 360. A clockwise sweep starts at the
    /// origin angle, and a counter-clockwise one ends there, so start stays below end in both
    /// cases. Origin 2 with a full sweep runs from 180 to 540: the end is not wrapped back into
    /// 0..360.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0, true, 0f, 90f)]
    [InlineData(0.25f, 0, false, -90f, 0f)]
    [InlineData(1f, 2, true, 180f, 540f)]
    public void Radial_fill_sweeps_from_its_origin(float amount, int origin, bool clockwise, float start, float end)
        => Assert.Equal((start, end), Image.RadialSweep(amount, origin, clockwise));

    /// <summary>
    /// The pivot is the centre, so the button is centred on the anchor. Anchored at the middle of a
    /// 1920 x 1080 screen it covers 860..1060 across and 490..590 up, which is why the tests press
    /// at (960, 540).
    /// </summary>
    private static (Button Button, Image Image) AddButton(Engine.Scene.Scene scene, Transform parent, Vector2 anchor)
    {
        var rect = Child(scene, parent).Place(anchor, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100));
        var img = rect.SceneObject.AddComponent<Image>();
        return (rect.SceneObject.AddComponent<Button>(), img);
    }

    /// <summary>
    /// PointerDown reports the raw press even when the UI has taken it, while WorldPointerDown and
    /// the joystick react only to presses the UI leaves alone.
    /// </summary>
    [Fact]
    public void A_press_on_a_button_is_the_UIs_and_a_press_beside_it_is_the_worlds()
    {
        var (world, scene, script, canvas) = NewUi(new Vector2(1920, 1080));
        var (button, _) = AddButton(scene, canvas.Transform, new Vector2(0.5f, 0.5f));
        var joystick = OnScreenJoystick.Install(world);
        var input = world.Services.Require<InputState>();
        int clicks = 0;
        button.Clicked += () => clicks++;
        var heard = new List<Selectable>();
        UISystem.Of(world).ControlClicked += heard.Add;

        script.PointerPosition = new Vector2(960, 540);
        script.PointerIsDown = true;
        world.RunFrames(1);
        Assert.True(input.PointerDown);
        Assert.False(input.WorldPointerDown);
        Assert.False(joystick.Active);
        Assert.True(button.IsPressed);
        // The click is raised by the release, so press and release each need a frame of their own.
        script.PointerIsDown = false;
        world.RunFrames(1);
        Assert.Equal(1, clicks);

        // This point is well left of the button's edge at 860, so no control is under it.
        script.PointerPosition = new Vector2(200, 900);
        script.PointerIsDown = true;
        world.RunFrames(1);
        Assert.True(input.WorldPointerDown);
        Assert.True(joystick.Active);
        script.PointerIsDown = false;
        world.RunFrames(1);
        Assert.Equal(1, clicks);
        // Every click is also heard in one place (click sounds), and only clicks.
        Assert.Equal([(Selectable)button], heard);
    }

    [Fact]
    public void A_click_handler_that_throws_is_logged_and_the_frame_goes_on()
    {
        var (world, scene, script, canvas) = NewUi(new Vector2(1920, 1080));
        var (button, _) = AddButton(scene, canvas.Transform, new Vector2(0.5f, 0.5f));
        button.Clicked += () => throw new InvalidOperationException("boom");
        var log = new Diagnostics.MemoryLogSink();
        // The sinks are set through a static call and outlive this world, so the finally block has
        // to put a console sink back even when a frame or a step throws.
        Diagnostics.EngineLog.SetSinks(log);
        try
        {
            script.PointerPosition = new Vector2(960, 540);
            script.PointerIsDown = true;
            world.RunFrames(1);
            script.PointerIsDown = false;
            world.RunFrames(2);
        }
        finally
        {
            Diagnostics.EngineLog.SetSinks(new Diagnostics.ConsoleLogSink());
        }
        // The handler's exception must not cut the release short: the button is up again, and all
        // 1 + 2 frames were counted.
        Assert.False(button.IsPressed);
        Assert.Equal(3, world.Time.FrameCount);
        // The log entry has to carry both the place that threw and the exception's own message, so
        // rewording either text breaks this check.
        Assert.Contains(log.Entries, e => e.Message.Contains("Button.OnClick threw") && e.Message.Contains("boom"));
    }

    [Fact]
    public void A_press_dragged_off_the_button_before_release_does_not_click()
    {
        var (world, scene, script, canvas) = NewUi(new Vector2(1920, 1080));
        var (button, _) = AddButton(scene, canvas.Transform, new Vector2(0.5f, 0.5f));
        int clicks = 0;
        button.Clicked += () => clicks++;
        script.PointerPosition = new Vector2(960, 540);
        script.PointerIsDown = true;
        world.RunFrames(1);
        // The pointer leaves while still held and a frame runs there, so the later release happens
        // off the button. A click needs both the press and the release on the same control.
        script.PointerPosition = new Vector2(100, 100);
        world.RunFrames(1);
        script.PointerIsDown = false;
        world.RunFrames(1);
        Assert.Equal(0, clicks);
    }

    /// <summary>
    /// Blocking and interacting are separate. A group that blocks but is not interactable swallows
    /// the press: neither the world nor the button gets it. One that does not block lets the press
    /// through to the world, and its button stays silent although it is interactable.
    /// </summary>
    [Theory]
    // Group settings: (blocks raycasts, interactable) -> (world gets the press, button clicks)
    [InlineData(true, true, false, true)]
    [InlineData(true, false, false, false)]
    [InlineData(false, true, true, false)]
    public void Groups_decide_whether_a_press_is_taken_and_whether_it_clicks(bool blocks, bool interactable, bool worldGetsIt, bool clicks)
    {
        var (world, scene, script, canvas) = NewUi(new Vector2(1920, 1080));
        // The group sits on the panel, not on the button, so the test also shows that its settings
        // reach the elements below it.
        var panel = Child(scene, canvas.Transform).Stretch();
        var group = panel.SceneObject.AddComponent<UIGroup>();
        group.BlocksRaycasts = blocks;
        group.Interactable = interactable;
        var (button, _) = AddButton(scene, panel.Transform, new Vector2(0.5f, 0.5f));
        int count = 0;
        button.Clicked += () => count++;
        var input = world.Services.Require<InputState>();
        script.PointerPosition = new Vector2(960, 540);
        script.PointerIsDown = true;
        world.RunFrames(1);
        Assert.Equal(worldGetsIt, input.WorldPointerDown);
        script.PointerIsDown = false;
        world.RunFrames(1);
        Assert.Equal(clicks ? 1 : 0, count);
    }

    /// <summary>
    /// The image's own alpha and both groups multiply: 0.8 * 0.5 * 0.5 = 0.2.
    /// </summary>
    [Fact]
    public void Group_alpha_multiplies_down_the_tree()
    {
        var (world, scene, _, canvas) = NewUi(new Vector2(1920, 1080));
        var outer = Child(scene, canvas.Transform).Stretch();
        outer.SceneObject.AddComponent<UIGroup>().Alpha = 0.5f;
        var inner = Child(scene, outer.Transform).Stretch();
        inner.SceneObject.AddComponent<UIGroup>().Alpha = 0.5f;
        var img = Child(scene, inner.Transform).Stretch().SceneObject.AddComponent<Image>();
        img.Color = new Engine.Mathematics.Color(1, 1, 1, 0.8f);
        world.RunFrames(1);
        Assert.Equal(0.2f, img.DrawColor.A, 4);
    }

    /// <summary>
    /// In the last row 0 is first raised to the minimum of 0.5, but rounding that to 0 would leave
    /// the range again. The whole numbers within 0.5..4.5 are 1 to 4, so the answer is 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, true, 3.4f, 3f)]
    [InlineData(0f, 10f, true, 3.5f, 4f)]
    [InlineData(0f, 10f, false, 12f, 10f)]
    [InlineData(0.5f, 4.5f, true, 0f, 1f)] // whole numbers stay inside a fractional range
    public void Slider_values_are_clamped_and_rounded(float min, float max, bool whole, float value, float expected)
        => Assert.Equal(expected, Slider.Constrain(value, min, max, whole));

    /// <summary>
    /// The slider is 1000 wide and centred on 960, so it spans 460 to 1460. At 12% the raw value is
    /// 1.2, which becomes 1, and at 87% it is 8.7, which becomes 9. The press alone already sets
    /// the value; no movement is needed.
    /// </summary>
    [Fact]
    public void Dragging_a_slider_sets_whole_number_values_along_its_width()
    {
        var (world, scene, script, canvas) = NewUi(new Vector2(1920, 1080));
        var rect = Child(scene, canvas.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 50));
        rect.SceneObject.AddComponent<Image>();
        var slider = rect.SceneObject.AddComponent<Slider>();
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        var seen = new List<float>();
        slider.ValueChanged += seen.Add;
        script.PointerPosition = new Vector2(460 + 120, 540); // 12% along
        script.PointerIsDown = true;
        world.RunFrames(1);
        script.PointerPosition = new Vector2(460 + 870, 540); // 87% along
        world.RunFrames(1);
        // The listener gets the rounded values, once for each change.
        Assert.Equal([1f, 9f], seen);
    }

    [Fact]
    public void A_world_canvas_sits_on_its_objects_screen_point_shrinks_with_distance_and_hides_behind_the_camera()
    {
        var (world, scene, _, _) = NewUi(new Vector2(1920, 1080));
        var (_, label, canvas) = WorldLabel(scene, new Vector2(100, 40));

        label.Transform.Position = new Vector3(0, 0, 10);
        world.RunFrames(1);
        Assert.True(canvas.Visible);
        float near = canvas.ScaleFactor;
        // The pivot (centre) lands on the screen centre.
        var centre = canvas.ToScreen(new Vector2(50, 20), 1080);
        Assert.Equal(960f, centre.X, 1);
        Assert.Equal(540f, centre.Y, 1);

        label.Transform.Position = new Vector3(0, 0, 20);
        world.RunFrames(1);
        // Size goes with the inverse of distance, so moving from 10 to 20 units away halves the
        // scale.
        Assert.Equal(near / 2f, canvas.ScaleFactor, 3);

        label.Transform.Position = new Vector3(0, 0, -5);
        world.RunFrames(1);
        Assert.False(canvas.Visible);
    }

    /// <summary>
    /// The sort orders are set against the expected result: the world panel has 50 and the screen
    /// canvas only 10. Sort order therefore cannot lift a world canvas over a screen canvas.
    /// </summary>
    [Fact]
    public void A_screen_canvas_lies_over_a_world_canvas_of_any_sort_order_and_takes_the_press()
    {
        var (world, scene, script, canvas) = NewUi(new Vector2(1920, 1080));
        canvas.SortOrder = 10;
        var (menuButton, menuImage) = AddButton(scene, canvas.Transform, new Vector2(0.5f, 0.5f));
        int menuClicks = 0;
        menuButton.Clicked += () => menuClicks++;
        var (_, label, panel) = WorldLabel(scene, new Vector2(400, 200));
        panel.SortOrder = 50;
        label.Transform.Position = new Vector3(0, 0, 10);
        var (panelButton, panelImage) = AddButton(scene, label.Transform, new Vector2(0.5f, 0.5f));
        int panelClicks = 0;
        panelButton.Clicked += () => panelClicks++;

        // Both buttons are centred on the same screen point. This first frame, without a press,
        // fills the draw list, where a later entry is drawn over an earlier one.
        world.RunFrames(1);
        var drawn = UISystem.Of(world).DrawList.ToList();
        Assert.True(drawn.IndexOf(panelImage) < drawn.IndexOf(menuImage), "the world panel is drawn over the menu");
        script.PointerPosition = new Vector2(960, 540);
        script.PointerIsDown = true;
        world.RunFrames(1);
        script.PointerIsDown = false;
        world.RunFrames(1);
        // The control drawn on top is also the one that takes the press, and the one beneath hears
        // nothing.
        Assert.Equal((1, 0), (menuClicks, panelClicks));
    }

    /// <summary>
    /// At rest the counter is at (40, 940) with size 200 x 100 and the label's left edge is at 140.
    /// Scaled by 1.5 about the top left corner, the counter's top stays at 1040 and its bottom
    /// drops to 890. The label's left edge moves to 40 + 100 * 1.5 = 190, and its right edge still
    /// meets the counter's at 340.
    /// </summary>
    [Fact]
    public void A_Transform_scale_grows_an_element_and_its_children_about_its_pivot_and_a_position_shifts_them()
    {
        var (world, scene, _, canvas) = NewUi(new Vector2(1920, 1080));
        // Top-left pivot: a punch grows it to the right and down, its top-left corner stays put.
        var counter = Child(scene, canvas.Transform).Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(40, -40), new Vector2(200, 100));
        var label = Child(scene, counter.Transform).Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(100, 50));
        var text = label.SceneObject.AddComponent<Text>();
        world.RunFrames(1);
        var restCounter = counter.Rect;
        var restLabel = label.Rect;
        Assert.Equal(Vector2.One, text.LayoutScale);

        counter.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1f);
        world.RunFrames(1);
        Assert.Equal(new UIRectangle(40, 1080 - 40 - 150, 300, 150), counter.Rect);
        // The child keeps its place inside the grown parent and grows with it.
        Assert.Equal(restCounter.X + (restLabel.X - restCounter.X) * 1.5f, label.Rect.X, 3);
        Assert.Equal(150f, label.Rect.Width, 3);
        // The text has no scale of its own; it receives the one set on its parent.
        Assert.Equal(new Vector2(1.5f, 1.5f), text.LayoutScale);

        // The scale goes back to one first, so that the next check measures the shift alone. The
        // position is added on top of the anchored place, and positive Y moves up.
        counter.Transform.LocalScale = Vector3.One;
        counter.Transform.LocalPosition = new Vector3(0, 60, 0);
        world.RunFrames(1);
        Assert.Equal(restCounter with { Y = restCounter.Y + 60 }, counter.Rect);
        Assert.Equal(restLabel with { Y = restLabel.Y + 60 }, label.Rect);
    }

    /// <summary>
    /// Positions are the panel's lower left corner with Y going up, and the panel is 200 x 100. In
    /// the third row, going down (900 to 600) and going right (100 to 400) both cost 300, so the
    /// row also pins which way a tie goes. In the last row, right costs 50 and down 200. The 16
    /// margin applies to the screen edges only: a panel may touch the HUD.
    /// </summary>
    [Theory]
    // A panel whose point is off the left edge comes back inside the margin.
    [InlineData(-300, 500, 16, 500)]
    // Off the top right corner.
    [InlineData(1900, 1070, 1920 - 16 - 200, 1080 - 16 - 100)]
    // Under the HUD at the top left (x 0..400, y 700..1080): it moves below it, the shorter way that stays on screen.
    [InlineData(100, 900, 100, 600)]
    // Just right of the HUD's edge and overlapping it a little: pushed right.
    [InlineData(350, 800, 400, 800)]
    public void A_floating_panel_stays_on_screen_and_out_of_the_HUD(float x, float y, float ex, float ey)
    {
        var (world, scene, _, canvas) = NewUi(new Vector2(1920, 1080));
        var hud = Child(scene, canvas.Transform).Place(new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(400, 380));
        hud.SceneObject.AddComponent<UIKeepClear>();
        // A frame runs first so that the HUD element has been laid out before the panel is tested
        // against it.
        world.RunFrames(1);
        var ui = UISystem.Of(world);
        Assert.Equal(new Vector2(ex, ey), ui.KeepOnScreen(new Vector2(x, y), new Vector2(200, 100), 16f));
    }

    [Theory]
    // On screen: shown where it is.
    [InlineData(960, 540, true)]
    // Its point just past the right edge, by less than half its width: pulled in, so a site at the edge still shows.
    [InlineData(1920 + 60, 540, true)]
    // Well past an edge or a corner: hidden, not piled up at the edge with the other far panels.
    [InlineData(1920 + 400, 540, false)]
    [InlineData(-400, -300, false)]
    [InlineData(960, 1080 + 300, false)]
    public void A_floating_panel_kept_on_screen_hides_once_its_point_is_well_off_screen(float px, float py, bool visible)
    {
        var (world, scene, _, _) = NewUi(new Vector2(1920, 1080));
        var (camera, label, canvas) = WorldLabel(scene, new Vector2(220, 100));
        canvas.KeepOnScreen = true;
        world.RunFrames(1);
        var (origin, direction) = camera.ScreenPointToRay(new Vector2(px, py));
        // Dividing by direction.Z makes the step along the ray exactly 10 deep whatever its angle.
        // Every row thus has the same depth, and the label's point still projects to the wanted
        // pixel.
        label.Transform.Position = origin + direction * (10f / direction.Z);
        world.RunFrames(1);
        Assert.Equal(visible, canvas.Visible);
        if (!visible) return;
        // Whatever it showed is inside the screen.
        var size = new Vector2(220, 100) * canvas.ScaleFactor;
        // ScreenOrigin is a corner of the panel, so the upper limit is the screen size less the
        // panel's scaled size. For the row 60 pixels past the edge this proves the panel was
        // pulled in.
        Assert.InRange(canvas.ScreenOrigin.X, 0f, 1920f - size.X);
        Assert.InRange(canvas.ScreenOrigin.Y, 0f, 1080f - size.Y);
    }

    [Fact]
    public void A_floating_panel_kept_on_screen_turns_faint_while_it_lies_over_the_point_kept_visible()
    {
        var (world, scene, _, _) = NewUi(new Vector2(1920, 1080));
        var (_, label, canvas) = WorldLabel(scene, new Vector2(220, 100));
        canvas.KeepOnScreen = true;
        var image = scene.CreateObject("back", label.Transform).AddComponent<Image>();
        label.Transform.Position = new Vector3(0, 0, 10);
        var ui = UISystem.Of(world);

        // Nothing kept visible, or a point beside the panel: drawn in full.
        world.RunFrames(1);
        Assert.Equal(1f, image.GroupAlpha);
        // This point is at the panel's own depth but 3 units to the side, so the panel does not
        // cover it on screen.
        ui.KeptVisiblePoint = new Vector3(3, 0, 10);
        world.RunFrames(1);
        Assert.Equal(1f, image.GroupAlpha);
        // The point behind the panel: faint, and whole again once it has moved on.
        ui.KeptVisiblePoint = new Vector3(0.05f, 0, 12);
        world.RunFrames(1);
        // The expected value is read from the UI system, so the check follows that setting. The
        // fade reaches the image through its group alpha, and one frame is enough to apply it or
        // take it away.
        Assert.Equal(ui.OverKeptVisibleAlpha, image.GroupAlpha);
        ui.KeptVisiblePoint = new Vector3(-3, 0, 12);
        world.RunFrames(1);
        Assert.Equal(1f, image.GroupAlpha);
    }

    /// <summary>
    /// The counters span 40..290 across, and the first two cover 944..1040 and 834..930 up. The
    /// panel starts over the first one. The gaps are 14 high and the panel is 80, so a push down
    /// that looked only at the first counter would land on the second.
    /// </summary>
    [Fact]
    public void A_floating_panel_pushed_off_one_of_a_column_of_counters_lands_clear_of_them_all()
    {
        var (world, scene, _, canvas) = NewUi(new Vector2(1920, 1080));
        // Counters 250 x 96 stacked 14 apart from the top left corner, as on the game screen.
        for (int i = 0; i < 4; i++)
            Child(scene, canvas.Transform).Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(40, -40 - i * 110), new Vector2(250, 96))
                .SceneObject.AddComponent<UIKeepClear>();
        world.RunFrames(2);
        var ui = UISystem.Of(world);
        var size = new Vector2(230, 80);
        var at = ui.KeepOnScreen(new Vector2(20, 950), size, 16f);
        for (int i = 0; i < 4; i++)
        {
            float top = 1080 - 40 - i * 110, bottom = top - 96;
            // Two rectangles are apart as soon as one lies wholly to one side of the other, so any
            // one of the four tests is enough. Touching edges count as clear.
            bool clear = at.X >= 290 || at.X + size.X <= 40 || at.Y >= top || at.Y + size.Y <= bottom;
            Assert.True(clear, $"the panel at {at} lies over counter {i}");
        }
    }
}
