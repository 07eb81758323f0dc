/*
 * Draws the interface by walking each canvas's object tree and sending textured quads and glyphs
 * to Gpu. Draw is the entry point: it makes sure fonts and sprites exist for the current window,
 * brings the screen size and layout up to date, then calls DrawTree on each canvas that has a
 * frame. DrawTree recurses from parent to children and hands images, labels and model views to
 * their own drawing steps, which turn canvas units into screen pixels through the CanvasFrame. The
 * clip stack is shared by the whole walk, so each push needs its pop. Canvas Y runs up while
 * screen and texture Y run down, hence the flips.
 */
using System.Numerics;
using Raylib_cs;
using Spireward.Desktop.Rendering;
using Spireward.Engine;
using Spireward.Engine.UI;
using EngineColor = Spireward.Engine.Color;
using RayColor = Raylib_cs.Color;
using UiImage = Spireward.Engine.UI.Image;

namespace Spireward.Desktop.Interface;

/// <summary>
/// Draws the world's interface canvases over the 3-D scene, in sorting order. One belongs to each window the host
/// opens: the fonts and pictures it uploads live in that window's graphics context and go with it.
/// </summary>
public sealed class InterfaceRenderer : IDisposable
{
    /// <summary>
    /// Screen-pixel rectangles of the masks around the object being drawn, innermost on top. Each
    /// is already cut by the one beneath it, so the top alone is the full clip; an empty stack
    /// means no scissor is on.
    /// </summary>
    private readonly Stack<Rectangle> clips = new();
    private InterfaceFonts? fonts;
    private InterfaceSprites? sprites;
    /// <summary>
    /// Handle of the window whose context holds the fonts and sprites, compared on each use to
    /// notice a new window; 0 when nothing is loaded.
    /// </summary>
    private nint window;

    /// <summary>Draws a model view's own small scene into its screen rectangle; set by the host with its scene renderer.</summary>
    internal Action<ModelView, Rectangle>? DrawModelView { get; set; }

    /// <summary>The font the interface draws with (after the first frame).</summary>
    public string? FontName => fonts?.Name;

    /// <summary>Draws every screen-space and world-space canvas of <paramref name="world"/> into the current frame.</summary>
    public void Draw(World world, int screenWidth, int screenHeight)
    {
        ArgumentNullException.ThrowIfNull(world);
        // A window without area has nothing to draw on, so resources and layout are left untouched
        // as well.
        if (screenWidth <= 0 || screenHeight <= 0)
        {
            return;
        }

        // Must come before the layout, which measures text through the TextMeasurer set here.
        EnsureResources(world);
        // The size has to reach the world before UpdateLayout, or the canvases would be laid out
        // for the previous window size.
        if (world.Screen.Width != screenWidth || world.Screen.Height != screenHeight)
        {
            world.Screen.Resize(screenWidth, screenHeight);
        }

        var ui = world.Interface;
        ui.UpdateLayout();
        var canvases = ui.CanvasesInDrawOrder;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            // A canvas that yields no frame for this screen size is left out of this draw together
            // with its whole tree.
            if (!ui.TryGetFrame(canvas, screenWidth, screenHeight, out var frame))
            {
                continue;
            }

            // Clips belong to one canvas; the next starts unclipped.
            clips.Clear();
            DrawTree(world, canvas.SceneObject, frame, isCanvasRoot: true);
            if (clips.Count > 0)
            {
                Gpu.EndScissor();
                clips.Clear();
            }
        }
    }

    /// <summary>The fonts of the current window, loaded on first use; the 3-D labels draw with them too.</summary>
    internal InterfaceFonts Fonts(World world)
    {
        // Label drawing may ask for fonts before the first Draw, so loading happens here too;
        // after this call the field is not null.
        EnsureResources(world);
        return fonts!;
    }

    /// <summary>Lets go of fonts and textures (before the window closes).</summary>
    public void Dispose()
    {
        // Clearing the fields and the handle makes a second call harmless, and a later Draw would
        // load everything afresh.
        fonts?.Dispose();
        sprites?.Dispose();
        fonts = null;
        sprites = null;
        window = 0;
    }

    /// <summary>
    /// Leaves fonts and sprites ready for the current window and the world's TextMeasurer pointing
    /// at those fonts. Draw and Fonts call it first, which is why the drawing methods can use both
    /// fields without null checks.
    /// </summary>
    private unsafe void EnsureResources(World world)
    {
        nint current = (nint)Raylib.GetWindowHandle();
        if (fonts is not null && current == window)
        {
            // The window can stay while the world changes; a world seen for the first time still
            // needs this window's fonts to measure with.
            if (!ReferenceEquals(world.Interface.TextMeasurer, fonts))
            {
                world.Interface.TextMeasurer = fonts;
            }

            return;
        }

        // A new window has a new graphics context: what was uploaded to the old one is gone with it.
        fonts = null;
        sprites = null;
        // Recorded together with the reload, so the next call in the same window takes the short
        // path above.
        window = current;
        fonts = InterfaceFonts.Load(world.Log);
        sprites = new InterfaceSprites();
        world.Interface.TextMeasurer = fonts;
        world.Log.Info($"Interface font: {fonts.Name}.");
    }

    /// <summary>
    /// Draws an object, then its children in order, so children cover their parent and later
    /// siblings cover earlier ones. An inactive object hides its whole subtree. A canvas met below
    /// the root ends the walk there, since this frame is not its own. An object without a
    /// RectTransform draws nothing itself, yet its children are still visited.
    /// </summary>
    private void DrawTree(World world, SceneObject obj, CanvasFrame frame, bool isCanvasRoot)
    {
        if (!obj.ActiveSelf || (!isCanvasRoot && obj.GetComponent<Canvas>() is not null))
        {
            return;
        }

        var rect = obj.GetComponent<RectTransform>();
        bool clipped = false;
        // The mask is set before the object's own image and label are drawn, so it cuts them as
        // well as the children.
        if (rect is not null && obj.GetComponent<RectMask>() is { IsActiveAndEnabled: true })
        {
            var (left, top, width, height) = frame.ToScreen(rect.Rect);
            var area = new Rectangle(left, top, width, height);
            // A nested mask can only narrow the outer one: without this cut, an inner area
            // reaching past its parent would show there.
            if (clips.Count > 0)
            {
                area = Intersect(area, clips.Peek());
            }

            // Pushed before ApplyClip, which reads the top of the stack.
            clips.Push(area);
            ApplyClip();
            clipped = true;
        }

        if (rect is not null)
        {
            if (obj.GetComponent<UiImage>() is { IsActiveAndEnabled: true } image)
            {
                DrawImage(world, image, rect, frame);
            }

            if (obj.GetComponent<Label>() is { IsActiveAndEnabled: true } label)
            {
                DrawLabel(world, label, rect, frame);
            }

            if (obj.GetComponent<ModelView>() is { IsActiveAndEnabled: true } view && DrawModelView is { } draw)
            {
                // The view draws into a picture of its own, where the screen's clipping does not apply.
                if (clips.Count > 0)
                {
                    Gpu.EndScissor();
                }

                var (left, top, width, height) = frame.ToScreen(rect.Rect);
                draw(view, new Rectangle(left, top, width, height));
                // Puts back the clip lifted above, so the children and later siblings are cut as
                // before.
                if (clips.Count > 0)
                {
                    ApplyClip();
                }
            }
        }

        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            DrawTree(world, children[i].SceneObject, frame, isCanvasRoot: false);
        }

        // Runs only for the object that pushed. The enclosing mask's area becomes current again
        // for the siblings that follow, or the scissor ends when there is none.
        if (clipped)
        {
            clips.Pop();
            if (clips.Count > 0)
            {
                ApplyClip();
            }
            else
            {
                Gpu.EndScissor();
            }
        }
    }

    /// <summary>
    /// Sets the scissor from the top of the stack, which must not be empty. Position rounds down
    /// and size rounds up to whole pixels: X 10.6 with width 20.2 becomes 10 and 21.
    /// </summary>
    private void ApplyClip()
    {
        var area = clips.Peek();
        Gpu.BeginScissor((int)MathF.Floor(area.X), (int)MathF.Floor(area.Y), (int)MathF.Ceiling(area.Width), (int)MathF.Ceiling(area.Height));
    }

    /// <summary>
    /// The common part of two rectangles. Disjoint ones give zero size, not a negative one: spans 0
    /// to 10 and 20 to 30 give x0 = 20 and x1 = 10, so the width is held at 0.
    /// </summary>
    private Rectangle Intersect(Rectangle a, Rectangle b)
    {
        float x0 = MathF.Max(a.X, b.X);
        float y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width);
        float y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    /// <summary>
    /// Scales each channel from 0..1 to 0..255, dropping the fraction (0.5 gives 127) and clamping
    /// values outside the range, so the cast to byte cannot wrap.
    /// </summary>
    private RayColor ToRay(EngineColor c) => new(
        (byte)Math.Clamp((int)(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)(c.A * 255f), 0, 255));

    /// <summary>
    /// Picks one way to draw, and the order of the tests matters: a fill comes first, then a turn
    /// or scale, then slicing, and last a plain stretched quad.
    /// </summary>
    private void DrawImage(World world, UiImage image, RectTransform rectTransform, CanvasFrame frame)
    {
        var color = image.DrawColor;
        if (color.A <= 0.001f)
        {
            return;
        }

        var rect = rectTransform.Rect;
        var tint = ToRay(color);
        SpriteImage atlas = default;
        Sprite? sprite = null;
        // The lookup runs only when the image names a sprite; otherwise atlas and sprite keep the
        // defaults above and the image becomes a plain rectangle.
        bool hasTexture = image.SpriteKey is { } key && sprites!.TryGet(world, key, out atlas, out sprite);
        // A named sprite that cannot be had draws nothing, rather than a block of flat colour in
        // its place.
        if (image.SpriteKey is not null && !hasTexture)
        {
            return;
        }

        // Done before the branches below, so fills and turns also work on the fitted rectangle.
        if (image.PreserveAspect && sprite is not null)
        {
            rect = Fit(rect, sprite.Aspect);
        }

        var picture = new Picture(hasTexture ? atlas : null, sprite, sprites!.White);
        var rotation = image.Transform.LocalRotation;
        if (image.Type == ImageType.Filled)
        {
            DrawFilled(image, rect, frame, picture, tint);
        }
        else if (rotation != Quaternion.Identity || image.Transform.LocalScale != Vector3.One)
        {
            DrawTransformed(rectTransform, rect, frame, picture, tint, rotation, image.Transform.LocalScale);
        }
        else if (image.Type == ImageType.Sliced && sprite is not null)
        {
            DrawSliced(rect, frame, atlas, sprite, image.BorderScale, tint);
        }
        else
        {
            var (left, top, width, height) = frame.ToScreen(rect);
            Gpu.Quad(picture.Texture, new Rectangle(left, top, width, height), picture.Uv(0f, 0f, 1f, 1f), tint);
        }
    }

    /// <summary>
    /// The largest rectangle of the given width-to-height ratio inside rect, centred along the axis
    /// that has room to spare. A 200 by 100 rectangle with aspect 1 becomes 100 by 100, moved 50 to
    /// the right.
    /// </summary>
    private UiRect Fit(UiRect rect, float aspect)
    {
        if (rect.Width / rect.Height > aspect)
        {
            float w = rect.Height * aspect;
            return new UiRect(rect.X + ((rect.Width - w) * 0.5f), rect.Y, w, rect.Height);
        }

        float h = rect.Width / aspect;
        return new UiRect(rect.X, rect.Y + ((rect.Height - h) * 0.5f), rect.Width, h);
    }

    /// <summary>
    /// Draws the sprite as a 3 by 3 grid: corners keep their scaled size, edges stretch along one
    /// axis and the middle along both.
    /// </summary>
    private void DrawSliced(UiRect rect, CanvasFrame frame, SpriteImage atlas, Sprite sprite, float borderScale, RayColor tint)
    {
        var (left, top, width, height) = frame.ToScreen(rect);
        var b = sprite.Border;
        float scale = borderScale * frame.Scale;

        // Corners keep their size (shrunk together when the rectangle is smaller than two of them).
        float l = b.Left * scale, r = b.Right * scale, t = b.Top * scale, btm = b.Bottom * scale;
        // With borders of 20 on both sides and a width of 30, fitX is 30 / 40 = 0.75: each border
        // becomes 15 and the middle column vanishes. Borders of zero take the 1f branch, so
        // nothing is divided by zero.
        float fitX = l + r > width ? width / (l + r) : 1f;
        float fitY = t + btm > height ? height / (t + btm) : 1f;
        l *= fitX;
        r *= fitX;
        t *= fitY;
        btm *= fitY;
        // The cuts in the sprite (sx, sy) are in its own pixels and unscaled, those on the screen
        // (dx, dy) in screen pixels; entry i of one matches entry i of the other.
        Span<float> sx = [0f, b.Left, sprite.Width - b.Right, sprite.Width];
        Span<float> sy = [0f, b.Top, sprite.Height - b.Bottom, sprite.Height];
        Span<float> dx = [left, left + l, left + width - r, left + width];
        Span<float> dy = [top, top + t, top + height - btm, top + height];
        for (int row = 0; row < 3; row++)
        {
            for (int column = 0; column < 3; column++)
            {
                float dw = dx[column + 1] - dx[column];
                float dh = dy[row + 1] - dy[row];
                // Skips cells squeezed to nothing and those the atlas reports as clear, which
                // saves their quads.
                if (dw <= 0f || dh <= 0f || atlas.IsClear(row, column))
                {
                    continue;
                }

                var uv = atlas.Uv(sx[column], sy[row], sx[column + 1], sy[row + 1]);
                Gpu.Quad(atlas.Texture, new Rectangle(dx[column], dy[row], dw, dh), uv, tint);
            }
        }
    }

    /// <summary>
    /// Cuts rectangle and texture by the same fraction, so a growing fill uncovers the picture
    /// instead of stretching it. Any method other than radial and horizontal is treated as
    /// vertical, and any origin other than Right or Top as left or bottom.
    /// </summary>
    private void DrawFilled(UiImage image, UiRect rect, CanvasFrame frame, Picture picture, RayColor tint)
    {
        float fill = image.FillAmount;
        if (fill <= 0f)
        {
            return;
        }

        if (image.FillMethod == FillMethod.Radial360)
        {
            DrawRadial(image, rect, frame, picture, tint);
            return;
        }

        // The shown part of the rectangle and the matching part of the texture (texture v runs down).
        float u0 = 0f, u1 = 1f, v0 = 0f, v1 = 1f;
        var part = rect;
        if (image.FillMethod == FillMethod.Horizontal)
        {
            if (image.FillOrigin == FillOrigin.Right)
            {
                // At fill 0.25 a rectangle 200 wide starting at 0 shows 150 to 200, with u from
                // 0.75 to 1.
                part = rect with { X = rect.XMax - (rect.Width * fill), Width = rect.Width * fill };
                u0 = 1f - fill;
            }
            else
            {
                part = rect with { Width = rect.Width * fill };
                u1 = fill;
            }
        }
        else if (image.FillOrigin == FillOrigin.Top)
        {
            // Canvas Y runs up, so the top part starts below YMax, while the texture's top is v =
            // 0: v1 shrinks here, and v0 grows for the bottom origin.
            part = rect with { Y = rect.YMax - (rect.Height * fill), Height = rect.Height * fill };
            v1 = fill;
        }
        else
        {
            part = rect with { Height = rect.Height * fill };
            v0 = 1f - fill;
        }

        var (left, top, width, height) = frame.ToScreen(part);
        Gpu.Quad(picture.Texture, new Rectangle(left, top, width, height), picture.Uv(u0, v0, u1, v1), tint);
    }

    private void DrawRadial(UiImage image, UiRect rect, CanvasFrame frame, Picture picture, RayColor tint)
    {
        // A fan of triangles around the centre, swept from the origin in the fill's direction.
        // The fan reaches the rectangle's corners: points on a circle through them, clipped to the rectangle.
        int steps = Math.Max(2, (int)(64 * image.FillAmount));
        float start = image.RadialStartDegrees * MathF.PI / 180f;
        // Angles grow counterclockwise because canvas Y runs up, so a clockwise fill sweeps
        // through negative ones.
        float sweep = image.FillAmount * MathF.PI * 2f * (image.FillClockwise ? -1f : 1f);
        var centre = rect.Center;
        // The full diagonal, twice the distance from the centre to a corner, so in EdgePoint the
        // rectangle's sides decide and this is only an upper bound.
        float reach = rect.Size.Length();
        var previous = EdgePoint(rect, centre, start, reach);
        var middle = Corner(rect, frame, picture, centre, tint);
        for (int i = 1; i <= steps; i++)
        {
            var next = EdgePoint(rect, centre, start + (sweep * i / steps), reach);

            // Each triangle goes as a quad with its last corner twice.
            var last = Corner(rect, frame, picture, next, tint);
            Gpu.Quad(picture.Texture, middle, Corner(rect, frame, picture, previous, tint), last, last);
            previous = next;
        }
    }

    /// <summary>
    /// Follows a ray from the centre to the first side it meets: tx and ty are the distances to the
    /// vertical and horizontal sides, and the shorter wins. For 200 by 100 at 45 degrees they are
    /// about 141 and 71, giving a point 50 right and 50 up on the top edge. A ray almost parallel
    /// to a pair of sides gets MaxValue, which avoids dividing by nearly zero.
    /// </summary>
    private static Vector2 EdgePoint(UiRect rect, Vector2 centre, float angle, float reach)
    {
        var direction = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        float tx = MathF.Abs(direction.X) < 1e-6f ? float.MaxValue : rect.Width * 0.5f / MathF.Abs(direction.X);
        float ty = MathF.Abs(direction.Y) < 1e-6f ? float.MaxValue : rect.Height * 0.5f / MathF.Abs(direction.Y);
        return centre + (direction * MathF.Min(MathF.Min(tx, ty), reach));
    }

    // A canvas point of the rectangle as a corner on the screen, sampling the picture where it falls (textures run down).
    private static SpriteVertex Corner(UiRect rect, CanvasFrame frame, Picture picture, Vector2 canvasPoint, RayColor tint) =>
        new(frame.ToScreen(canvasPoint), picture.Point((canvasPoint.X - rect.X) / rect.Width, 1f - ((canvasPoint.Y - rect.Y) / rect.Height)), tint);

    private void DrawTransformed(RectTransform rectTransform, UiRect rect, CanvasFrame frame, Picture picture, RayColor tint, Quaternion rotation, Vector3 scale)
    {
        // Corners turned about the pivot in 3-D and seen straight on: a spin about the up axis narrows the picture.
        var pivot = new Vector2(rect.X + (rect.Width * rectTransform.Pivot.X), rect.Y + (rect.Height * rectTransform.Pivot.Y));
        Span<SpriteVertex> corners = stackalloc SpriteVertex[4];
        // Corners as fractions in canvas sense, bottom left first and then around the edge; the
        // texture lookup below flips Y to match.
        Span<Vector2> uv = [new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f)];
        for (int i = 0; i < 4; i++)
        {
            // Taken relative to the pivot and scaled before turning, so the pivot itself stays
            // put.
            var local = new Vector3((rect.X + (uv[i].X * rect.Width) - pivot.X) * scale.X, (rect.Y + (uv[i].Y * rect.Height) - pivot.Y) * scale.Y, 0f);
            var turned = Vector3.Transform(local, rotation);
            // Dropping the turned Z gives the straight-on view: 100 wide with a central pivot,
            // turned 60 degrees about Y, the ends move from 50 to 25 either side.
            corners[i] = new SpriteVertex(frame.ToScreen(pivot + new Vector2(turned.X, turned.Y)), picture.Point(uv[i].X, 1f - uv[i].Y), tint);
        }

        Gpu.Quad(picture.Texture, corners[0], corners[1], corners[2], corners[3]);
    }

    /// <summary>
    /// Draws the runs that the label's layout placed. Layout and drawing use the same measurer, so
    /// glyphs advance by the numbers the layout was given.
    /// </summary>
    private void DrawLabel(World world, Label label, RectTransform rectTransform, CanvasFrame frame)
    {
        var measurer = fonts!;
        var layout = label.GetLayout(measurer);
        var rect = rectTransform.Rect;
        // White leaves the run colours as they are, so a missing or disabled tint source changes
        // nothing.
        var tint = label.TintSource is { IsActiveAndEnabled: true } source ? source.CurrentTint : EngineColor.White;
        var text = label.Characters;
        var runs = layout.Runs;
        for (int r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            var color = run.Style.Color.Multiply(tint);
            if (color.A <= 0.001f)
            {
                continue;
            }

            // Run positions count down from the rectangle's top, hence the subtraction from YMax.
            var origin = frame.ToScreen(new Vector2(rect.X + run.X, rect.YMax - run.Y));
            float pixelSize = run.Style.Size * frame.Scale;
            float lineHeight = measurer.LineHeight(run.Style.Size) * frame.Scale;
            // Centres the glyphs in the taller line: 20 pixel text has a line of 24.4 and starts
            // 2.2 below the line's top.
            float glyphTop = origin.Y + ((lineHeight - pixelSize) * 0.5f);
            if (run.SpriteName is { } spriteName)
            {
                if (sprites!.TryGet(world, spriteName, out var atlas, out var sprite))
                {
                    float w = pixelSize * sprite.Aspect;
                    // The sprite is as high as the text and centred in the width the layout kept
                    // for it. It takes only the alpha of the run's colour, so it keeps its own
                    // colours.
                    var dest = new Rectangle(origin.X + ((run.Width * frame.Scale) - w) * 0.5f, glyphTop, w, pixelSize);
                    Gpu.Quad(atlas.Texture, dest, atlas.Uv(0f, 0f, sprite.Width, sprite.Height), ToRay(EngineColor.White.WithAlpha(color.A)));
                }

                // Also reached when the sprite is not found: its space stays empty and the name is
                // not drawn as text.
                continue;
            }

            var ray = ToRay(color);
            // May load a font size on first use. Text of 30 pixels is drawn from the 40 pixel
            // size, scaled down.
            var font = measurer.Pick(pixelSize, run.Style.Bold);
            float x = origin.X;
            for (int i = run.Start; i < run.Start + run.Length; i++)
            {
                char c = text[i];
                if (c != ' ')
                {
                    // Only the drawn position is rounded to whole pixels; x keeps its fraction, so
                    // rounding errors do not add up along the run.
                    Gpu.Glyph(font, c, new Vector2(MathF.Round(x), MathF.Round(glyphTop)), pixelSize, ray);
                }

                // Spaces advance too, though nothing is drawn for them.
                x += measurer.Advance(c, pixelSize, run.Style.Bold);
            }

            // At least one pixel, so lines under or through small text do not vanish.
            float thickness = MathF.Max(1f, pixelSize * 0.07f);
            if (run.Style.Underline)
            {
                // By now x stands at the end of the run, so the line spans the summed advances,
                // spaces included.
                DrawPlain(new Rectangle(origin.X, glyphTop + (pixelSize * 1.02f), x - origin.X, thickness), ray);
            }

            if (run.Style.Strikethrough)
            {
                DrawPlain(new Rectangle(origin.X, glyphTop + (pixelSize * 0.55f), x - origin.X, thickness), ray);
            }
        }
    }

    /// <summary>
    /// All four corners sample the same white point, so the quad comes out in the given colour
    /// alone.
    /// </summary>
    private void DrawPlain(Rectangle dest, RayColor color)
    {
        var (texture, uv) = sprites!.White;
        Gpu.Quad(texture, dest, new Vector4(uv, uv.X, uv.Y), color);
    }

    /// <summary>What an image samples: its sprite's place in the atlas, or the white patch for a plain rectangle.</summary>
    private readonly struct Picture(SpriteImage? atlas, Sprite? sprite, (uint Texture, Vector2 Uv) white)
    {
        /// <summary>
        /// Atlas and sprite are set together or not at all by DrawImage, so this fallback agrees
        /// with those in Uv and Point.
        /// </summary>
        public uint Texture => atlas?.Texture ?? white.Texture;

        /// <summary>The texture coordinates of a part of the picture given as fractions of it (left, top, right, bottom).</summary>
        public Vector4 Uv(float left, float top, float right, float bottom) => atlas is { } a && sprite is not null
            ? a.Uv(left * sprite.Width, top * sprite.Height, right * sprite.Width, bottom * sprite.Height)
            : new Vector4(white.Uv, white.Uv.X, white.Uv.Y);

        /// <summary>The texture point of a point of the picture given as fractions of it.</summary>
        public Vector2 Point(float x, float y) => atlas is { } a && sprite is not null ? a.Point(x * sprite.Width, y * sprite.Height) : white.Uv;
    }
}
