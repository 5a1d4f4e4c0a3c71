/*
 * Checks the display settings and the graphics figures without opening a window. Display holds
 * static state, so the constructor and Dispose reset it around each case. The remaining tests hand
 * made-up driver reports and version strings to GraphicsInfo and compare what it works out.
 */
using Empina.Platform;
using Xunit;

namespace Empina.Tests.Rendering;

public class DisplayAndDeviceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each data row, so every row starts from the defaults.
    /// </summary>
    public DisplayAndDeviceTests() => Display.Reset();

    public void Dispose() => Display.Reset();

    [Theory]
    [InlineData(30, 30)]
    [InlineData(-1, -1)]
    [InlineData(0, -1)]
    [InlineData(-7, -1)]
    public void The_frame_rate_cap_is_kept_without_a_window(int asked, int kept)
    {
        // Zero and negative values are all stored as -1, the value for no cap.
        Display.TargetFrameRate = asked;
        Assert.Equal(kept, Display.TargetFrameRate);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1.5f, 1f)]
    [InlineData(0.01f, Display.MinRenderScale)]
    [InlineData(float.NaN, 1f)]
    public void The_render_scale_stays_between_a_quarter_and_one(float asked, float kept)
    {
        // Not-a-number needs its own handling, since an ordinary clamp would let it through; it
        // becomes full size.
        Display.RenderScale = asked;
        Assert.Equal(kept, Display.RenderScale);
    }

    [Theory]
    [InlineData(1800, 809, true, true)]
    [InlineData(1, 1, false, true)]
    [InlineData(0, 720, false, false)]
    [InlineData(1280, -1, true, false)]
    public void A_resolution_is_taken_without_a_window_unless_it_has_no_pixels(int w, int h, bool full, bool taken)
    {
        // Kept for the refused sizes. A refusal covers the whole call: 1280 by -1 with full screen
        // asked for changes neither the resolution nor the full-screen flag.
        Resolution before = Display.CurrentResolution;
        Display.SetResolution(w, h, full);
        Assert.Equal(taken ? new Resolution(w, h, Display.RefreshRate) : before, Display.CurrentResolution);
        Assert.Equal(taken && full, Display.FullScreen);
    }

    /// <summary>
    /// With no memory told, the figure depends on the renderer or the version: 4.3 gives 4096, 3.3
    /// gives 1024. A software renderer gets 1024 even when it reports 24102.
    /// </summary>
    public static TheoryData<int, int, string, int, int, int, string> Drivers => new()
    {
        // major, minor, renderer, memory the driver told (0 none): shader level, memory, source part
        { 4, 6, "NVIDIA GeForce RTX 3060", 12288, 50, 12288, "NVX" },
        { 4, 5, "llvmpipe (LLVM 15.0.6, 256 bits)", 0, 50, 1024, "software" },
        { 4, 5, "llvmpipe (LLVM 15.0.6, 256 bits)", 24102, 50, 1024, "software" },
        { 4, 1, "Mesa Intel(R) UHD Graphics 620", 0, 46, 2048, "integrated" },
        { 3, 3, "AMD Radeon HD 5450", 0, 40, 1024, "version" },
        { 4, 3, "AMD Radeon RX 580", 0, 50, 4096, "version" },
        { 3, 0, "Some GPU", 0, 35, 1024, "version" },
        { 2, 1, "Old GPU", 0, 30, 1024, "version" },
    };

    [Theory]
    [MemberData(nameof(Drivers))]
    public void Graphics_figures_come_from_the_driver_or_the_documented_fallback(int major, int minor, string renderer, int told, int level, int mb, string source)
    {
        var p = new DeviceProfile();
        GraphicsInfo.Apply(p, new GraphicsInfo.DriverReport(major, minor, "vendor", renderer, told, told > 0 ? "GL_NVX_gpu_memory_info" : ""));
        Assert.Equal(level, p.ShaderLevel);
        Assert.Equal(mb, p.VideoMemoryMB);
        Assert.Contains(source, p.GraphicsSource, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("4.5 (Core Profile) Mesa 22.3.6", 4, 5)]
    [InlineData("3.3.0 NVIDIA 535.1", 3, 3)]
    [InlineData("OpenGL ES 3.2 Mesa", 3, 2)]
    [InlineData("garbage", 0, 0)]
    public void Version_strings_are_read(string text, int major, int minor)
    {
        // The first major.minor pair counts, so the later 22.3.6 is ignored, and text without a
        // number gives 0, 0 instead of an exception.
        Assert.Equal((major, minor), GraphicsInfo.ParseVersion(text));
    }
}
