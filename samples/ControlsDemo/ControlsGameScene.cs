/*
 * Assembles the game side of a controls demo. build creates the camera, ground, five movable
 * objects and a Game object, and attaches server controllers that let phone controls drive them.
 * Only the two button controllers reach code here: they carry the method names setLights and jump
 * as text, and both methods sit on the Game object's ControlsGameReactions. KeepOnGround and
 * ScaleLimit then correct what the controllers did to a transform.
 */
using Tamsel.ClientControls;
using Tamsel.Core;
using Tamsel.Platform;
using Tamsel.ServerControls;
using static Tamsel.Core.TamselConstants;

/// <summary>
/// The controls phone moving a 3-D scene with no game code but two small methods: standard
/// controls move, scale and turn the objects, the pinch-zoom pad drives the camera, the switch
/// turns the lights, the button makes the cube jump.
/// </summary>
public static class ControlsGameScene
{
    public static void build(GameEngine engine, LaunchOptions options)
    {
        SceneStart.game(engine, options, "controls-game");

        SceneObject cam = engine.createObject("Main Camera");
        cam.transform.position = new Vec3f(0, 6, -11);
        cam.transform.rotate(new Vec3f(25, 0, 0), Space.World);
        cam.add(new Camera());
        cam.add(new CameraPinchZoomTouchpadServerController { player = PLAYER_NUMBER.AnyPlayer });

        SceneObject ground = engine.createObject("Ground");
        ground.transform.localScale = new Vec3f(2, 1, 2);
        // The same colour as dark in ControlsGameReactions, so the floor looks unlit before the
        // first switch report; change both together.
        var groundMesh = ground.add(new MeshRenderer { mesh = PrimitiveMesh.Plane, color = ColorRgba.bytes(60, 66, 82) });

        SceneObject cube = thing(engine, "Cube", PrimitiveMesh.Cube, new Vec3f(-3, 0.5f, 0), PhoneTheme.accent, "stick · jump");
        cube.add(new RigidBody { radius = 0.5f });
        cube.add(new StandardJoystickServerController { player = PLAYER_NUMBER.AnyPlayer, joystickHorizontal = AXIS.XAxis, joystickVertical = AXIS.ZAxis, sensitivity = 0.06f });

        SceneObject ball = thing(engine, "Ball", PrimitiveMesh.Sphere, new Vec3f(-1, 0.5f, 2), ColorRgba.bytes(70, 160, 255), "d-pad");
        ball.add(new StandardDpadServerController { player = PLAYER_NUMBER.AnyPlayer, dPadHorizontal = AXIS.XAxis, dPadVertical = AXIS.ZAxis, sensitivity = 0.05f });

        SceneObject tower = thing(engine, "Tower", PrimitiveMesh.Cylinder, new Vec3f(1, 0.5f, 2), ColorRgba.bytes(80, 200, 120), "slider");
        tower.add(new StandardSliderServerController { player = PLAYER_NUMBER.AnyPlayer, sliderEffect = AXIS.YAxis, action = ACTION_TYPE.LocalScale, sensitivity = 0.02f });
        tower.add(new ScaleLimit());

        SceneObject puck = thing(engine, "Puck", PrimitiveMesh.Capsule, new Vec3f(3, 1, 0), ColorRgba.bytes(230, 90, 140), "touchpad");
        puck.add(new StandardTouchpadServerController { player = PLAYER_NUMBER.AnyPlayer, touchpadHorizontal = AXIS.XAxis, touchpadVertical = AXIS.ZAxis, sensitivity = 6f });

        SceneObject model = thing(engine, "Phone model", PrimitiveMesh.Cube, new Vec3f(0, 1.2f, -2), ColorRgba.bytes(220, 224, 235), "gyro");
        model.transform.localScale = new Vec3f(1.2f, 0.15f, 2.2f);
        model.add(new MatchOrientationGyroServerController { player = PLAYER_NUMBER.AnyPlayer });

        SceneObject game = engine.createObject("Game");
        game.add(new ControlsGameReactions { cube = cube.getComponent<RigidBody>()!, ground = groundMesh });
        // The method name is only text, so renaming setLights or jump needs the same change here;
        // the compiler will not notice.
        game.add(new CustomButtonServerController { control = "Button1", player = PLAYER_NUMBER.AnyPlayer, notifyMethod = "setLights" });
        // Called on changes, not on every frame the button is held; a release is a change too,
        // which is why jump tests the pressed state.
        game.add(new CustomButtonServerController { control = "Button2", player = PLAYER_NUMBER.AnyPlayer, notifyMethod = "jump", callType = CALL_TYPE.Only_When_Changed });

        SceneObject canvas = UiBuilder.canvas(engine, "Canvas", 1280, 720);
        UiBuilder.label(canvas, "Title", "Tamsel controls", new Vec2f(0, 1), new Vec2f(40, -45), new Vec2f(700, 60), 36, PhoneTheme.text, TextAnchor.MiddleLeft, bold: true, pivot: new Vec2f(0, 0.5f));
        canvas.add(new JoinCode { size = 150, withAddress = true, anchor = new Vec2f(1, 0), position = new Vec2f(-105, 110) }); // a phone's browser joins here too
        UiBuilder.label(canvas, "Help", "pinch-zoom pad: one finger pans, two zoom, three tilt  ·  LIGHTS switch  ·  JUMP button", new Vec2f(0, 1), new Vec2f(40, -90), new Vec2f(1200, 30), 18, PhoneTheme.muted, TextAnchor.MiddleLeft, pivot: new Vec2f(0, 0.5f));
    }

    /// <summary>
    /// The caption is a child, so it travels with the object, and KeepOnGround comes with every
    /// object made here. The caller adds the controller to the returned object.
    /// </summary>
    private static SceneObject thing(GameEngine engine, string name, PrimitiveMesh mesh, Vec3f at, ColorRgba color, string caption)
    {
        SceneObject obj = engine.createObject(name);
        obj.transform.position = at;
        obj.add(new MeshRenderer { mesh = mesh, color = color });
        obj.add(new KeepOnGround());
        SceneObject label = engine.createObject(name + " label", obj);
        label.transform.localPosition = new Vec3f(0, 1.3f, 0);
        label.add(new Text3D { text = caption, size = 0.35f });
        return obj;
    }
}

/// <summary>The two reactions the scene's own code makes: lights from the switch, a jump from the button.</summary>
public sealed class ControlsGameReactions : Component
{
    public RigidBody cube = null!;
    public MeshRenderer ground = null!;
    private static readonly ColorRgba dark = ColorRgba.bytes(60, 66, 82), lit = ColorRgba.bytes(200, 208, 226); // lights on: a clear, bright floor

    /// <summary>
    /// Sets the colour from the reported state instead of toggling it, so repeated calls do no
    /// harm. With several phones, the latest report wins.
    /// </summary>
    private void setLights(ButtonControllerType record) => ground.color = record.BUTTON_STATE_IS_PRESSED ? lit : dark;

    private void jump(ButtonControllerType record)
    {
        // The cube starts at y 0.5, so 0.55 leaves a little slack: at 0.52 a press jumps, at 0.8
        // in mid-air it is ignored. The speed is assigned, not added, so presses cannot stack.
        if (record.BUTTON_STATE_IS_PRESSED && cube.transform.position.y < 0.55f) cube.velocity.y = 6f;
    }
}

/// <summary>Keeps an object over the 20 by 20 ground, wherever the phones push it.</summary>
public sealed class KeepOnGround : Component
{
    /// <summary>
    /// The ground reaches 10 from its centre; 9.5 keeps the edge of an unrotated unit cube on it. A
    /// negative value would make Math.Clamp throw.
    /// </summary>
    public float halfSize = 9.5f;

    protected override void onAfterFrame()
    {
        // Only x and z are held, so x 12 becomes 9.5 while y stays free for the jump and for
        // ScaleLimit.
        Vec3f p = transform.position;
        transform.position = new Vec3f(Math.Clamp(p.x, -halfSize, halfSize), p.y, Math.Clamp(p.z, -halfSize, halfSize));
    }
}

/// <summary>Keeps a scaled object between a tenth and five times its height.</summary>
public sealed class ScaleLimit : Component
{
    protected override void onAfterFrame()
    {
        Vec3f s = transform.localScale;
        transform.localScale = new Vec3f(s.x, Math.Clamp(s.y, 0.1f, 5f), s.z);
        // Reads the scale just clamped, so the order matters: a mesh one unit high scaled to 3
        // gets its centre at 1.5, and its foot stays at y 0.
        transform.position = new Vec3f(transform.position.x, transform.localScale.y * 0.5f, transform.position.z);
    }
}
