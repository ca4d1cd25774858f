/*
 * Checks the pure helpers of TamselUtilities with tables of inputs and results, and its screen
 * rectangle in a headless scene. The rectangle needs a canvas object named ClientControlCanvas
 * with a reference width, from which units are scaled to pixels. Without that canvas the call must
 * throw.
 */
using Tamsel.Core;
using Tamsel.Platform;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Tests.Link;

public class UtilityTests
{
    /// <summary>
    /// Amounts on the same axis add up, and a negative axis flips the sign: 1 on ZAxis and -1 on
    /// NegativeZAxis give 1 + 1 = 2. AXIS.None drops its amount.
    /// </summary>
    [Theory]
    [InlineData(2f, 3f, AXIS.XAxis, AXIS.NegativeXAxis, -1f, 0f, 0f)]
    [InlineData(2f, 3f, AXIS.None, AXIS.ZAxis, 0f, 0f, 3f)]
    [InlineData(2f, 3f, AXIS.NegativeYAxis, AXIS.YAxis, 0f, 1f, 0f)]
    [InlineData(1f, -1f, AXIS.ZAxis, AXIS.NegativeZAxis, 0f, 0f, 2f)]
    public void controller_vectors_put_each_amount_on_its_axis(float h, float v, AXIS ha, AXIS va, float x, float y, float z) =>
        Assert.Equal(new Vec3f(x, y, z), TamselUtilities.getControllerVector(h, v, ha, va));

    /// <summary>
    /// Turning from x to y around z counts as -90, the reverse as 90. Length does not matter, and
    /// opposite vectors give -180. A zero axis, or a vector lying along the axis, gives 0. Results
    /// are compared to three decimals.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 0, 1, 0, 0, 0, 1, -90f)]
    [InlineData(0, 1, 0, 1, 0, 0, 0, 0, 1, 90f)]
    [InlineData(1, 0, 0, 2, 0, 0, 0, 0, 1, 0f)]
    [InlineData(1, 0, 0, -1, 0, 0, 0, 0, 1, -180f)]
    [InlineData(1, 0, 0, 0, 1, 0, 0, 0, 0, 0f)]
    [InlineData(0, 0, 1, 1, 0, 0, 0, 0, 1, 0f)]
    public void relative_angles_are_signed_around_the_axis(float ax, float ay, float az, float bx, float by, float bz, float nx, float ny, float nz, float expected) =>
        Assert.Equal(expected, TamselUtilities.relativeAngleInAxis(new Vec3f(ax, ay, az), new Vec3f(bx, by, bz), new Vec3f(nx, ny, nz)), 3);

    [Fact]
    public void the_screen_rectangle_is_measured_against_the_control_canvas()
    {
        using var host = new HeadlessHost(540, 960);
        SceneObject canvas = host.engine.createObject("ClientControlCanvas");
        // 1080 units across 540 pixels make half a pixel per unit, so the 960 pixels of height are
        // 1920 units. The expected y is (0.75 * 1920 - 40) / 2 = 700, counted from the bottom.
        canvas.add(new Canvas { referenceWidth = 1080 });
        SceneObject button = host.engine.createObject("Button", canvas);
        // anchored 1/4 across and 3/4 up, offset (40, -40), pivot at its bottom centre, 301 x 120 units
        button.addRect().place(new Vec2f(0.25f, 0.75f), new Vec2f(40, -40), new Vec2f(301, 120), new Vec2f(0.5f, 0));
        // x = floor((270 + 40 - 150.5) / 1080 * 540) = floor(79.75); width = 540 / 1080 * 301, not rounded
        Assert.Equal(new PixelRect(79, 700, 150.5f, 60), TamselUtilities.GetScreenRect(button.rect!));
        Assert.Equal(button.rect!.screenRect, TamselUtilities.GetScreenRect(button.rect)); // drawn where it is hit

        using var bare = new HeadlessHost();
        SceneObject lonely = bare.engine.createObject("x");
        Assert.Throws<InvalidOperationException>(() => TamselUtilities.GetScreenRect(lonely.addRect()));
    }
}
