/*
 * Checks how positions and rotations combine in a parent and its child, and how turning about
 * world axes differs from turning about the object's own. Each step changes a transform and
 * compares the result at once with a point worked out by hand, without running a frame. The near
 * helper allows a distance of 1e-4, since rotation arithmetic rounds.
 */
using Tamsel.Platform;

namespace Tamsel.Tests.Platform;

public class TransformTests
{
    private static void near(Vec3f expected, Vec3f actual) =>
        Assert.True(Vec3f.distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void children_follow_the_parent_and_moves_along_own_axes_turn_with_the_object()
    {
        using var host = new HeadlessHost();
        SceneObject parent = host.engine.createObject("p");
        SceneObject child = host.engine.createObject("c", parent);
        parent.transform.position = new Vec3f(1, 0, 0);
        parent.transform.localScale = new Vec3f(2, 2, 2);
        // The parent's scale doubles the local z of 1 and its position adds 1 on x, which gives
        // (1, 0, 2).
        child.transform.localPosition = new Vec3f(0, 0, 1);
        near(new Vec3f(1, 0, 2), child.transform.position);

        parent.transform.rotate(new Vec3f(0, 90, 0), Space.World);
        near(new Vec3f(3, 0, 0), child.transform.position); // forward (z) turned onto x

        // The step is one world unit: x goes from 3 to 4, not to 5, so the parent's scale of 2
        // does not stretch it.
        child.transform.translate(new Vec3f(0, 0, 1)); // along its own forward, which is now world x
        near(new Vec3f(4, 0, 0), child.transform.position);

        // Setting a world position under a moved, turned and scaled parent has to be converted to
        // a local one; reading it back shows that the two conversions match.
        child.transform.position = new Vec3f(0, 5, 0);
        near(new Vec3f(0, 5, 0), child.transform.position);
    }

    [Fact]
    public void rotations_about_world_and_own_axes_differ_once_the_object_is_turned()
    {
        using var host = new HeadlessHost();
        Transform world = host.engine.createObject("w").transform;
        Transform self = host.engine.createObject("s").transform;
        // After this quarter turn about z, the object's own y axis points along world -x. The same
        // 90 about y therefore takes forward to +x about the world axis, but to +y about the
        // object's own.
        world.rotate(new Vec3f(0, 0, 90), Space.World);
        self.rotate(new Vec3f(0, 0, 90), Space.World);
        world.rotate(new Vec3f(0, 90, 0), Space.World);
        self.rotate(new Vec3f(0, 90, 0), Space.Self);
        near(new Vec3f(1, 0, 0), world.forward);
        near(new Vec3f(0, 1, 0), self.forward);
        Vec3f angles = Quatf.euler(30, 40, 50).eulerAngles;
        near(new Vec3f(30, 40, 50), angles);
    }
}
