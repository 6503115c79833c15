using Platform;

namespace Shell.Tests.UI;

/// <summary>The blink component's renderer alpha, sampled frame by frame on the manual clock.</summary>
public class FadeInOutTests : ShellTestBase
{
    private static List<float> Sample(Graphic g, int frames, float dt = 0.25f)
    {
        var seen = new List<float>();
        for (int i = 0; i < frames; i++)
        {
            Engine.Step(dt);
            seen.Add(MathF.Round(g.RendererAlpha, 3));
        }
        return seen;
    }

    private static (SceneObject, Image) Blinking(float interval, bool realTime = false)
    {
        var o = new SceneObject("blink");
        Image image = o.AddComponent<Image>();
        image.RendererAlpha = 0.8f;
        FadeInOut blink = o.AddComponent<FadeInOut>();
        blink.RealTime = realTime;
        blink.Interval = interval;
        // the first step ran on enabling, with no interval yet: start afresh with it
        blink.Enabled = false;
        blink.Enabled = true;
        return (o, image);
    }

    [Fact]
    public void Two_cycles_fade_to_zero_and_back_to_the_alpha_it_started_with()
    {
        var (_, image) = Blinking(1f);
        Assert.Equal(0.8f, image.RendererAlpha);
        List<float> seen = Sample(image, 16);
        float[] cycle = [0.6f, 0.4f, 0.2f, 0f, 0.2f, 0.4f, 0.6f, 0.8f];
        Assert.Equal(cycle.Concat(cycle), seen);
    }

    [Fact]
    public void A_new_interval_applies_from_the_next_step()
    {
        var (o, image) = Blinking(1f);
        Sample(image, 2);
        o.GetComponent<FadeInOut>()!.Interval = 0.5f;
        // the fade to zero keeps its second; the way back takes the new half second
        Assert.Equal([0.2f, 0f, 0.4f, 0.8f, 0.4f, 0f], Sample(image, 6));
    }

    [Fact]
    public void Disabling_mid_cycle_and_enabling_again_restores_the_alpha_and_runs_one_cycle()
    {
        var (o, image) = Blinking(1f);
        Sample(image, 2);
        o.StopFadeInOut();
        FadeInOut blink = o.GetComponent<FadeInOut>()!;
        Assert.False(blink.Enabled);
        // the cross-fade already started runs to its end, then nothing more
        Assert.Equal([0.2f, 0f, 0f, 0f], Sample(image, 4));

        o.FadeInOut(1f);
        Assert.True(blink.Enabled);
        Assert.Single(o.GetComponents<FadeInOut>());
        Assert.Equal(0.8f, image.RendererAlpha);
        // one blink from the start, as if fresh: a second routine would pull the alpha two ways
        Assert.Equal([0.6f, 0.4f, 0.2f, 0f, 0.2f, 0.4f, 0.6f, 0.8f, 0.6f], Sample(image, 9));
    }

    [Theory]
    [InlineData(true, 0.4f)]
    [InlineData(false, 0.8f)]
    public void Real_time_blinks_on_while_the_game_is_paused(bool realTime, float after)
    {
        var (_, image) = Blinking(1f, realTime);
        GameTime.TimeScale = 0;
        try
        {
            Assert.Equal(after, Sample(image, 2)[^1]);
        }
        finally
        {
            GameTime.TimeScale = 1;
        }
    }

    [Fact]
    public void Without_a_graphic_it_switches_itself_off()
    {
        FadeInOut blink = new SceneObject("bare").AddComponent<FadeInOut>();
        Assert.False(blink.Enabled);
        Frames(2);
        Assert.Null(blink.fadeTarget);
    }
}
