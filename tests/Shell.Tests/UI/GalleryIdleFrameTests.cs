using Platform;

namespace Shell.Tests.UI;

/// <summary>The gallery's list standing still in the real window, a frame stream subscribed: a frame of it allocates nothing.</summary>
[Collection("LayoutWindow")]
public class GalleryIdleFrameTests : GalleryTestBase
{
    private readonly GameWindow _window;

    public GalleryIdleFrameTests(LayoutWindowFixture fixture)
        : base("127.0.0.1:9")
    {
        _window = fixture.Window;
    }

    [Fact]
    public void An_idle_gallery_frame_allocates_nothing_in_the_engine_or_the_window()
    {
        _window.ResizeAndWait(720, 1280);
        BootToGallery();
        // a frame stream, as scripts and services keep
        int ticks = 0;
        using IDisposable stream = Platform.Reactive.FrameStreams.EveryUpdate().Subscribe(_ => ticks++);
        // warm: glyphs, textures, buffers and lists reach their sizes
        for (int i = 0; i < 120; i++)
        {
            Host.Frame(Dt);
            _window.Render();
        }
        long engine = 0, window = 0;
        for (int i = 0; i < 30; i++)
        {
            long a = GC.GetAllocatedBytesForCurrentThread();
            Host.Frame(Dt);
            long b = GC.GetAllocatedBytesForCurrentThread();
            _window.Render();
            long c = GC.GetAllocatedBytesForCurrentThread();
            engine += b - a;
            window += c - b;
        }
        Assert.Equal((0L, 0L), (engine, window));
        Assert.True(ticks >= 30);
    }
}
