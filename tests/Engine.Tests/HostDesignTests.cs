using System.Numerics;
using Engine;

namespace Engine.Tests;

public class HostDesignTests
{
    public static TheoryData<float, float, float, float, float> Windows => new()
    {
        // window w, h -> scale, offset x, offset y
        { 1080, 1920, 1f, 0, 0 },
        { 540, 960, 0.5f, 0, 0 },
        { 2160, 1920, 1f, 540, 0 },     // wider: bars left and right
        { 1920, 1080, 0.5625f, 656.25f, 0 },
        { 1080, 2400, 1f, 0, 240 },     // taller: bars above and below
        { 540, 1200, 0.5f, 0, 120 },
    };

    [Theory, MemberData(nameof(Windows))]
    public void FitsTheDesignAreaCentredWithItsAspectKept(float w, float h, float scale, float ox, float oy)
    {
        var v = DesignViewport.Fit(w, h);
        Assert.Equal(scale, v.Scale, 5);
        Assert.Equal(ox, v.OffsetX, 3);
        Assert.Equal(oy, v.OffsetY, 3);
        Assert.Equal(1080f / 1920f, v.Width / v.Height, 5);
        Assert.True(v.Width <= w + 1e-3 && v.Height <= h + 1e-3);
        // One side always touches the window's edges.
        Assert.True(MathF.Abs(v.Width - w) < 1e-3 || MathF.Abs(v.Height - h) < 1e-3);
    }

    public static TheoryData<float, float, float, float, float, float> Pointers => new()
    {
        // window w, h, pointer x, y -> design x, y
        { 540, 960, 0, 0, 0, 0 },
        { 540, 960, 270, 480, 540, 960 },
        { 540, 960, 540, 960, 1080, 1920 },
        { 2160, 1920, 540, 0, 0, 0 },          // left edge of the design area, past the bar
        { 2160, 1920, 1080, 960, 540, 960 },
        { 2160, 1920, 100, 960, -440, 960 },   // on the left bar: outside the design area
        { 540, 1200, 270, 120, 540, 0 },
        { 540, 1200, 270, 1080, 540, 1920 },
        { 540, 1200, 10, 10, 20, -220 },       // on the top bar
    };

    [Theory, MemberData(nameof(Pointers))]
    public void MapsAWindowPointIntoDesignUnitsAndBack(float w, float h, float px, float py, float dx, float dy)
    {
        var v = DesignViewport.Fit(w, h);
        var design = v.WindowToDesign(new Vector2(px, py));
        Assert.Equal(dx, design.X, 3);
        Assert.Equal(dy, design.Y, 3);
        var back = v.DesignToWindow(design);
        Assert.Equal(px, back.X, 3);
        Assert.Equal(py, back.Y, 3);
        Assert.Equal(dx >= 0 && dy >= 0 && dx < 1080 && dy < 1920, DesignViewport.InDesignArea(design));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(800, 0)]
    [InlineData(-5, 600)]
    public void AnEmptyWindowMapsEveryPointOutsideTheDesignArea(float w, float h)
    {
        var v = DesignViewport.Fit(w, h);
        Assert.Equal(0, v.Scale);
        var d = v.WindowToDesign(new Vector2(10, 10));
        Assert.False(float.IsNaN(d.X) || float.IsInfinity(d.X));
        Assert.False(DesignViewport.InDesignArea(d));
    }

    [Theory]
    [InlineData(1920, 1080, 0.9f, 547, 972)]    // a landscape screen: 90% of its height
    [InlineData(1280, 1024, 0.9f, 518, 922)]
    [InlineData(600, 2400, 0.9f, 540, 960)]     // a narrow screen: the width limits
    [InlineData(2560, 1440, 0.5f, 405, 720)]
    public void SizesTheWindowToTheScreenAtTheDesignAspect(int sw, int sh, float fraction, int w, int h)
    {
        Assert.Equal((w, h), DesignViewport.WindowSizeFor(sw, sh, fraction));
    }

    [Fact]
    public void TheHostReportsThePointerInBothUnitsToTheInput()
    {
        var input = new InputState();
        var v = DesignViewport.Fit(2160, 1920);
        var window = new Vector2(1620, 480);
        input.SetPointer(window, v.WindowToDesign(window), held: true);
        Assert.Equal(window, input.PointerPosition);
        Assert.Equal(new Vector2(1080, 480), input.PointerDesignPosition);
    }
}
