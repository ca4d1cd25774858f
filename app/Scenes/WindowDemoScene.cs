/*
 * Builds a demo world in one call to `build`: camera, ground, a cube, a ball and a 3-D label, then
 * a canvas with a card of shapes, texts and a button. After that the scene runs by itself. The
 * cube carries two components that work in each frame, one turning it and one reporting touches,
 * while the button's click handler changes two texts made during the build. Finger changes and
 * clicks are also written to the log with the prefix `window-demo:`.
 */
using Tamsel.Core;
using Tamsel.Platform;

namespace Tamsel.App.Scenes;

/// <summary>A tour of what the window draws: a UI card with shapes and texts, a button, and a small 3-D scene.</summary>
internal static class WindowDemoScene
{
    /// <summary>
    /// Shared by the cube, the button's panel and the button's normal state, so the button looks
    /// the same before and after its first highlight.
    /// </summary>
    public static readonly ColorRgba accent = ColorRgba.bytes(255, 170, 40);
    public static readonly ColorRgba card = ColorRgba.bytes(245, 246, 250);
    public static readonly ColorRgba ink = ColorRgba.bytes(33, 37, 48);

    /// <summary>Says how many simulated fingers are down, and when three move together (Shift with the finger keys).</summary>
    private sealed class FingerReport : Component
    {
        /// <summary>
        /// The count last logged; comparing with it gives one log line per change instead of one
        /// per frame.
        /// </summary>
        private int shown;
        /// <summary>
        /// Where the first three touches were when the previous frame ended, by touch index.
        /// </summary>
        private readonly Vec2f[] last = new Vec2f[3];
        /// <summary>
        /// Once set it stays set, so the joint movement is logged once in this component's life.
        /// </summary>
        private bool saidTogether;

        protected override void onEachFrame()
        {
            InputState input = engine.input;
            int count = input.touchCount;
            if (count != shown)
            {
                shown = count;
                Log.write($"window-demo: {count} finger{(count == 1 ? "" : "s")} down");
            }
            if (count == 3)
            {
                // Touch 0 sets the measure: its step since the last frame is what the other two
                // are compared with.
                Vec2f moved = input.getTouch(0).position - last[0];
                // Three resting fingers also agree with each other, so a step longer than 0.5 is
                // required first.
                bool together = moved.length > 0.5f;
                // Each other step may differ from touch 0's by less than 0.5: against (10, 0), a
                // step of (10, 0.3) passes and (9, 0) fails.
                for (int i = 1; i < 3; i++) together &= (input.getTouch(i).position - last[i] - moved).length < 0.5f;
                if (together && !saidTogether) Log.write("window-demo: 3 fingers moved together");
                saidTogether |= together;
            }
            // Must come after the comparison, which needs the old positions; the cap at 3 keeps
            // further fingers from running past the array.
            for (int i = 0; i < Math.Min(count, 3); i++) last[i] = input.getTouch(i).position;
        }
    }

    private sealed class Spinner : Component
    {
        /// <summary>
        /// Scaled by the frame's duration, so the speed doesn't depend on the frame rate: 45
        /// degrees a second is 0.75 degrees in a frame of 1/60 s, and a full turn takes 8 seconds.
        /// </summary>
        public Vec3f degreesPerSecond = new(0, 45, 0);
        protected override void onEachFrame() => transform.rotate(degreesPerSecond * engine.time.deltaTime, Space.World);
    }

    public static void build(GameEngine engine, LaunchOptions context)
    {
        SceneObject cameraObject = engine.createObject("Main Camera");
        cameraObject.transform.position = new Vec3f(2.2f, 2.2f, -6f);
        cameraObject.transform.rotate(new Vec3f(14, -8, 0), Space.World);
        cameraObject.add(new Camera());

        SceneObject ground = engine.createObject("Ground");
        ground.add(new MeshRenderer { mesh = PrimitiveMesh.Plane, color = ColorRgba.bytes(60, 66, 82) });
        SceneObject cube = engine.createObject("Cube");
        cube.transform.position = new Vec3f(3.2f, 0.8f, 0);
        cube.transform.localScale = new Vec3f(1.2f, 1.2f, 1.2f);
        cube.add(new MeshRenderer { mesh = PrimitiveMesh.Cube, color = accent });
        cube.add(new Spinner());
        // Reads only the engine's input and nothing of the cube, which merely gives it an object
        // to run on.
        cube.add(new FingerReport());
        SceneObject ball = engine.createObject("Ball");
        ball.transform.position = new Vec3f(1.2f, 0.5f, 1.5f);
        ball.add(new MeshRenderer { mesh = PrimitiveMesh.Sphere, color = ColorRgba.bytes(70, 160, 255) });
        SceneObject label = engine.createObject("Cube label");
        label.transform.position = new Vec3f(3.2f, 2.1f, 0);
        label.add(new Text3D { text = "3-D text", size = 0.45f, color = ColorRgba.white });

        SceneObject canvas = UiBuilder.canvas(engine, "Canvas", 1280, 720);
        engine.createObject("EventSystem").add(new EventSystem());
        Image cardImage = UiBuilder.panel(canvas, "Card", new Vec2f(0, 0.5f), new Vec2f(40, 0), new Vec2f(520, 620), card, Sprites.rounded, new Vec2f(0, 0.5f));
        SceneObject c = cardImage.sceneObject;
        UiBuilder.label(c, "Title", "Tamsel window", new Vec2f(0.5f, 1), new Vec2f(0, -60), new Vec2f(460, 60), 40, ink, bold: true);
        UiBuilder.label(c, "Subtitle", "images, texts and a button drawn from the engine's UI", new Vec2f(0.5f, 1), new Vec2f(0, -115), new Vec2f(460, 40), 20, ColorRgba.bytes(90, 96, 110));

        // The three shapes are 110 wide with centres 150 apart, which leaves 40 between
        // neighbours.
        UiBuilder.panel(c, "Red square", new Vec2f(0.5f, 0.5f), new Vec2f(-150, 60), new Vec2f(110, 110), ColorRgba.bytes(230, 70, 70), Sprites.square);
        UiBuilder.panel(c, "Green circle", new Vec2f(0.5f, 0.5f), new Vec2f(0, 60), new Vec2f(110, 110), ColorRgba.bytes(60, 190, 110), Sprites.circle);
        UiBuilder.panel(c, "Blue ring", new Vec2f(0.5f, 0.5f), new Vec2f(150, 60), new Vec2f(110, 110), ColorRgba.bytes(70, 120, 240), Sprites.ring);
        UiBuilder.label(c, "Small print", "small text stays sharp", new Vec2f(0.5f, 0.5f), new Vec2f(0, -30), new Vec2f(460, 24), 14, ink);

        Image buttonImage = UiBuilder.panel(c, "Button", new Vec2f(0.5f, 0), new Vec2f(0, 150), new Vec2f(300, 84), accent, Sprites.pill);
        Text buttonText = UiBuilder.caption(buttonImage.sceneObject, "Click me", 30, ink);
        Text counter = UiBuilder.label(c, "Counter", "not clicked yet", new Vec2f(0.5f, 0), new Vec2f(0, 60), new Vec2f(460, 40), 24, ink);
        // Captured by the click handler below, so the count lives on after `build` returns and
        // starts at 0 with each build.
        int clicks = 0;
        var button = buttonImage.sceneObject.add(new UiButton { normalColor = accent, highlightedColor = ColorRgba.bytes(255, 196, 90), pressedColor = ColorRgba.bytes(220, 140, 20) });
        button.onClick = () =>
        {
            clicks++;
            counter.text = clicks == 1 ? "clicked once" : $"clicked {clicks} times";
            buttonText.text = "Again!";
            Log.write($"window-demo: button clicked ({clicks})");
        };
    }
}
