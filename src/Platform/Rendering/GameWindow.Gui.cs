/*
 * Turns the recorded GUI commands into textured quads and draws them last in the frame, after the
 * cameras and overlay canvases. Each command goes through GuiQuad, directly for textures and fills
 * or once per visible glyph for text, and GuiQuad only queues vertices in the window's shared
 * batch. Nothing reaches the screen until DrawGui flushes that batch, so record order decides what
 * lies on top.
 */
using System.Text;
using System.Numerics;
using Raylib_cs;

namespace Platform;

// The immediate-mode GUI's record, drawn over everything in GUI pixels.
public sealed unsafe partial class GameWindow
{
    private static readonly Color BoxFill = new(0.1f, 0.1f, 0.1f, 0.75f), ButtonFill = new(0.3f, 0.3f, 0.3f, 0.9f);

    /// <summary>The GUI record over everything, in GUI pixels (top left origin, y down).</summary>
    private void DrawGui(int w, int h)
    {
        IReadOnlyList<GuiCommand> cmds = Gui.Commands;
        if (cmds.Count == 0) return;
        // Pending native draws go out first, since the state changes below would otherwise apply
        // to them too.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.DisableScissorTest();
        for (int i = 0; i < cmds.Count; i++)
        {
            GuiCommand c = cmds[i];
            switch (c.Kind)
            {
                case GuiCommandKind.Texture:
                    GuiQuad(c.Rect, TextureId(c.Texture!), c.Uv, c.Color);
                    break;
                case GuiCommandKind.Box:
                case GuiCommandKind.Button:
                    GuiQuad(c.Rect, Rlgl.GetTextureIdDefault(), default, (c.Kind == GuiCommandKind.Box ? BoxFill : ButtonFill) * c.Color);
                    GuiText(c);
                    break;
                case GuiCommandKind.Label:
                    GuiText(c);
                    break;
            }
        }
        // Bottom is h and top is 0, which turns y downward; the vertices' z of 0 lies inside the
        // -1..1 depth range.
        _batch.Flush(Matrix4x4.CreateOrthographicOffCenter(0, w, h, 0, -1, 1));
    }

    // uv is the region from the texture's bottom left: the rectangle's top edge takes its top.
    private void GuiQuad(Rect r, uint texId, Rect uv, Color color)
    {
        Color32 c = color;
        Span<DrawVertex> v = _batch.Reserve(6);
        static void V(ref DrawVertex d, float x, float y, float u, float tv, Color32 c)
        {
            d.Position = new Vector3(x, y, 0);
            d.Uv = new Vector2(u, tv);
            d.Color = c;
        }
        // Two triangles share the diagonal from top left to bottom right. Screen y grows downward
        // but v grows upward, so YMin pairs with uv.YMax.
        V(ref v[0], r.XMin, r.YMin, uv.XMin, uv.YMax, c);
        V(ref v[1], r.XMin, r.YMax, uv.XMin, uv.YMin, c);
        V(ref v[2], r.XMax, r.YMax, uv.XMax, uv.YMin, c);
        V(ref v[3], r.XMin, r.YMin, uv.XMin, uv.YMax, c);
        V(ref v[4], r.XMax, r.YMax, uv.XMax, uv.YMin, c);
        V(ref v[5], r.XMax, r.YMin, uv.XMax, uv.YMax, c);
        _batch.Commit(6, texId, default, null);
    }

    /// <summary>A GUI text from the default font's glyph atlas (Latin and Chinese faces), aligned in its rectangle.</summary>
    private void GuiText(GuiCommand c)
    {
        if (string.IsNullOrEmpty(c.Text)) return;
        // LineMetrics takes the size as given while the glyph cache clamps it, so the same clamp
        // here keeps line spacing and glyphs in step.
        int size = Math.Clamp(c.FontSize, 1, 500);
        Font font = Font.Default;
        if (font.FaceFor('A') == null) return; // no font on this system: logged when the default font was made
        string text = c.Text;
        // rasterise first: a new glyph may move the others in the atlas
        foreach (Rune r in text.EnumerateRunes())
            if (r.Value != '\n') font.GetGlyph(r.Value, size, false);
        (float ascent, float lineHeight) = font.LineMetrics(size);
        // Read only after the loop above, because rasterising can enlarge the atlas and the
        // divisors below must be its final size.
        Texture2D atlas = font.Atlas;
        uint atlasId = TextureId(atlas);
        float aw = atlas.Width, ah = atlas.Height;
        int lines = 1;
        foreach (char ch in text)
            if (ch == '\n') lines++;
        // Alignment counts row by row, three to a row: 5 gives row 1, column 2, which is middle
        // right.
        int row = (int)c.Alignment / 3, col = (int)c.Alignment % 3;
        float blockH = lines * lineHeight;
        float top = row switch
        {
            0 => c.Rect.Y,
            1 => c.Rect.Y + (c.Rect.Height - blockH) / 2,
            _ => c.Rect.YMax - blockH,
        };
        int start = 0;
        for (int l = 0; l < lines; l++)
        {
            // After a trailing newline start equals the text's length, which IndexOf accepts; it
            // finds nothing and the last line is empty.
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            ReadOnlySpan<char> line = text.AsSpan(start, end - start);
            float width = 0;
            foreach (Rune r in line.EnumerateRunes()) width += font.GetAdvance(r.Value, size, false);
            float pen = col switch
            {
                0 => c.Rect.X,
                1 => c.Rect.X + (c.Rect.Width - width) / 2,
                _ => c.Rect.XMax - width,
            };
            float baseline = top + l * lineHeight + ascent;
            foreach (Rune r in line.EnumerateRunes())
            {
                GlyphMetrics g = font.GetGlyph(r.Value, size, false);
                if (!g.Empty)
                {
                    // Top is measured upward from the baseline, hence the subtraction: baseline
                    // 50, Top 12 and Height 15 span y 38 to 53.
                    var quad = new Rect(pen + g.OffsetX, baseline - g.Top, g.Width, g.Height);
                    GuiQuad(quad, atlasId, new Rect(g.AtlasX / aw, g.AtlasY / ah, g.Width / aw, g.Height / ah), c.Color);
                }
                // Blank glyphs advance the pen too, so spaces keep their width.
                pen += g.Advance;
            }
            start = end + 1;
        }
    }
}
