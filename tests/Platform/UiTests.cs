/*
 * Checks the user interface layer: layout from anchors to screen pixels, the alpha that nested
 * groups give an image, and the way pointer and navigation input reaches selectable elements. Most
 * tests start from phoneCanvas, which gives a host and a canvas 1080 units wide. Layout and alpha
 * can be read directly after a change to an element, but input needs an EventSystem in the scene
 * and a host.runFrame to be delivered. PressRecorder and MenuItem note the events they receive,
 * and ScriptedModule plays the part of an input device.
 */
using Tamsel.Platform;

namespace Tamsel.Tests.Platform;

public class UiTests
{
    /// <summary>
    /// The caller owns the host and has to dispose of it, which the tests do by assigning it to a
    /// using variable after taking the tuple apart. Only a reference width is set, so the scale is
    /// the screen width / 1080 and the canvas height follows: 540 x 960 pixels become 1080 x 1920
    /// units at half a pixel each.
    /// </summary>
    private static (HeadlessHost host, SceneObject canvas) phoneCanvas(int screenW = 540, int screenH = 960)
    {
        var host = new HeadlessHost(screenW, screenH);
        SceneObject canvas = host.engine.createObject("ClientControlCanvas");
        canvas.add(new Canvas { referenceWidth = 1080 });
        return (host, canvas);
    }

    /// <summary>
    /// The last row worked through: the anchor is at (0.25 * 540, 0.75 * 960) = (135, 720), and the
    /// offset (40, -40) is halved to (20, -20), so the pivot lands on (155, 700). A pivot of (0.5,
    /// 0) is the middle of the bottom edge, so the 150 x 60 box starts at x = 155 - 75 = 80 and y =
    /// 700.
    /// </summary>
    [Theory]
    // anchor, anchored position, pivot, size -> screen rectangle on a 540 x 960 screen (half of the 1080 x 1920 canvas)
    [InlineData(0.5f, 0.5f, 0f, 0f, 0.5f, 0.5f, 200f, 100f, 220f, 455f, 100f, 50f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 200f, 200f, 0f, 0f, 100f, 100f)]
    [InlineData(1f, 1f, -10f, -20f, 1f, 1f, 100f, 100f, 485f, 900f, 50f, 50f)]
    [InlineData(0.25f, 0.75f, 40f, -40f, 0.5f, 0f, 300f, 120f, 80f, 700f, 150f, 60f)]
    public void a_rectangle_maps_from_anchors_pivot_and_size_to_screen_pixels(
        float ax, float ay, float px, float py, float pivotX, float pivotY, float w, float h,
        float ex, float ey, float ew, float eh)
    {
        var (host, canvas) = phoneCanvas();
        using var _ = host;
        SceneObject element = host.engine.createObject("e", canvas);
        element.addRect().place(new Vec2f(ax, ay), new Vec2f(px, py), new Vec2f(w, h), new Vec2f(pivotX, pivotY));
        Assert.Equal(new PixelRect(ex, ey, ew, eh), element.rect!.screenRect);
    }

    [Fact]
    public void a_stretched_parent_and_a_resized_screen_carry_through_to_the_child()
    {
        var (host, canvas) = phoneCanvas(1080, 1920);
        using var _ = host;
        SceneObject panel = host.engine.createObject("panel", canvas);
        // An inset of 40 on each side leaves 1000 x 1840 of the canvas, starting at (40, 40). The
        // dot's offset of (400, 300) from that corner gives (440, 340).
        panel.addRect().stretch(inset: 40);
        SceneObject dot = host.engine.createObject("dot", panel);
        dot.addRect().place(Vec2f.zero, new Vec2f(400, 300), new Vec2f(10, 10), Vec2f.zero);
        Assert.Equal(new PixelRect(440, 340, 10, 10), dot.rect!.screenRect);
        Assert.Equal(new Vec2f(1000, 1840), panel.rect!.size);

        host.engine.screen.width = 2160;
        host.engine.screen.height = 3840;
        // The new screen size is taken up by running a frame. The canvas keeps its 1080 units and
        // each unit is now two pixels, so the dot's rectangle doubles in every number.
        host.runFrame();
        Assert.Equal(new PixelRect(880, 680, 20, 20), dot.rect.screenRect);
        dot.rect.position = new Vec2f(100, 100);
        Assert.Equal(new Vec2f(100, 100), dot.rect.position);
    }

    [Fact]
    public void canvas_groups_multiply_into_the_alpha_an_image_is_drawn_with()
    {
        var (host, canvas) = phoneCanvas();
        using var _ = host;
        SceneObject outer = host.engine.createObject("outer", canvas);
        var outerGroup = outer.add(new CanvasGroup { alpha = 0.5f });
        SceneObject inner = host.engine.createObject("inner", outer);
        inner.add(new CanvasGroup { alpha = 0.5f });
        var image = host.engine.createObject("image", inner).add(new Image { color = new ColorRgba(1, 0, 0, 0.8f) });
        // 0.8 * 0.5 * 0.5 = 0.2. Once the outer group is disabled its factor drops out, which
        // leaves 0.8 * 0.5 = 0.4.
        Assert.Equal(0.2f, image.drawnAlpha, 5);
        outerGroup.enabled = false;
        Assert.Equal(0.4f, image.drawnAlpha, 5);
    }

    /// <summary>
    /// The smaller of width / 1080 and height / 1920 sets the scale. For 700 x 600 these are about
    /// 0.648 and 0.3125, so the canvas is 600 / 0.3125 = 1920 high and 700 / 0.3125 = 2240 wide.
    /// Taking the larger one would push part of the layout off the screen.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1080f, 1920f)]   // the phone's own shape
    [InlineData(540, 1200, 1080f, 2400f)]  // taller: taller canvas
    [InlineData(700, 600, 2240f, 1920f)]   // wider than tall: wider canvas, so the whole layout still fits
    public void a_canvas_with_a_reference_height_always_fits_its_layout_with_square_units(int w, int h, float cw, float ch)
    {
        using var host = new HeadlessHost(w, h);
        SceneObject canvas = host.engine.createObject("c");
        var c = canvas.add(new Canvas { referenceWidth = 1080, referenceHeight = 1920 });
        // No addRect and no frame come before this, so the canvas object must already have a
        // rectangle of the right size.
        Assert.Equal(new Vec2f(cw, ch), canvas.rect!.sizeDelta);
        Assert.Equal(c.unitsToPixels.x, c.unitsToPixels.y, 4);
    }

    /// <summary>
    /// Calls the base handlers first, so the ordinary press behaviour of a Selectable still runs
    /// while the events are noted in order.
    /// </summary>
    private sealed class PressRecorder : Selectable
    {
        public readonly List<string> events = new();
        public override void onPointerDown(PointerEventData e) { base.onPointerDown(e); events.Add("down"); }
        public override void onPointerUp(PointerEventData e) { base.onPointerUp(e); events.Add("up"); }
    }

    [Fact]
    public void pointer_events_reach_the_topmost_interactable_selectable_under_the_pointer()
    {
        var (host, canvas) = phoneCanvas(1080, 1920);
        using var _ = host;
        host.engine.createObject("EventSystem").add<EventSystem>();
        SceneObject below = host.engine.createObject("below", canvas);
        below.add<Image>();
        var bottom = below.add<PressRecorder>();
        below.rect!.place(new Vec2f(0.5f, 0.5f), Vec2f.zero, new Vec2f(400, 400));
        SceneObject above = host.engine.createObject("above", canvas);
        var top = above.add<PressRecorder>();
        // The lower element covers x 340 to 740 and y 760 to 1160; this one covers x 540 to 740
        // and y 860 to 1060. It is created later under the same canvas and so lies on top. The
        // point (640, 960) is inside both, (400, 960) only inside the lower one.
        above.rect!.place(new Vec2f(0.5f, 0.5f), new Vec2f(100, 0), new Vec2f(200, 200));

        host.input.pressMouse(new Vec2f(640, 960)); // inside both
        host.runFrame();
        host.input.releaseMouse();
        host.runFrame();
        host.input.touch(3, 400, 960); // only inside the lower one
        host.runFrame();
        host.input.lift(3);
        host.runFrame();
        // One pair each: the mouse press went to the top element without passing through to the
        // lower, and the touch went to the lower one.
        Assert.Equal(new[] { "down", "up" }, top.events);
        Assert.Equal(new[] { "down", "up" }, bottom.events);

        top.interactable = false;
        // The lists still hold the first presses; they are emptied so that the checks below see
        // only the next one.
        bottom.events.Clear();
        top.events.Clear();
        host.input.pressMouse(new Vec2f(640, 960));
        host.runFrame();
        host.input.releaseMouse();
        host.runFrame();
        Assert.Empty(top.events);
        Assert.Empty(bottom.events); // the non-interactable one on top still covers it
    }

    [Fact]
    public void the_pointer_up_of_a_press_arrives_even_after_the_element_became_non_interactable()
    {
        var (host, canvas) = phoneCanvas(1080, 1920);
        using var _ = host;
        host.engine.createObject("EventSystem").add<EventSystem>();
        SceneObject obj = host.engine.createObject("b", canvas);
        var button = obj.add<PressRecorder>();
        obj.rect!.place(new Vec2f(0.5f, 0.5f), Vec2f.zero, new Vec2f(200, 200));
        host.input.touch(0, 540, 960);
        host.runFrame();
        // The frame before this has already delivered the down. The up must therefore go to the
        // element that was pressed, without asking again whether it is interactable.
        button.interactable = false;
        host.input.lift(0);
        host.runFrame();
        Assert.Equal(new[] { "down", "up" }, button.events);
    }

    /// <summary>
    /// A module driven by fields: a test sets move, submit or cancel before a frame, and process
    /// passes them to the event system and clears them, so one request acts in one frame only.
    /// </summary>
    private sealed class ScriptedModule : BaseInputModule
    {
        public Vec2f move;
        public bool submit, cancel, wantsActive = true;
        public int activations;
        public override bool shouldActivateModule() => base.shouldActivateModule() && wantsActive;
        public override void activateModule() => activations++;
        public override void process()
        {
            // 0.6 is the dead zone. (0.5, 0.1) is about 0.51 long and gives None; (1, 0.2) gives a
            // move to the right and (-0.3, -0.9) one downwards, after the larger part.
            AxisEventData e = getAxisEventData(move.x, move.y, 0.6f);
            if (e.moveDir != MoveDirection.None) eventSystem!.executeMove(e);
            if (submit) eventSystem!.executeSubmit(getBaseEventData());
            if (cancel) eventSystem!.executeCancel(getBaseEventData());
            move = Vec2f.zero; submit = false; cancel = false;
        }
    }

    /// <summary>
    /// Counts the events that reach it and sets used to mark them as handled.
    /// </summary>
    private sealed class MenuItem : Selectable
    {
        public int submits, cancels;
        public override void onSubmit(BaseEventData e) { submits++; e.used = true; }
        public override void onCancel(BaseEventData e) { cancels++; e.used = true; }
    }

    [Fact]
    public void an_input_module_moves_the_selection_to_the_nearest_selectable_and_submits_and_cancels_it()
    {
        var (host, canvas) = phoneCanvas(1920, 1080);
        using var _ = host;
        MenuItem item(string name, float x, float y)
        {
            SceneObject o = host.engine.createObject(name, canvas);
            var m = o.add<MenuItem>();
            o.rect!.place(new Vec2f(0.5f, 0.5f), new Vec2f(x, y), new Vec2f(100, 60));
            return m;
        }
        // farRight lies in the same direction as right but twice as far away, so a move to the
        // right shows that the nearest one wins. The later move down starts from right, so below
        // has to be found although it is 300 units to the side.
        MenuItem centre = item("centre", 0, 0), right = item("right", 300, 0), farRight = item("farRight", 600, 0), below = item("below", 0, -200);
        SceneObject es = host.engine.createObject("EventSystem");
        var events = es.add(new EventSystem { firstSelectedGameObject = centre.sceneObject });
        var module = es.add<ScriptedModule>();

        host.runFrame();
        Assert.Equal(1, module.activations);
        Assert.Same(centre.sceneObject, events.currentSelectedGameObject);

        module.move = new Vec2f(0.5f, 0.1f); // inside the dead zone
        host.runFrame();
        Assert.Same(centre.sceneObject, events.currentSelectedGameObject);
        module.move = new Vec2f(1, 0.2f);
        host.runFrame();
        Assert.Same(right.sceneObject, events.currentSelectedGameObject);
        module.move = new Vec2f(-0.3f, -0.9f);
        host.runFrame();
        Assert.Same(below.sceneObject, events.currentSelectedGameObject);
        module.submit = true;
        module.cancel = true;
        host.runFrame();
        Assert.Equal((1, 1), (below.submits, below.cancels));
        Assert.Equal(0, farRight.submits);
    }
}
