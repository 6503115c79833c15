/*
 * Checks the arithmetic behind the covers: sizes, progress curves, blind bands and three-part
 * slicing. The static helpers are called directly, while the blinds are a component on which
 * Prepare must run before BlindRect, as it computes the band height, count and delay. No
 * transition is run; effectTime is set by hand.
 */
using Platform;

namespace Shell.Tests;

/// <summary>The covers' curves and pixel geometry.</summary>
public class TransitionUtilsTests : ShellTestBase
{
    /// <summary>
    /// Values up to 1 are fractions of max, so 0.1 of 1080 is 108. Above 1 they are pixels, cut to
    /// whole ones (12.7 gives 12) and capped at max. Negative values and NaN give 0.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 1080, 108)]
    [InlineData(1.0f, 1080, 1080)]
    [InlineData(2000f, 1080, 1080)]
    [InlineData(12.7f, 1080, 12)]
    [InlineData(0f, 1080, 0)]
    [InlineData(-3f, 1080, 0)]
    [InlineData(float.NaN, 1080, 0)]
    public void ToAbsoluteSize_takes_fractions_up_to_one_and_pixels_above(float value, int max, int expected) =>
        Assert.Equal(expected, SMTransitionUtils.ToAbsoluteSize(value, max));

    /// <summary>
    /// Progress is (time - start) / duration held within 0 and 1, and the smooth form is p * p * (3
    /// - 2p): 0.25 gives 0.0625 * 2.5 = 0.15625. A duration of zero or less counts as finished.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0.5f, 0.5f, 0.5f)]
    [InlineData(0.25f, 1f, 0.5f, 0.25f, 0.15625f)]
    [InlineData(0f, 1f, -1f, 0f, 0f)]
    [InlineData(0f, 1f, 3f, 1f, 1f)]
    [InlineData(0.5f, 2f, 1.5f, 0.5f, 0.5f)]
    [InlineData(0f, 0f, 0f, 1f, 1f)]
    [InlineData(0f, -1f, 0.3f, 1f, 1f)]
    public void Progress_and_its_smooth_form(float start, float duration, float time, float progress, float smooth)
    {
        Assert.Equal(progress, SMTransitionUtils.Progress(start, duration, time), 5);
        Assert.Equal(smooth, SMTransitionUtils.SmoothProgress(start, duration, time), 5);
    }

    /// <summary>
    /// The preferred height only decides the count; the bands are then stretched to fill the
    /// screen. For 1000 and 0.3, 300 pixels fit three times, so three bands of 333.33 result.
    /// Heights below a pixel are raised to 1. The delay between bands is 0.5 / count.
    /// </summary>
    [Theory]
    [InlineData(1080, 0.1f, 108, 10, 0.05f)]
    [InlineData(1080, 0.0001f, 1, 1080, 0.5f / 1080)]
    [InlineData(1000, 0.3f, 333.33334f, 3, 0.5f / 3)]
    [InlineData(1080, 0f, 1, 1080, 0.5f / 1080)]
    public void The_blinds_cut_the_screen_into_bands_of_at_least_a_pixel(int screen, float preferred, float height, int count, float offset)
    {
        var blinds = new SceneObject("Blinds").AddComponent<SMBlindsTransition>();
        blinds.preferredBlindsHeight = preferred;
        blinds.Prepare(screen);
        Assert.Equal(count, blinds.numberOfBlinds);
        Assert.Equal(height, blinds.actualBlindsHeight, 3);
        Assert.Equal(offset, blinds.blindsStartOffset, 6);
    }

    [Fact]
    public void Blinds_close_from_the_middle_of_each_band_the_lower_ones_later()
    {
        var blinds = new SceneObject("Blinds").AddComponent<SMBlindsTransition>();
        blinds.Prepare(1080);
        blinds.effectTime = 0.25f; // band 0 half-way through its flip, band 5 at its start
        // Bands are 108 high. Band 0 is half closed, so 54 pixels sit around its middle at 54,
        // from 27 on. Band 5 starts after 5 * 0.05 = 0.25 and still has no height.
        Rect first = blinds.BlindRect(0, 1920), sixth = blinds.BlindRect(5, 1920);
        Assert.Equal(new Rect(0, 27, 1920, 54), first);
        Assert.Equal(0f, sixth.Height);
        Assert.Equal(5 * 108 + 54, sixth.Y);
        blinds.effectTime = 1f;
        // The last band starts at 0.45 and needs 0.5, so it has closed fully by 1.
        Assert.Equal(new Rect(0, 972, 1920, 108), blinds.BlindRect(9, 1920));
    }

    [Fact]
    public void Three_slices_and_their_texture_coordinates_follow_the_tile()
    {
        // a 64 x 32 texture with a 32-pixel middle tile from column 16, rows 8 to 24
        var tile = new Rect(16, 8, 32, 16);
        // The height of 99 is not used: the pieces take the tile's 16 rows. The caps keep their 16
        // columns and the middle stretches to 400 - 32 = 368.
        SMTransitionUtils.ThreeSlice(new Rect(100, 500, 400, 99), 64, tile, out Rect l, out Rect m, out Rect r);
        Assert.Equal(new Rect(100, 500, 16, 16), l);
        Assert.Equal(new Rect(116, 500, 368, 16), m);
        Assert.Equal(new Rect(484, 500, 16, 16), r);
        // The caps come from the columns on either side of the tile, 0 to 16 and 48 to 64, not
        // from within it.
        SMTransitionUtils.ThreeSliceSources(64, tile, out Rect sl, out Rect sm, out Rect sr);
        Assert.Equal(new Rect(0, 0.25f, 0.25f, 0.5f), SMTransitionUtils.TexCoords(sl, 64, 32));
        Assert.Equal(new Rect(0.25f, 0.25f, 0.5f, 0.5f), SMTransitionUtils.TexCoords(sm, 64, 32));
        Assert.Equal(new Rect(0.75f, 0.25f, 0.25f, 0.5f), SMTransitionUtils.TexCoords(sr, 64, 32));
    }
}
