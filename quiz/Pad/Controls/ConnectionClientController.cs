using Tamsel.Core;
using Tamsel.Platform;
using static Tamsel.Core.TamselConstants;
using static Tamsel.Quiz.QuizVariables;

namespace Tamsel.ClientControls;

/// <summary>
/// The phone's connect/disconnect control. Three images show the link's state (the link symbol
/// blinks while the link is being set up); a click or a touch on the control's own image starts
/// the search for a game while not connected, and leaves the game while streaming. A second
/// connect is blocked for 2 seconds after a connect or a disconnect; a disconnect never is.
/// Writes the quiz's "connected" variable every frame and "connect pressed" on every press.
/// It owns no record.
/// </summary>
public sealed class ConnectionClientController : Component
{
    public Image? connectImage;
    public Image? disconnectImage;
    public Image? wifiImage;
    public ActionSequence? ActionOnlinePushed;

    public Image backgroundImage = null!;
    public PixelRect screenPixelsRect;
    public ColorRgba clear = new(1, 1, 1, 0);
    public ColorRgba white = new(1, 1, 1, 1);
    public ColorRgba grey = new(1, 1, 1, 1);
    public ColorRgba temp = new(1, 1, 1, 1);
    public bool isDescending;
    public bool justStateChange;
    public int touchCount;
    public bool onlinePushed;

    private const float BLOCK_SECONDS = 2f;
    private int measuredWidth, measuredHeight;

    protected override void onCreated() => backgroundImage = getComponent<Image>() ?? sceneObject.add(new Image());

    protected override void onFirstFrame() => measure();

    private void measure()
    {
        (measuredWidth, measuredHeight) = (engine.screen.width, engine.screen.height);
        screenPixelsRect = TamselUtilities.GetScreenRect(backgroundImage.rect!);
    }

    protected override void onEachFrame()
    {
        if (engine.screen.width != measuredWidth || engine.screen.height != measuredHeight) measure();
        showState();
        InputState input = engine.input;
        if (input.getMouseButtonDown(MouseButton.Primary) && input.getMouseButtonDown(0) && screenPixelsRect.contains(input.mousePosition))
            connectOrDisconnect();
        touchCount = input.touchCount;
        for (int i = 0; i < input.touchCount; i++)
        {
            onlinePushed = engine.variables.getBooleanVar(CONNECT_PRESSED, true);
            if (screenPixelsRect.contains(input.getTouch(i).position) && !onlinePushed) connectOrDisconnect();
        }
    }

    private void showState()
    {
        switch (this.link.clientState)
        {
            case CURRENT_CLIENT_STATE.NotConnected:
                paint(connectImage, white);
                paint(disconnectImage, grey);
                paint(wifiImage, clear);
                engine.variables.setBooleanVar(CONNECTED, false, true);
                break;
            case CURRENT_CLIENT_STATE.SendingControllerData:
                paint(connectImage, grey);
                paint(disconnectImage, white);
                paint(wifiImage, white);
                engine.variables.setBooleanVar(CONNECTED, true, true);
                break;
            default:
                paint(connectImage, grey);
                paint(disconnectImage, grey);
                if (wifiImage != null) blink(wifiImage);
                engine.variables.setBooleanVar(CONNECTED, false, true);
                break;
        }
    }

    private static void paint(Image? image, ColorRgba color)
    {
        if (image != null) image.color = color;
    }

    /// <summary>The press: connect while not connected (unless just blocked), disconnect while streaming.</summary>
    public void connectOrDisconnect()
    {
        engine.variables.setBooleanVar(CONNECT_PRESSED, true, true);
        ActionOnlinePushed?.runSequence();
        if (!justStateChange && this.link.clientState == CURRENT_CLIENT_STATE.NotConnected)
        {
            justStateChange = true;
            this.link.checkForServer();
            scheduleOnce("resetDisconnection", BLOCK_SECONDS);
        }
        if (this.link.clientState == CURRENT_CLIENT_STATE.SendingControllerData)
        {
            justStateChange = true;
            this.link.sendDisconnect(this.link.createDisconnectMessage());
            scheduleOnce("resetDisconnection", BLOCK_SECONDS);
        }
    }

    private void resetDisconnection() => justStateChange = false;

    /// <summary>One step of the blink: the alpha runs between about 0.05 and 0.95, 0.01 a frame; it lives in <see cref="temp"/>.</summary>
    public void blink(Image image)
    {
        float alpha = image.color.a;
        if (alpha <= 0.05f) isDescending = false;
        float step;
        if (alpha >= 0.95f)
        {
            isDescending = true;
            step = -0.01f;
        }
        else step = isDescending ? -0.01f : 0.01f;
        temp.a += step;
        image.color = temp;
    }
}
