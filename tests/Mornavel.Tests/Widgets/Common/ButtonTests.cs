using System.Numerics;
using Mornavel.Engine.Ui;
using Mornavel.Ui;
using Mornavel.Ui.Art;
using Mornavel.Ui.Widgets.Common;

namespace Mornavel.Tests.UiKit;

/// <summary>Caption sizing, the caption atlases, one-shot taps and the depth chain of the button.</summary>
public class ButtonTests : UiKitTestBase
{
    private CommonNGUIButton NewButton()
    {
        var b = CommonNGUIButton.CreateObject(Panel.SceneObject, true);
        b.SetDepth(10);
        return b;
    }

    [Fact]
    public void ACaptionSizesTheBackgroundOnlyWhenItChanges()
    {
        var b = NewButton();
        b.SetLabel(CommonNGUIButton.ImageIndex.HAI);
        Assert.True(b.textSp.width + 74 <= 234);
        Assert.Equal((234, 84), (b.bgSp.width, b.bgSp.height));
        b.bgSp.SetDimensions(500, 100);
        b.SetLabel(CommonNGUIButton.ImageIndex.HAI);
        Assert.Equal((500, 100), (b.bgSp.width, b.bgSp.height));

        // A long caption: width + 74, height in proportion, rounded up; the touch area stays.
        b.SetLabel(CommonNGUIButton.ImageIndex.OSUSUME_SITAKUNAI);
        var w = b.textSp.width + 74;
        Assert.True(w > 234);
        Assert.Equal((w, (int)Math.Ceiling(84.0 * w / 234)), (b.bgSp.width, b.bgSp.height));
        Assert.Equal(new Vector3(234, 84, 1), b.SceneObject.GetComponent<BoxCollider>()!.size);
        b.SetColliderSize();
        Assert.Equal(new Vector3(b.bgSp.width, b.bgSp.height, 1), b.SceneObject.GetComponent<BoxCollider>()!.size);
    }

    [Fact]
    public void TheThreeLongCaptionsComeFromTheSecondAtlasAndBack()
    {
        var b = NewButton();
        b.SetLabel(CommonNGUIButton.ImageIndex.HAI);
        Assert.Equal("ButtonText", b.nowAtrasName);
        b.SetLabel(CommonNGUIButton.ImageIndex.ASONDE);
        Assert.Equal(("ButtonText2", "ButtonText2"), (b.nowAtrasName, b.textSp.atlas!.Name));
        Assert.False(b.textSp.GetAtlasSprite()!.IsPlaceholder);
        b.SetLabel(CommonNGUIButton.ImageIndex.HAI);
        Assert.Equal(("ButtonText", "txt_hai"), (b.textSp.atlas!.Name, b.textSp.spriteName));
        Assert.DoesNotContain(Logs, l => l.Message.Contains("sprite not found", StringComparison.Ordinal));
    }

    [Fact]
    public void EveryCaptionHasAPicture()
    {
        foreach (var (index, name) in CommonNGUIButton.IMAGE_RES_NAME_MAP)
        {
            var atlas = ArtLibrary.LoadAtlas(CommonNGUIButton.IsSecondTextAtlas(index) ? "ButtonText2" : "ButtonText");
            Assert.True(atlas.Contains(name), $"{index}: {name}");
        }
        Assert.Equal(83, CommonNGUIButton.IMAGE_RES_NAME_MAP.Count);
        var bgs = ArtLibrary.LoadAtlas(UiKitArt.ButtonAtlasName);
        Assert.All(CommonNGUIButton.BG_RES_NAME_MAP.Values.SelectMany(p => p), n => Assert.True(bgs.Contains(n), n));
    }

    [Fact]
    public void TwoQuickTapsRunTheActionOnceUntilTheOwnerEnablesItAgain()
    {
        var b = NewButton();
        b.SetLabel(CommonNGUIButton.ImageIndex.KAKUNIN);
        var runs = 0;
        b.SetClickAction(() => runs++);
        Tap(0, 0);
        Tap(0, 0);
        Assert.Equal(1, runs);
        Assert.False(b.GetClickActionEnable());
        Assert.Equal(new[] { SelectClip }, Sounds());
        b.SetClickActionEnable(true);
        Tap(0, 0);
        Assert.Equal(2, runs);
    }

    [Fact]
    public void AButtonWithoutAnActionPlaysItsSoundAndSwitchesOff()
    {
        var b = NewButton();
        b.seType = SoundManager.SeType.CANCEL;
        b.SetClickActionEnable(true);
        Tap(0, 0);
        Assert.False(b.GetClickActionEnable());
        Assert.Equal(new[] { CancelClip }, Sounds());

        // The object action needs its object.
        object? got = null;
        b.SetClickAction(o => got = o, null);
        Assert.True(b.GetClickActionEnable());
        Tap(0, 0);
        Assert.Null(got);
        b.SetClickAction(o => got = o, "row 3");
        Tap(0, 0);
        Assert.Equal("row 3", got);
    }

    [Fact]
    public void DepthsAndTheDisabledPicture()
    {
        var b = NewButton();
        Assert.Equal(13, b.SetDepth(10));
        Assert.Equal((10, 11, 12), (b.bgSp.depth, b.textSp.depth, b.textLabel.depth));
        Assert.Equal(21, b.SetDepthBg(20));
        Assert.Equal(32, b.SetDepthText(30));
        b.SetBgImage(CommonNGUIButton.BgIndex.BG_5);
        b.ReverseButtonImage();
        Assert.True(b.reverseFlg);
        b.SetClickActionEnableWithViewUpdate(false);
        Host.Step();
        Assert.Equal("icon_rule_off", b.bgSp.spriteName);
        b.SetLabel("テキスト");
        Assert.False(b.textSp.SceneObject.ActiveSelf);
        Assert.Equal(("テキスト", 234, 84), (b.textLabel.text, b.bgSp.width, b.bgSp.height));
    }
}
