/*
 * Turns one engine frame into Raylib calls, with DesktopWindow calling draw once per frame and
 * once more when a screenshot is wanted. Inside draw the order is fixed: the font cache takes in
 * new characters, then come meshes, their labels, the UI, and last the finger and vibration
 * overlay. Scene positions pass through mirror, and UI rectangles through toWindow, which turns
 * y-up coordinates into the window's y-down ones. Textures, shapes and fitted texts are made on
 * first use and kept between frames. The textures and shapes live until unload, which has to run
 * while the window is still open.
 */
using System.Numerics;
using Raylib_cs;

namespace Tamsel.Platform.Desktop;

/// <summary>
/// Draws what the engine holds: the 3-D scene under the main camera, shaded by one light, 3-D texts facing it, then
/// every canvas back to front. UI rectangles go through the same screen mapping as hit tests, so
/// what is drawn is what is hit. The scene is left-handed and the window's 3-D space right-handed:
/// x is mirrored on the way.
/// </summary>
internal sealed class ScenePainter
{
    private readonly FontCache fonts;
    private readonly DesktopVibration vibration;
    private readonly DesktopInput input;
    private readonly string assetsFolder;
    /// <summary>
    /// Keyed by the file name as the sprite gives it, relative to the assets folder.
    /// </summary>
    private readonly Dictionary<string, Texture2D> textures = new();
    private readonly UiBatch batch = new();
    private readonly List<MeshRenderer> meshes = new();
    private readonly List<Text3D> labels = new();
    private static readonly ColorRgba defaultBackground = ColorRgba.bytes(24, 27, 35);

    public ScenePainter(FontCache fonts, DesktopVibration vibration, DesktopInput input, string assetsFolder)
    {
        this.fonts = fonts;
        this.vibration = vibration;
        this.input = input;
        this.assetsFolder = assetsFolder;
    }

    /// <summary>
    /// The shake offset reaches the labels and the UI only; the meshes and the overlay stay still.
    /// </summary>
    public void draw(GameEngine engine, string? screenshotFile = null)
    {
        // Must come before any text is drawn, since beginFrame unloads the old fonts. When it
        // does, the stored line widths were measured with those fonts, so every fit is dropped and
        // measured anew.
        if (fonts.beginFrame()) fits.Clear();
        Raylib.BeginDrawing();
        Camera? camera = Camera.main(engine);
        Raylib.ClearBackground(toColor(camera?.backgroundColor ?? defaultBackground));
        (int dx, int dy) = vibration.offset;
        if (camera != null) draw3d(engine, camera, dx, dy);
        drawUi(engine, dx, dy);
        drawOverlay(engine);
        // Taken after the overlay and before EndDrawing, so the picture holds the whole frame,
        // finger marks included.
        if (screenshotFile != null) saveScreenshot(screenshotFile);
        Raylib.EndDrawing();
    }

    private static void saveScreenshot(string file)
    {
        Rlgl.DrawRenderBatchActive(); // 2-D drawing is batched until the frame ends: put it on screen first
        Raylib_cs.Image shot = Raylib.LoadImageFromScreen();
        string full = Path.GetFullPath(file);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // The image is native memory, so the result is kept and the image unloaded before a
        // failure is thrown.
        bool saved = Raylib.ExportImage(shot, full);
        Raylib.UnloadImage(shot);
        if (!saved) throw new IOException($"could not write the screenshot {full}");
    }

    /// <summary>
    /// The point (2, 1, 5) becomes (-2, 1, 5). The camera's position, target and up vector go
    /// through the same flip as the meshes and labels; flipping only some of them would put objects
    /// on the wrong side.
    /// </summary>
    private static Vector3 mirror(Vec3f v) => new(-v.x, v.y, v.z);

    private static Camera3D cameraOf(Camera camera)
    {
        Transform t = camera.transform;
        return new Camera3D
        {
            Position = mirror(t.position),
            Target = mirror(t.position + t.forward),
            Up = mirror(t.up),
            FovY = camera.fieldOfView,
            Projection = CameraProjection.Perspective,
        };
    }

    /// <summary>
    /// Made by the first frame that has a camera, and set back to null by unload.
    /// </summary>
    private ShadedShapes? shapes;

    private void draw3d(GameEngine engine, Camera camera, int dx, int dy)
    {
        Camera3D view = cameraOf(camera);
        shapes ??= new ShadedShapes();
        Raylib.BeginMode3D(view);
        engine.findAll(meshes);
        // the ground first: what stands on it is drawn over it and its grid
        foreach (MeshRenderer mesh in meshes)
            if (mesh.isActiveAndEnabled && mesh.mesh == PrimitiveMesh.Plane) drawMesh(mesh, shapes);
        foreach (MeshRenderer mesh in meshes)
            if (mesh.isActiveAndEnabled && mesh.mesh != PrimitiveMesh.Plane) drawMesh(mesh, shapes);
        // Labels are placed and drawn in window pixels, so the 3-D mode has to end first.
        Raylib.EndMode3D();
        drawLabels(engine, camera, view, dx, dy);
    }

    /// <summary>
    /// Scratch list of drawLabels, kept as a field so that its storage is reused; it means nothing
    /// between frames.
    /// </summary>
    private readonly List<(float depth, Text3D label, Rectangle place, float pixels)> placed = new();

    /// <summary>
    /// The 3-D texts facing the camera, nearest first; one that would cover a nearer one moves up
    /// until it is clear, so labels of objects that stand close stay readable.
    /// </summary>
    private void drawLabels(GameEngine engine, Camera camera, Camera3D view, int dx, int dy)
    {
        Transform eye = camera.transform;
        // Pixels that one scene unit covers at depth 1; dividing the degrees by 360 rather than
        // 180 gives half the angle of view. With 60 degrees and a 720 pixel window it is 720 / (2
        // × 0.577), about 624, so a label of size 0.5 at depth 10 is about 31 pixels high.
        float focal = Raylib.GetScreenHeight() / (2f * MathF.Tan(camera.fieldOfView * MathF.PI / 360f));
        engine.findAll(labels);
        placed.Clear();
        foreach (Text3D label in labels)
        {
            if (!label.isActiveAndEnabled || label.text.Length == 0) continue;
            Vec3f offset = label.transform.position - eye.position;
            float depth = Vec3f.dot(offset, eye.forward);
            // Drops labels behind the eye or almost at it, where the division by depth below would
            // give a huge or negative size.
            if (depth <= 0.05f) continue;
            Vector2 at = Raylib.GetWorldToScreen(mirror(label.transform.position), view);
            float pixels = label.size * focal / depth;
            // Noted before measuring, so a font first loaded at this size already holds the
            // characters; fonts loaded earlier take them in next frame.
            fonts.note(label.text);
            var size = new Vector2(fonts.measure(label.text, pixels, bold: true), pixels);
            placed.Add((depth, label, new Rectangle(at.X - size.X / 2, at.Y - size.Y / 2, size.X, size.Y), pixels));
        }
        // Nearest first, so when label i is placed, labels 0 to i - 1 already have their final
        // places and only i has to move.
        placed.Sort((a, b) => a.depth.CompareTo(b.depth));
        for (int i = 0; i < placed.Count; i++)
        {
            Rectangle r = placed[i].place;
            // A move can run into another label, so the search starts again after each one. After
            // 12 moves the label stays where it is, even if it still overlaps.
            for (int tries = 0; tries < 12; tries++)
            {
                int clash = -1;
                for (int j = 0; j < i && clash < 0; j++)
                    if (Raylib.CheckCollisionRecs(r, placed[j].place)) clash = j;
                if (clash < 0) break;
                // A label 20 high that hits one at Y 100 goes to 78 and ends at 98, leaving a gap
                // of 2. Since the two overlapped, this is always a move upward, so a label can't
                // bounce between two others.
                r.Y = placed[clash].place.Y - r.Height - 2; // just above the nearer one
            }
            placed[i] = placed[i] with { place = r };
        }
        // A share of the window height: 0.1 of 720 pixels is 72. The test uses the place without
        // the shake offset, so labels near the line don't flicker while the view shakes. A label
        // left out here has still pushed farther ones aside.
        float topLine = camera.labelsBelow * Raylib.GetScreenHeight();
        for (int i = placed.Count - 1; i >= 0; i--) // the farthest first, so nearer ones are on top
        {
            var (_, label, r, pixels) = placed[i];
            if (r.Y < topLine) continue; // it would run into the header
            fonts.draw(label.text, new Vector2(r.X + dx, r.Y + dy), pixels, bold: true, toColor(label.color));
        }
    }

    private static void drawMesh(MeshRenderer mesh, ShadedShapes shapes)
    {
        Transform t = mesh.transform;
        Vec3f scale = t.lossyScale;
        Quatf q = t.rotation.normalized;
        // The w of a unit quaternion is the cosine of half the angle: 0.7071 gives 90 degrees.
        // Rounding can push w slightly past 1, where Acos would return NaN, hence the clamp.
        float angle = 2f * MathF.Acos(Math.Clamp(q.w, -1f, 1f)) * 180f / MathF.PI;
        var axis = new Vector3(q.x, q.y, q.z);
        // The matrix calls apply to the shape in reverse order: scaled first, then turned, then
        // moved into place. Swapping them would stretch or swing the mesh about the scene's
        // origin.
        Rlgl.PushMatrix();
        Vector3 p = mirror(t.position);
        Rlgl.Translatef(p.X, p.Y, p.Z);
        // Mirroring x flips the axis's x and reverses the sense of the turn, so both signs must
        // change together with mirror. The axis has the length of the sine of half the angle;
        // close to zero there is no turn and no usable direction, so the call is skipped.
        if (axis.LengthSquared() > 1e-10f) Rlgl.Rotatef(-angle, -axis.X, axis.Y, axis.Z);
        Rlgl.Scalef(scale.x, scale.y, scale.z);
        if (mesh.mesh == PrimitiveMesh.Plane) shapes.drawGround(mesh.color);
        else shapes.draw(mesh.mesh, mesh.color);
        Rlgl.PopMatrix();
    }

    private void drawUi(GameEngine engine, int dx, int dy)
    {
        int height = Raylib.GetScreenHeight();
        batch.prepare(engine);
        // Items are painted in batch order, later ones over earlier ones. An item with neither
        // image nor text draws nothing.
        for (int i = 0; i < batch.count; i++)
        {
            ref readonly UiDrawItem item = ref batch[i];
            if (item.image != null) drawImage(item.image, item.screenRect, item.alpha, height, dx, dy);
            else if (item.text != null) drawText(item.text, item.screenRect, item.alpha, item.pixelsPerUnit, height, dx, dy);
        }
    }

    /// <summary>
    /// The incoming y is the bottom edge measured upward, the result's Y the top edge measured
    /// downward. In a 720 pixel window, y 100 with height 50 gives 720 - 150 = 570.
    /// </summary>
    private static Rectangle toWindow(PixelRect r, int height, int dx, int dy) =>
        new(r.x + dx, height - (r.y + r.height) + dy, r.width, r.height);

    private void drawImage(Image image, PixelRect screenRect, float alpha, int height, int dx, int dy)
    {
        Sprite? sprite = image.sprite;
        // The sprite's colour multiplies the image's channel by channel, so 0.5 and 0.5 give 0.25.
        // Opacity comes from the batch item's alpha instead.
        ColorRgba tint = sprite == null ? image.color
            : new ColorRgba(image.color.r * sprite.color.r, image.color.g * sprite.color.g, image.color.b * sprite.color.b);
        Color color = toColor(tint.withAlpha(alpha));
        Rectangle r = toWindow(screenRect, height, dx, dy);
        // Used only by the plain rectangle at the end; textures and the other shapes are drawn
        // unturned.
        float turn = image.transform.localEulerAngles.z;

        // The file comes first, then pixels made in memory, then the shape. A file that doesn't
        // exist gives null and falls through to the next choice.
        if (sprite?.imageFile is { } file && texture(file) is { } tex)
        {
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), r, Vector2.Zero, 0, color);
            return;
        }
        if (sprite?.pixels is { } pixels)
        {
            Texture2D made = texture(pixels);
            Raylib.DrawTexturePro(made, new Rectangle(0, 0, made.Width, made.Height), r, Vector2.Zero, 0, color);
            return;
        }
        switch (sprite?.shape ?? SpriteShape.Rectangle)
        {
            case SpriteShape.RoundedRectangle:
                // Raylib takes 1 as a radius of half the shorter side, so the doubling makes
                // roundness the radius as a share of that side: 0.25 on a box 100 high gives
                // corners of 25. From 0.5 up the ends are full half circles.
                Raylib.DrawRectangleRounded(r, Math.Min(1f, sprite!.roundness * 2f), 12, color);
                break;
            case SpriteShape.Circle:
                Raylib.DrawEllipse((int)(r.X + r.Width / 2), (int)(r.Y + r.Height / 2), r.Width / 2, r.Height / 2, color);
                break;
            case SpriteShape.Ring:
                // For a ring, roundness is the band's thickness as a share of the radius: a 100
                // pixel box with 0.2 has radii of 40 and 50.
                float outer = Math.Min(r.Width, r.Height) / 2;
                Raylib.DrawRing(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), outer * (1 - sprite!.roundness), outer, 0, 360, 64, color);
                break;
            default:
                if (MathF.Abs(turn) < 0.01f || MathF.Abs(turn - 360) < 0.01f) Raylib.DrawRectangleRec(r, color);
                else
                {
                    // Turn about the pivot; the window's y runs downward, so the angle flips.
                    Vec2f pivot = image.rect!.pivot;
                    // The pivot's y counts from the bottom, the origin's from the top. A 200 by
                    // 100 box with pivot (0.5, 0) gets origin (100, 100), its bottom middle.
                    // DrawRectanglePro puts the origin at the rectangle's X and Y, so the same
                    // amount is added there to keep the box in place.
                    var origin = new Vector2(r.Width * pivot.x, r.Height * (1 - pivot.y));
                    Raylib.DrawRectanglePro(new Rectangle(r.X + origin.X, r.Y + origin.Y, r.Width, r.Height), origin, -turn, color);
                }
                break;
        }
    }

    /// <summary>
    /// Keyed by object identity, not content, so pixels changed in place don't show while the
    /// object's texture is held here.
    /// </summary>
    private readonly Dictionary<PixelImage, Texture2D> madeTextures = new(ReferenceEqualityComparer.Instance);

    /// <summary>A texture of an image made in memory, made once; its pixels stay sharp when drawn larger.</summary>
    private unsafe Texture2D texture(PixelImage pixels)
    {
        if (madeTextures.TryGetValue(pixels, out Texture2D t)) return t;
        if (madeTextures.Count > 64) forgetMadeTextures(); // images come and go with their scenes
        // Pins the managed array so the collector can't move it during the upload. The image only
        // borrows that memory, so it must not be passed to UnloadImage.
        fixed (byte* data = pixels.rgba)
        {
            var image = new Raylib_cs.Image { Data = data, Width = pixels.width, Height = pixels.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            t = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(t, TextureFilter.Point);
        madeTextures[pixels] = t;
        return t;
    }

    private void forgetMadeTextures()
    {
        foreach (Texture2D made in madeTextures.Values) Raylib.UnloadTexture(made);
        madeTextures.Clear();
    }

    private Texture2D? texture(string file)
    {
        if (textures.TryGetValue(file, out Texture2D t)) return t;
        string path = Path.Combine(assetsFolder, file);
        // A miss isn't remembered, so the disk is asked again at each draw and a file that turns
        // up later is used.
        if (!File.Exists(path)) return null;
        t = Raylib.LoadTexture(path);
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        textures[file] = t;
        return t;
    }

    /// <summary>
    /// Holds what the line breaks and sizes depend on. The box's position, the colour and the
    /// alignment are left out, so a shaking or recoloured text keeps its fit.
    /// </summary>
    private readonly record struct FitKey(string text, float width, float height, float pixels, bool bold, bool wrap);
    private readonly Dictionary<Text, (FitKey key, TextFit.Fitted fitted, float[] widths)> fits = new();

    /// <summary>A text fitted to its box (wrapped, shrunk, cut with an ellipsis) with its lines' widths; worked out again only when the text or its box changes.</summary>
    private (TextFit.Fitted fitted, float[] widths) fitted(Text text, Rectangle box, float pixels)
    {
        var key = new FitKey(text.text, box.Width, box.Height, pixels, text.bold, text.wrap);
        if (fits.TryGetValue(text, out var known) && known.key == key) return (known.fitted, known.widths);
        if (fits.Count > 4096) fits.Clear(); // texts come and go with their scenes
        fonts.note(text.text);
        TextFit.Fitted result = TextFit.fit(text.text, box.Width, box.Height, pixels, (s, size) => fonts.measure(s, size, text.bold), text.wrap);
        // Measured at the fitted size, which can differ from the size asked for; drawText uses
        // these widths to align each line.
        float[] widths = result.lines.Select(l => fonts.measure(l, result.pixels, text.bold)).ToArray();
        fits[text] = (key, result, widths);
        return (result, widths);
    }

    private void drawText(Text text, PixelRect screenRect, float alpha, float pixelsPerUnit, int height, int dx, int dy)
    {
        Rectangle box = toWindow(screenRect, height, dx, dy);
        // a window drawn small (a phone beside the big screen) still gets text that can be read: at
        // least the smallest size, where its box has the height for it; what no longer fits wraps or ends in "…"
        float asked = MathF.Max(text.fontSize * pixelsPerUnit, MathF.Min(TextFit.SMALLEST_PIXELS, box.Height / TextFit.LINE_HEIGHT));
        ((float pixels, List<string> lines), float[] widths) = fitted(text, box, asked);
        float lineHeight = pixels * TextFit.LINE_HEIGHT;
        float blockHeight = lineHeight * lines.Count;
        // Relies on the alignment values running row by row, three to a row: 5 is column 2, row 1,
        // so right-aligned in the middle row.
        int column = (int)text.alignment % 3, row = (int)text.alignment / 3;
        float top = row switch { 0 => box.Y, 1 => box.Y + (box.Height - blockHeight) / 2, _ => box.Y + box.Height - blockHeight };
        Color color = toColor(text.color.withAlpha(alpha));
        for (int i = 0; i < lines.Count; i++)
        {
            float width = widths[i];
            float left = column switch { 0 => box.X, 1 => box.X + (box.Width - width) / 2, _ => box.X + box.Width - width };
            // Whole pixels keep the glyphs sharp, and half the spare line height goes above the
            // text to centre it in its line.
            fonts.draw(lines[i], new Vector2(MathF.Round(left), MathF.Round(top + i * lineHeight + (lineHeight - pixels) / 2)), pixels, text.bold, color);
        }
    }

    private void drawOverlay(GameEngine engine)
    {
        int height = Raylib.GetScreenHeight();
        // Finger positions are y-up like the mouse position they come from, so y is flipped here.
        foreach (Vec2f finger in input.fingers)
        {
            var at = new Vector2(finger.x, height - finger.y);
            Raylib.DrawCircleV(at, 18, new Color(255, 255, 255, 70));
            Raylib.DrawRing(at, 16, 19, 0, 360, 32, new Color(255, 255, 255, 200));
        }
        if (vibration.active)
            Raylib.DrawRectangleLinesEx(new Rectangle(0, 0, Raylib.GetScreenWidth(), height), 6, new Color(255, 120, 60, 220));
    }

    /// <summary>
    /// Channels outside 0 to 1 are held at the ends instead of wrapping in the byte cast: 1.2 gives
    /// 306, then 255.
    /// </summary>
    private static Color toColor(ColorRgba c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.g * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.a * 255), 0, 255));

    /// <summary>
    /// Leaves the fonts alone, as DesktopWindow disposes of them itself. The caches end up empty
    /// and shapes null, so nothing is released twice if this is called again.
    /// </summary>
    public void unload()
    {
        foreach (Texture2D t in textures.Values) Raylib.UnloadTexture(t);
        textures.Clear();
        forgetMadeTextures();
        shapes?.Dispose();
        shapes = null;
    }
}
