using Tamsel.Platform;

/// <summary>Makes its image and its text pulse, 0.05 of alpha every 0.05 seconds, between <see cref="startBlink"/> and <see cref="endBlink"/>.</summary>
public sealed class alphaBlink : Component
{
    public Image? myImage;
    public Text? myText;
    public ColorRgba currentImageColor;
    public ColorRgba currentTextColor;
    public bool ascending = true;

    private const float PERIOD = 0.05f;
    private const float STEP = 0.05f;

    protected override void onFirstFrame() => takeParts();

    private void takeParts()
    {
        if (myImage != null) return;
        myImage = getComponent<Image>();
        myText = sceneObject.getComponentInChildren<Text>();
        if (myImage != null) currentImageColor = myImage.color;
        if (myText != null) currentTextColor = myText.color;
    }

    public void startBlink() => scheduleRepeating("animateImage", PERIOD, PERIOD);

    /// <summary>Stops the blink and hides both the image and the text.</summary>
    public void endBlink()
    {
        takeParts();
        cancelScheduled("animateImage");
        currentImageColor.a = 0;
        currentTextColor.a = 0;
        if (myImage != null) myImage.color = currentImageColor;
        if (myText != null) myText.color = currentTextColor;
    }

    public void animateImage()
    {
        takeParts();
        if (myImage == null) return;
        currentImageColor = myImage.color;
        float a = currentImageColor.a;
        float step;
        if (a > 0.95f) { ascending = false; step = -STEP; }
        else if (a < 0.05f) { ascending = true; step = STEP; }
        else step = ascending ? STEP : -STEP;
        myImage.color = currentImageColor.withAlpha(a + step);
        currentTextColor.a += step;
        if (myText != null) myText.color = currentTextColor;
    }
}
