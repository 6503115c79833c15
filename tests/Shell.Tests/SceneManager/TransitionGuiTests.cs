/*
 * Checks what the transition's progress bar draws by reading the GUI commands recorded in a
 * repaint pass. Bar builds a component with known texture sizes and progress values, without
 * running a transition; a test then begins a pass, draws and compares rectangles, texture
 * coordinates, depth and tint. BeginPass must come before drawing, because it decides whether
 * commands are recorded.
 */
using System.Numerics;
using Platform;

namespace Shell.Tests;

/// <summary>What the covers put in the GUI record of a repaint pass.</summary>
public class TransitionGuiTests : ShellTestBase
{
    private static readonly GuiEvent Repaint = new(GuiEventType.Repaint, Vector2.Zero);

    /// <summary>
    /// The fade becomes the tint's alpha and the load progress sets the length of the fill.
    /// </summary>
    private static SMProgressBar Bar(float fade, float load)
    {
        var bar = new SceneObject("bar").AddComponent<SMProgressBar>();
        bar.overlayTexture = new Texture2D(4, 4);
        bar.sliderBg = new Texture2D(64, 32);
        bar.bgTile = new Rect(16, 8, 32, 16);
        bar.sliderFore = new Texture2D(24, 10);
        bar.foreTile = new Rect(6, 0, 12, 10);
        bar.sliderThumb = new Texture2D(24, 24);
        bar.fadeProgress = fade;
        bar.loadProgress = load;
        return bar;
    }

    [Fact]
    public void The_progress_bar_draws_its_overlay_two_three_sliced_bars_and_the_thumb_tinted_at_depth_0()
    {
        SMProgressBar bar = Bar(0.5f, 0.5f);
        Gui.BeginPass(Repaint);
        // A depth other than 0 shows that DrawCover sets its own instead of taking the caller's.
        Gui.Depth = 3;
        bar.DrawCover(1000, 800);
        IReadOnlyList<GuiCommand> c = Gui.Commands;
        // One overlay, three pieces of background, three of fill and one thumb.
        Assert.Equal(8, c.Count);
        Assert.All(c, x => Assert.Equal((0, 0.5f), (x.Depth, x.Color.A)));
        Assert.Equal(Color.White, Gui.Color); // given back
        Assert.Equal((new Rect(0, 0, 1000, 800), new Rect(0, 0, 1, 1)), (c[0].Rect, c[0].Uv));
        // background into (100, 712, 800, 32): caps of the tile's 16 columns, its 16 rows
        Assert.Equal([new Rect(100, 712, 16, 16), new Rect(116, 712, 768, 16), new Rect(884, 712, 16, 16)], c.Skip(1).Take(3).Select(x => x.Rect));
        // In a 64 x 32 texture, 16 columns are 0.25 of the width, and rows 8 to 24 start at 0.25
        // and span 0.5.
        Assert.Equal([new Rect(0, 0.25f, 0.25f, 0.5f), new Rect(0.25f, 0.25f, 0.5f, 0.5f), new Rect(0.75f, 0.25f, 0.25f, 0.5f)],
            c.Skip(1).Take(3).Select(x => x.Uv));
        // fill into (108, 729, 800 × 0.5 − 18, 32)
        Assert.Equal([new Rect(108, 729, 6, 10), new Rect(114, 729, 370, 10), new Rect(484, 729, 6, 10)], c.Skip(4).Take(3).Select(x => x.Rect));
        // thumb at its own size around (100 + 400 − 18, 0.95 × 800 + 16)
        Assert.Equal(new Rect(470, 764, 24, 24), c[7].Rect);
        Assert.Same(bar.sliderThumb, c[7].Texture);
    }

    [Fact]
    public void Without_load_progress_only_the_overlay_is_drawn_and_other_passes_record_nothing()
    {
        SMProgressBar bar = Bar(1f, 0f);
        Gui.BeginPass(Repaint);
        bar.DrawCover(640, 480);
        Assert.Single(Gui.Commands);
        Gui.BeginPass(new GuiEvent(GuiEventType.Layout, Vector2.Zero));
        bar.OnGUI();
        // The layout pass neither adds to the recorded list nor empties it.
        Assert.Single(Gui.Commands); // still the repaint's
    }
}
