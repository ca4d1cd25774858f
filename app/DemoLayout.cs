namespace Tamsel.App;

/// <summary>A window's place and size on the screen, in pixels from the top-left corner.</summary>
public readonly record struct WindowPlace(int x, int y, int width, int height)
{
    public bool overlaps(WindowPlace o) => x < o.x + o.width && o.x < x + width && y < o.y + o.height && o.y < y + height;
    public bool inside(int screenWidth, int screenHeight) => x >= 0 && y >= 0 && x + width <= screenWidth && y + height <= screenHeight;
}

/// <summary>
/// Where `tamsel demo` puts its windows: the game and its phones side by side in one row, all of
/// one height, as large as the screen allows (phones at most their own 450 x 800), none covering
/// another, scaled down when they would not fit.
/// </summary>
public static class DemoLayout
{
    private const int MARGIN = 16;
    /// <summary>Room for a window manager's title bar above each window.</summary>
    private const int TITLE_BAR = 32;
    private const float GAME_ASPECT = 16f / 9f, PHONE_ASPECT = 450f / 800f;

    public static (WindowPlace game, WindowPlace[] phones) place(int screenWidth, int screenHeight, int phones)
    {
        float byWidth = (screenWidth - (phones + 2) * MARGIN) / (GAME_ASPECT + phones * PHONE_ASPECT);
        int height = (int)MathF.Floor(MathF.Min(MathF.Min(byWidth, screenHeight - 2 * MARGIN - TITLE_BAR), 800));
        int y = MARGIN + TITLE_BAR;
        var game = new WindowPlace(MARGIN, y, (int)(height * GAME_ASPECT), height);
        var placed = new WindowPlace[phones];
        int x = game.x + game.width + MARGIN;
        int phoneWidth = (int)(height * PHONE_ASPECT);
        for (int i = 0; i < phones; i++, x += phoneWidth + MARGIN) placed[i] = new WindowPlace(x, y, phoneWidth, height);
        return (game, placed);
    }
}
