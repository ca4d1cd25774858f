using Tamsel.ClientControls;
using Tamsel.Core;
using Tamsel.Platform;
using Tamsel.ServerBackchannels;
using Tamsel.ServerControls;
using static Tamsel.Core.TamselConstants;

/// <summary>
/// Ball driving: a ball rolls on a wide floor among crates and pillars; every phone's gas, brake
/// and tilt push it, the camera follows 5 units behind, the phones' PAINT button turns the crates
/// green while held, and the ball's speed goes back to the phones' speedometers.
/// </summary>
public static class BallScene
{
    public static readonly ColorRgba floor = ColorRgba.bytes(52, 58, 74);
    /// <summary>The floor is 120 units square (a plane of 10 scaled by 12), centred on the start.</summary>
    public const float FLOOR_HALF_SIZE = 60f;
    private static readonly ColorRgba[] crateColors = { ColorRgba.bytes(226, 61, 70), ColorRgba.bytes(38, 118, 230), ColorRgba.bytes(224, 162, 16), ColorRgba.bytes(170, 90, 220) };

    public static void build(GameEngine engine, LaunchOptions options)
    {
        SceneStart.game(engine, options, "ball");

        SceneObject ground = engine.createObject("Ground");
        ground.add(new MeshRenderer { mesh = PrimitiveMesh.Plane, color = floor });
        ground.transform.localScale = new Vec3f(12, 1, 12);

        SceneObject ball = engine.createObject("Ball");
        ball.transform.position = new Vec3f(0, 0.5f, 0);
        ball.add(new MeshRenderer { mesh = PrimitiveMesh.Sphere, color = PhoneTheme.accent });
        ball.add(new RigidBody { mass = 10, radius = 0.5f, drag = 1f, rolls = true });
        var speed = ball.add(new FloatServerBackchannel { control = BallNames.SPEED, player = PLAYER_NUMBER.AnyPlayer });
        ball.add(new Steering { floatBackchannel = speed });
        ball.add(new CustomButtonServerController { control = BallNames.GAS, player = PLAYER_NUMBER.AnyPlayer, notifyMethod = "gasPedal" });
        ball.add(new CustomButtonServerController { control = BallNames.BRAKE, player = PLAYER_NUMBER.AnyPlayer, notifyMethod = "brakePedal" });
        ball.add(new CustomAccelerometerServerController { control = BallNames.TILT, player = PLAYER_NUMBER.AnyPlayer, notifyMethod = "steerBall" });
        ball.add(new CustomFloatDataServerController { control = BallNames.X_SPEED, player = PLAYER_NUMBER.AnyPlayer, notifyMethod = "moveX" });
        ball.add(new CustomFloatDataServerController { control = BallNames.Z_SPEED, player = PLAYER_NUMBER.AnyPlayer, notifyMethod = "moveZ" });
        ball.add(new BallReport());
        ball.add(new BallOnTheFloor { halfSize = FLOOR_HALF_SIZE - 0.5f });

        SceneObject camera = engine.createObject("Main Camera");
        camera.add(new Camera { backgroundColor = ColorRgba.bytes(24, 28, 38), labelsBelow = 0.17f });
        camera.transform.rotation = Quatf.euler(16, 0, 0); // looks a little down at the ball it follows
        camera.add(new CameraFollowBall { objectToFollow = ball });

        // Crates on a grid ahead of the ball, which the PAINT button turns green, with labels that face the camera.
        int n = 0;
        for (int row = 0; row < 5; row++)
            for (int column = -2; column <= 2; column++)
            {
                if ((row + column) % 2 != 0) continue;
                n++;
                var at = new Vec3f(column * 7f, 0.6f, 8 + row * 9f);
                SceneObject crate = engine.createObject($"Crate {n}");
                crate.transform.position = at;
                crate.transform.localScale = new Vec3f(1.2f, 1.2f, 1.2f);
                crate.add(new MeshRenderer { mesh = PrimitiveMesh.Cube, color = crateColors[n % crateColors.Length] });
                crate.add(new ChangeColor());
                crate.add(new CustomButtonServerController { control = BallNames.PAINT, player = PLAYER_NUMBER.AnyPlayer, notifyMethod = "changeColor" });
                SceneObject label = engine.createObject($"Crate {n} label");
                label.transform.position = at + new Vec3f(0, 1.3f, 0);
                label.add(new Text3D { size = 0.42f, color = PhoneTheme.text });
                label.add(new AnchorTextAbove { Text = $"crate {n}" });
            }
        // low walls along the floor's edges, where the ball turns back
        for (int side = 0; side < 4; side++)
        {
            SceneObject wall = engine.createObject($"Wall {side + 1}");
            bool alongX = side < 2;
            float at = side % 2 == 0 ? -FLOOR_HALF_SIZE : FLOOR_HALF_SIZE;
            wall.transform.position = alongX ? new Vec3f(0, 0.25f, at) : new Vec3f(at, 0.25f, 0);
            wall.transform.localScale = alongX ? new Vec3f(2 * FLOOR_HALF_SIZE, 0.5f, 0.3f) : new Vec3f(0.3f, 0.5f, 2 * FLOOR_HALF_SIZE);
            wall.add(new MeshRenderer { mesh = PrimitiveMesh.Cube, color = ColorRgba.bytes(110, 118, 138) });
        }
        for (int i = 0; i < 6; i++)
        {
            SceneObject pillar = engine.createObject($"Pillar {i + 1}");
            pillar.transform.position = new Vec3f(i % 2 == 0 ? -22 : 22, 1.5f, i / 2 * 20);
            pillar.transform.localScale = new Vec3f(1, 3, 1);
            pillar.add(new MeshRenderer { mesh = PrimitiveMesh.Cylinder, color = ColorRgba.bytes(150, 158, 175) });
        }

        SceneObject canvas = UiBuilder.canvas(engine, "Canvas", 1280, 720);
        UiBuilder.label(canvas, "Title", "Ball driving", new Vec2f(0, 1), new Vec2f(40, -45), new Vec2f(600, 60), 40, PhoneTheme.text, TextAnchor.MiddleLeft, bold: true, pivot: new Vec2f(0, 0.5f));
        Text status = UiBuilder.label(canvas, "Status", "", new Vec2f(0, 1), new Vec2f(40, -90), new Vec2f(1200, 40), 22, PhoneTheme.muted, TextAnchor.MiddleLeft, pivot: new Vec2f(0, 0.5f));
        Text speedText = UiBuilder.label(canvas, "Speed", "", new Vec2f(1, 1), new Vec2f(-40, -50), new Vec2f(400, 70), 44, PhoneTheme.accent, TextAnchor.MiddleRight, bold: true, pivot: new Vec2f(1, 0.5f));
        canvas.add(new JoinCode { size = 150, withAddress = true, anchor = new Vec2f(1, 0), position = new Vec2f(-105, 110) }); // a phone's browser joins here too
        ball.getComponent<BallReport>()!.status = status;
        ball.getComponent<BallReport>()!.speedText = speedText;
    }
}

/// <summary>The ball's speed and position on screen, and a log line when it first moves and every few seconds after.</summary>
public sealed class BallReport : Component
{
    public Text? status, speedText;
    private double nextLog;
    private bool moved;

    protected override void onEachFrame()
    {
        RigidBody body = getComponent<RigidBody>()!;
        float speed = body.velocity.length;
        Vec3f p = transform.position;
        if (speedText != null) speedText.text = FormattableString.Invariant($"{speed:0.0} m/s");
        if (status != null) status.text = FormattableString.Invariant($"GAS, BRAKE and tilt your phone to drive · hold PAINT to paint the crates · R here puts the ball back · ball at {p.x:0.0}, {p.z:0.0}");
        if (!moved && speed > 0.2f)
        {
            moved = true;
            Log.write("ball: the ball is rolling");
        }
        if (moved && engine.time.time >= nextLog)
        {
            nextLog = engine.time.time + 2;
            Log.write(FormattableString.Invariant($"ball: at {p.x:0.00}, {p.z:0.00}, speed {speed:0.00}"));
        }
    }
}

/// <summary>What the ball phone and game agree on.</summary>
public static class BallNames
{
    public const string GAS = "Gas";
    public const string BRAKE = "Brake";
    public const string TILT = "Accelerometer";
    public const string PAINT = "Paint";
    public const string X_SPEED = "XSpeed";
    public const string Z_SPEED = "ZSpeed";
    public const string SPEED = "Speed";
}

/// <summary>Keeps the ball on the floor: at a wall it turns back with half its speed; R on the big screen puts it back at the start, still.</summary>
public sealed class BallOnTheFloor : Component
{
    public float halfSize = 59.5f;
    public Vec3f start = new(0, 0.5f, 0);

    protected override void onEachFrame()
    {
        RigidBody body = getComponent<RigidBody>()!;
        if (engine.input.getKeyDown(KeyCode.R))
        {
            transform.position = start;
            body.velocity = Vec3f.zero;
            Log.write("ball: back at the start");
            return;
        }
        Vec3f p = transform.position, v = body.velocity;
        if (MathF.Abs(p.x) > halfSize) (p.x, v.x) = (Math.Clamp(p.x, -halfSize, halfSize), -0.5f * v.x);
        if (MathF.Abs(p.z) > halfSize) (p.z, v.z) = (Math.Clamp(p.z, -halfSize, halfSize), -0.5f * v.z);
        if (p.y < start.y) (p.y, v.y) = (start.y, 0); // never under the floor
        transform.position = p;
        body.velocity = v;
    }
}
