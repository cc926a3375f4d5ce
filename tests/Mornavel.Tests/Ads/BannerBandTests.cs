using Mornavel.Ads;
using Mornavel.Engine.Loop;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;

namespace Mornavel.Tests.Ads;

/// <summary>The top banner keeps to the phone's width, so it fills the band above the design area in every window shape.</summary>
public sealed class BannerBandTests : AdTestBase
{
    [Theory]
    [InlineData(640, 1136, 100f)]
    [InlineData(640, 960, 100f)]
    [InlineData(1000, 700, 100f)]
    [InlineData(1920, 1080, 100f)]
    [InlineData(1536, 2048, 75f)]
    public void TheBannersBandIsThePhonesWhateverTheCanvasWidth(int width, int height, float bandHeight)
    {
        EngineScreen.Width = width;
        EngineScreen.Height = height;
        EngineScreen.LeastCanvasHeight = CanvasFit.PhoneHeight;
        new SceneObject("UIRoot").AddComponent<UIRoot>();
        Host.Step();
        Assert.Equal(bandHeight, AdManagerMornavel.GetBannerDesignHeight(), 2);
        // The band fits above the design area, less the few units the phone's own banner reaches into it.
        Assert.True(UIRoot.manualHeight / 2f - AdManagerMornavel.GetBannerDesignHeight() >= CanvasFit.DesignHeight / 2f - 12f);
    }
}
