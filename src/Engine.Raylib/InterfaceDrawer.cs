/*
 * Walks a draw list once and turns each command into raylib calls, so later commands paint over
 * earlier ones. Clip commands keep a stack of rectangles whose top is the active GL scissor; Draw
 * empties it at the start and closes any clip left open at the end. Images get their textures from
 * GpuResources, and text is laid out and drawn with the same FontSet, so measured widths match
 * what appears. Draw must run inside an open raylib frame.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Battlegrid.Engine.Raylib;

/// <summary>
/// Draws the interface's draw list in window pixels, in order: rounded rectangles and outlines,
/// images (whole, cut from the left or swept clockwise from the top), text runs with their colours
/// and an optional soft shadow, and nested clip rectangles.
/// </summary>
internal sealed class InterfaceDrawer
{
    /// <summary>
    /// Segments per rounded corner: more gives smoother curves and more vertices.
    /// </summary>
    private const int CornerSegments = 6;

    private readonly FontSet fonts;
    private readonly GpuResources gpu;
    private readonly Stack<ScreenRect> clips = new();

    public InterfaceDrawer(FontSet fonts, GpuResources gpu)
    {
        this.fonts = fonts;
        this.gpu = gpu;
    }

    public void Draw(DrawList list)
    {
        // Clips left behind by a Draw that ended in an exception must not narrow the clips of this
        // list.
        clips.Clear();
        foreach (DrawCommand command in list.Commands)
        {
            switch (command.Kind)
            {
                case DrawCommandKind.FillRect:
                    FillRect(command);
                    break;
                case DrawCommandKind.StrokeRect:
                    StrokeRect(command);
                    break;
                case DrawCommandKind.Image:
                    Image(command);
                    break;
                case DrawCommandKind.Text:
                    Text(command);
                    break;
                case DrawCommandKind.PushClip:
                    // GL has a single scissor rectangle, so nesting is done here: the new clip is
                    // cut to its parent. A parent spanning x 0 to 100 and a child spanning 50 to
                    // 150 give 50 to 100.
                    ScreenRect clip = clips.Count > 0 ? clips.Peek().Intersect(command.Rect) : command.Rect;
                    clips.Push(clip);
                    Scissor(clip);
                    break;
                case DrawCommandKind.PopClip:
                    // A pop without a matching push is tolerated and just leaves clipping off.
                    if (clips.Count > 0)
                    {
                        clips.Pop();
                    }
                    if (clips.Count > 0)
                    {
                        // Setting the scissor replaced the parent's rectangle, so the parent has
                        // to be applied again after its child is popped.
                        Scissor(clips.Peek());
                    }
                    else
                    {
                        RL.EndScissorMode();
                    }
                    break;
            }
        }
        // Pushes without a pop would otherwise go on cropping whatever is drawn after this list.
        if (clips.Count > 0)
        {
            RL.EndScissorMode();
            clips.Clear();
        }
    }

    /// <summary>
    /// Scissors take whole pixels: the corner is rounded down and the size up, so x 10.6 with width
    /// 20.2 becomes 10 with width 21. Negative sizes become 0, which hides everything.
    /// </summary>
    private static void Scissor(ScreenRect r) =>
        RL.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), Math.Max(0, (int)MathF.Ceiling(r.Width)), Math.Max(0, (int)MathF.Ceiling(r.Height)));

    private static Rectangle ToRectangle(ScreenRect r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>Raylib's roundness is the corner radius as a share of half the shorter side.</summary>
    private static float Roundness(ScreenRect r, float radius)
    {
        // A radius of 8 on a 100 by 40 rectangle gives 2 * 8 / 40 = 0.4. Radii beyond half the
        // shorter side stop at 1, fully round ends, and an empty rectangle gives 0 instead of
        // dividing by zero.
        float shorter = MathF.Min(r.Width, r.Height);
        return shorter <= 0f ? 0f : Math.Clamp(2f * radius / shorter, 0f, 1f);
    }

    private static void FillRect(DrawCommand c)
    {
        Raylib_cs.Color color = SceneDrawer.ToRaylib(c.Color);
        // Radii of half a pixel or less are drawn as square corners.
        if (c.CornerRadius > 0.5f)
        {
            RL.DrawRectangleRounded(ToRectangle(c.Rect), Roundness(c.Rect, c.CornerRadius), CornerSegments, color);
        }
        else
        {
            RL.DrawRectangleRec(ToRectangle(c.Rect), color);
        }
    }

    private static void StrokeRect(DrawCommand c)
    {
        Raylib_cs.Color color = SceneDrawer.ToRaylib(c.Color);
        if (c.CornerRadius > 0.5f)
        {
            // Raylib draws rounded outlines outside the rectangle; inset so the outline sits inside it like the square one.
            ScreenRect inner = c.Rect.Inset(c.Thickness);
            // The radius shrinks with the inset so that the outer edge keeps the requested curve:
            // radius 8 and thickness 2 give an inner radius of 6, and the outline's outside is
            // back at 8.
            RL.DrawRectangleRoundedLinesEx(ToRectangle(inner), Roundness(inner, MathF.Max(0f, c.CornerRadius - c.Thickness)), CornerSegments, c.Thickness, color);
        }
        else
        {
            RL.DrawRectangleLinesEx(ToRectangle(c.Rect), c.Thickness, color);
        }
    }

    private void Image(DrawCommand c)
    {
        // A sprite whose texture cannot be loaded draws nothing; TextureFor has already logged it.
        if (c.Sprite is null || gpu.TextureFor(c.Sprite) is not Texture2D texture)
        {
            return;
        }
        Raylib_cs.Color tint = SceneDrawer.ToRaylib(c.Color);
        // FillAmount counts only when a fill mode is set; without one the whole image is drawn
        // whatever the amount says.
        float amount = c.Fill == ImageFillMode.None ? 1f : Math.Clamp(c.FillAmount, 0f, 1f);
        if (amount <= 0f)
        {
            return;
        }
        switch (c.Fill)
        {
            case ImageFillMode.Horizontal:
                // Source and target are cut by the same share, so the picture is revealed from the
                // left and not squeezed: at 0.25 the left quarter of the texture fills the left
                // quarter of the rectangle.
                RL.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width * amount, texture.Height),
                    new Rectangle(c.Rect.X, c.Rect.Y, c.Rect.Width * amount, c.Rect.Height), Vector2.Zero, 0f, tint);
                break;
            // A complete sweep is the whole picture, so it falls through to the plain draw below.
            case ImageFillMode.Radial when amount < 1f:
                RadialImage(texture, c.Rect, amount, tint);
                break;
            default:
                RL.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), ToRectangle(c.Rect), Vector2.Zero, 0f, tint);
                break;
        }
    }

    /// <summary>A clockwise sweep from twelve o'clock, as a fan of textured triangles from the centre.</summary>
    private static void RadialImage(Texture2D texture, ScreenRect rect, float amount, Raylib_cs.Color tint)
    {
        // Outline points are fractions of the rectangle, with 0.5, 0.5 as its centre, and serve as
        // texture coordinates too.
        List<Vector2> outline = RadialFill.Outline(amount);
        // Culling applies when the batch is flushed, not when vertices are queued. Flushing here
        // keeps earlier shapes under the old state, and the flush after the fan draws it before
        // culling returns. With culling off the triangles show whichever way they wind.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        // Neighbouring points share a triangle with the centre, so n points make n - 1 triangles
        // and fewer than two make none.
        for (int i = 0; i + 1 < outline.Count; i++)
        {
            FanVertex(rect, new Vector2(0.5f, 0.5f));
            FanVertex(rect, outline[i]);
            FanVertex(rect, outline[i + 1]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static void FanVertex(ScreenRect rect, Vector2 uv)
    {
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(rect.X + uv.X * rect.Width, rect.Y + uv.Y * rect.Height);
    }

    private void Text(DrawCommand c)
    {
        // Lines are broken and measured with the fonts that draw them, so the widths used for
        // alignment below are those on screen.
        List<TextLine> lines = TextLayout.Lines(c.Runs, c.Size, c.Style, c.Rect.Width, c.Wrap, fonts);
        float lineHeight = fonts.LineHeight(c.Size);
        float total = lineHeight * lines.Count;
        // Left, Center and Right are the vertically centred row. Two lines of 20 in a rectangle 60
        // high start 10 below its top; text taller than the rectangle spills out equally above and
        // below.
        float top = c.Align switch
        {
            UiAlign.Left or UiAlign.Center or UiAlign.Right => c.Rect.Y + (c.Rect.Height - total) / 2f,
            UiAlign.BottomLeft or UiAlign.Bottom or UiAlign.BottomRight => c.Rect.Bottom - total,
            _ => c.Rect.Y,
        };
        // The shadow grows with the text but is at least one pixel: size 8 gives 1 and size 48
        // gives 3.
        float shadowOffset = MathF.Max(1f, MathF.Round(c.Size / 16f));
        for (int i = 0; i < lines.Count; i++)
        {
            TextLine line = lines[i];
            // Each line is placed by its own width, so centred lines of different lengths are
            // centred separately.
            float left = c.Align switch
            {
                UiAlign.Top or UiAlign.Center or UiAlign.Bottom => c.Rect.X + (c.Rect.Width - line.Width) / 2f,
                UiAlign.TopRight or UiAlign.Right or UiAlign.BottomRight => c.Rect.Right - line.Width,
                _ => c.Rect.X,
            };
            // Whole pixels keep small text sharp.
            var origin = new Vector2(MathF.Round(left), MathF.Round(top + i * lineHeight));
            foreach ((string text, Color color, float x) in line.Pieces)
            {
                Vector2 at = origin + new Vector2(x, 0f);
                if (c.Shadow)
                {
                    // The shadow follows the text's opacity, so fading text takes its shadow
                    // along: alpha 255 gives 140 for the near copy and 70 for the far one. The
                    // far, fainter copy is drawn first, then the near one, then the text on top.
                    byte alpha = (byte)(color.A * 0.55f);
                    fonts.Draw(text, at + new Vector2(shadowOffset * 2f, shadowOffset * 2f), c.Size, c.Style, new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)(alpha / 2)));
                    fonts.Draw(text, at + new Vector2(shadowOffset, shadowOffset), c.Size, c.Style, new Raylib_cs.Color((byte)0, (byte)0, (byte)0, alpha));
                }
                fonts.Draw(text, at, c.Size, c.Style, SceneDrawer.ToRaylib(color));
            }
        }
    }
}
