namespace Tamsel.App;

/// <summary>A window's place and size on the screen, in pixels from the top-left corner.</summary>
public readonly record struct WindowPlace(int x, int y, int width, int height)
{
    public bool overlaps(WindowPlace o) => x < o.x + o.width && o.x < x + width && y < o.y + o.height && o.y < y + height;
    public bool inside(int screenWidth, int screenHeight) => x >= 0 && y >= 0 && x + width <= screenWidth && y + height <= screenHeight;
}

/// <summary>
/// Where `tamsel demo` puts its windows, using the whole screen: the big screen as large as fits,
/// its phones in one or more rows beside it or below it, whichever leaves both the larger. The big
/// screen is kept wide enough that its smallest text is at least 12 pixels tall wherever the
/// screen allows; phones are at most their own 450 x 800; no window covers another.
/// </summary>
public static class DemoLayout
{
    private const int MARGIN = 16;
    /// <summary>Room for a window manager's title bar above each window.</summary>
    private const int TITLE_BAR = 32;
    private const float GAME_ASPECT = 16f / 9f, PHONE_ASPECT = 450f / 800f;
    /// <summary>The big screen's smallest text (the host's keys in its footer) is 22 units of its 1920: 12 pixels need this width.</summary>
    public const int LEGIBLE_GAME_WIDTH = 1920 * 12 / 22;

    public static (WindowPlace game, WindowPlace[] phones) place(int screenWidth, int screenHeight, int phones)
    {
        (WindowPlace game, WindowPlace[] phones)? best = null;
        (bool legible, float score) bestScore = (false, -1);
        for (int rows = 1; rows <= Math.Min(3, phones); rows++)
            foreach (bool below in new[] { false, true })
                for (int phoneHeight = 800; phoneHeight >= 120; phoneHeight -= 4)
                {
                    if (arrange(screenWidth, screenHeight, phones, rows, below, phoneHeight) is not { } layout) continue;
                    // the smaller of the two, each against its own natural size, as large as can be
                    float score = MathF.Min(layout.game.width / 1280f, phoneHeight / 800f);
                    var candidate = (layout.game.width >= LEGIBLE_GAME_WIDTH, score);
                    if (candidate.CompareTo(bestScore) > 0) (best, bestScore) = (layout, candidate); // smaller phones may leave the big screen legible
                }
        return best ?? arrange(screenWidth, screenHeight, phones, 1, false, 120, force: true)!.Value;
    }

    /// <summary>The game as large as the room left by <paramref name="rows"/> rows of phones of that height; null when they do not fit.</summary>
    private static (WindowPlace game, WindowPlace[] phones)? arrange(int screenWidth, int screenHeight, int phones, int rows, bool below, int phoneHeight, bool force = false)
    {
        int columns = (phones + rows - 1) / rows;
        int phoneWidth = (int)(phoneHeight * PHONE_ASPECT);
        int blockWidth = columns * phoneWidth + (columns - 1) * MARGIN;
        int blockHeight = rows * phoneHeight + (rows - 1) * (MARGIN + TITLE_BAR);
        int top = MARGIN + TITLE_BAR;
        int gameWidth, gameHeight;
        if (below)
        {
            int roomHeight = screenHeight - top - blockHeight - MARGIN - TITLE_BAR - MARGIN;
            gameHeight = (int)MathF.Min(roomHeight, (screenWidth - 2 * MARGIN) / GAME_ASPECT);
            if (blockWidth > screenWidth - 2 * MARGIN && !force) return null;
        }
        else
        {
            int roomWidth = screenWidth - 3 * MARGIN - blockWidth;
            gameHeight = (int)MathF.Min(screenHeight - top - MARGIN, roomWidth / GAME_ASPECT);
            if (blockHeight > screenHeight - top - MARGIN && !force) return null;
        }
        gameWidth = (int)(gameHeight * GAME_ASPECT);
        if (gameHeight < 90 && !force) return null;
        var game = new WindowPlace(MARGIN, top, gameWidth, gameHeight);
        int left = below ? Math.Max(MARGIN, (screenWidth - blockWidth) / 2) : game.x + game.width + MARGIN;
        int firstTop = below ? game.y + game.height + MARGIN + TITLE_BAR : top;
        var placed = new WindowPlace[phones];
        for (int i = 0; i < phones; i++)
        {
            int row = i / columns, column = i % columns;
            placed[i] = new WindowPlace(left + column * (phoneWidth + MARGIN), firstTop + row * (phoneHeight + MARGIN + TITLE_BAR), phoneWidth, phoneHeight);
        }
        return (game, placed);
    }
}
