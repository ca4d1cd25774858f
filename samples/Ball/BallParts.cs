using Tamsel.Core;
using Tamsel.Platform;

/// <summary>Keeps the camera 5 units behind the ball, at its height.</summary>
public sealed class CameraFollowBall : Component
{
    public SceneObject? objectToFollow;
    public Vec3f newPosition;

    protected override void onEachFrame()
    {
        if (objectToFollow == null) return;
        Vec3f ball = objectToFollow.transform.position;
        newPosition = new Vec3f(ball.x, ball.y, ball.z - 5);
        transform.position = newPosition;
    }
}

/// <summary>Turns its object green while a phone's button is held, and back to its own colour when it is let go.</summary>
public sealed class ChangeColor : Component
{
    public MeshRenderer? myRenderer;
    public ColorRgba originalColor;
    public bool isPressed;

    public static readonly ColorRgba GREEN = new(0, 1, 0, 1);

    protected override void onFirstFrame()
    {
        myRenderer = getComponent<MeshRenderer>();
        if (myRenderer != null) originalColor = myRenderer.color;
    }

    private void changeColor(ButtonControllerType button)
    {
        isPressed = button.BUTTON_STATE_IS_PRESSED;
        if (myRenderer != null) myRenderer.color = isPressed ? GREEN : originalColor;
    }
}

/// <summary>A label in the 3-D scene that always faces the way the camera looks.</summary>
public sealed class AnchorTextAbove : Component
{
    public string Text = "";
    public Text3D? textTM;
    public Camera? mainCamera;

    protected override void onFirstFrame()
    {
        mainCamera = Camera.main(engine);
        textTM = getComponent<Text3D>();
        if (textTM != null) textTM.text = Text;
    }

    protected override void onEachFrame()
    {
        if (mainCamera is { isDestroyed: false } camera) transform.rotation = camera.transform.rotation;
    }
}
