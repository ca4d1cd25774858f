/*
 * Sends touch and button messages to a painting component and checks where its dots land, what
 * colour they take and when none appear. Most tests start from sheet(), which builds the canvas,
 * stretches a panel over it and runs one frame before the component gets its first message. The
 * last test leaves the canvas out to check that painting is refused with a single log line.
 */
using Tamsel.Core;
using Tamsel.Platform;
using Tamsel.Tests.Support;

namespace Tamsel.Tests.Samples;

public class PaintTests : GameScene
{
    private static TouchpadControllerType touch(float x, float y, bool touching = true) =>
        new() { POSITION_HORIZONTAL = x, POSITION_VERTICAL = y, IS_TOUCHING = touching };

    /// <summary>A sheet under a "Canvas" of 800 x 600 units (the screen has the same aspect).</summary>
    private painting sheet()
    {
        host.engine.screen.width = 800;
        host.engine.screen.height = 600;
        SceneObject canvas = UiBuilder.canvas(engine, "Canvas", 800, 600);
        Image panel = UiBuilder.panel(canvas, "Sheet", Vec2f.zero, Vec2f.zero, Vec2f.zero, ColorRgba.white);
        // The panel fills the canvas, so a touch position from 0 to 1 spans the full 800 x 600
        // units.
        panel.rect!.stretch();
        var p = panel.sceneObject.add(new painting { paintObject = PaintScene.dot });
        host.runFrame();
        return p;
    }

    private static ButtonControllerType held(bool down) => new() { BUTTON_STATE_IS_PRESSED = down };

    [Fact]
    public void a_touch_puts_a_dot_at_the_matching_spot_and_no_touch_puts_none()
    {
        painting p = sheet();
        p.sceneObject.sendNamedMessage("paint", touch(0.5f, 0.5f, touching: false));
        Assert.Null(p.currentObject);
        p.sceneObject.sendNamedMessage("paint", touch(0.5f, 0.5f));
        Assert.Equal(new Vec2f(400, 300), p.currentRT!.anchoredPosition);
        Assert.Same(p.sceneObject, p.currentObject!.parent);
        p.sceneObject.sendNamedMessage("paint", touch(0.2504f, 0.9999f));
        // The position is cut to whole units, not rounded: 0.2504 x 800 = 200.32 gives 200, and
        // 0.9999 x 600 = 599.94 gives 599.
        Assert.Equal(new Vec2f(200, 599), p.currentRT!.anchoredPosition);
        Assert.Equal(2, p.dotCount);
    }

    /// <summary>
    /// Red with green is the one mix that is not a plain sum: it gives 235/255 green and 4/255
    /// blue, not (1, 1, 0). With no button held the dots are black.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, 0f, 0f, 0f)]
    [InlineData(true, false, false, 1f, 0f, 0f)]
    [InlineData(false, true, false, 0f, 1f, 0f)]
    [InlineData(false, false, true, 0f, 0f, 1f)]
    [InlineData(true, true, false, 1f, 0.92156863f, 0.015686275f)]
    [InlineData(true, false, true, 1f, 0f, 1f)]
    [InlineData(false, true, true, 0f, 1f, 1f)]
    [InlineData(true, true, true, 1f, 1f, 1f)]
    public void the_buttons_held_mix_the_colour_of_new_dots(bool red, bool green, bool blue, float r, float g, float b)
    {
        painting p = sheet();
        p.sceneObject.sendNamedMessage("setRed", held(red));
        p.sceneObject.sendNamedMessage("setGreen", held(green));
        p.sceneObject.sendNamedMessage("setBlue", held(blue));
        // All three states are sent, released ones included, and a frame passes before the touch,
        // so the new dot takes the finished mix.
        host.runFrame();
        p.sceneObject.sendNamedMessage("paint", touch(0.1f, 0.1f));
        Assert.Equal(new ColorRgba(r, g, b, 1), p.currentImage!.color);
    }

    [Fact]
    public void without_a_canvas_it_says_so_once_and_paints_nothing()
    {
        SceneObject panel = engine.createObject("Sheet");
        var p = panel.add(new painting { paintObject = PaintScene.dot });
        host.runFrames(3);
        p.sceneObject.sendNamedMessage("paint", touch(0.5f, 0.5f));
        Assert.Equal(0, p.dotCount);
        // Three frames and a touch have passed, yet exactly one line may be logged; none or two
        // would both fail.
        Assert.Single(host.log, l => l.Contains("no object named \"Canvas\""));
    }
}
