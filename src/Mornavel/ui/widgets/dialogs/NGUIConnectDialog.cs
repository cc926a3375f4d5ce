/*
 * Shows a busy indicator by fading three sprites over an inner CommonNGUIDialog while a holder
 * object turns the ring. CreateObject builds the sprites; Init adds the dialog, moves the sprites
 * under it and leaves the object inactive. Show and Hide are routines that the caller runs to
 * switch the indicator on and off. Init has to come before SetDepth, Show and Hide, since they use
 * the dialog it creates.
 */
using System.Collections;
using System.Numerics;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Ui.Art;
using Mornavel.Ui.Widgets.Common;

namespace Mornavel.Ui.Widgets.Dialogs;

/// <summary>The "connecting" indicator: a small dialog with a spinning ring and the word 通信中; it takes no taps.</summary>
public class NGUIConnectDialog : Component
{
    public const int DIALOG_WIDTH = 300;
    public const int DIALOG_HEIGHT = 200;
    public static readonly Vector3 RING_POS = new(0, 30, 0);
    public static readonly Vector3 TEXT_POS = new(0, -50, 0);
    public static readonly Vector3 TEXT_SHADOW_OFFSET = new(2, -2, 0);

    /// <summary>
    /// Carries the position and the spin, while its child ringSp sits at zero inside it and takes
    /// the fade, so the two tweens work on separate objects.
    /// </summary>
    public SceneObject ringRotObj = null!;
    public UISprite ringSp = null!;
    public UISprite textSp1 = null!;
    public UISprite textSp2 = null!;
    public CommonNGUIDialog dialog = null!;

    /// <summary>Makes the indicator under the parent (active until <see cref="Init"/>).</summary>
    public static NGUIConnectDialog CreateObject(SceneObject parentObj)
    {
        var go = UiKitObjects.Child(nameof(NGUIConnectDialog), parentObj);
        var atlas = HanafudaUtil.LoadResourceAtlas(UiKitArt.ConnectAtlasName);
        var c = go.AddComponent<NGUIConnectDialog>();
        c.ringRotObj = UiKitObjects.Child("RingRot", go);
        c.ringRotObj.Transform.LocalPosition = RING_POS;
        c.ringSp = Sprite("Ring", c.ringRotObj, atlas, UiKitArt.ConnectRing, Vector3.Zero);
        // The same picture as Text1, shifted to (2, -52, 0); Show colours it black to make the
        // shadow.
        c.textSp2 = Sprite("Text2", go, atlas, UiKitArt.ConnectText, TEXT_POS + TEXT_SHADOW_OFFSET);
        c.textSp1 = Sprite("Text1", go, atlas, UiKitArt.ConnectText, TEXT_POS);
        return c;
    }

    private static UISprite Sprite(string name, SceneObject parent, SpriteAtlas? atlas, string sprite, Vector3 pos)
    {
        var o = UiKitObjects.Child(name, parent);
        o.Transform.LocalPosition = pos;
        var sp = o.AddComponent<UISprite>();
        sp.atlas = atlas;
        sp.spriteName = sprite;
        sp.MakePixelPerfect();
        return sp;
    }

    public void Init()
    {
        dialog = CommonNGUIDialog.CreateObject(SceneObject, true);
        dialog.Init(false, 1f);
        dialog.SetSize(DIALOG_WIDTH, DIALOG_HEIGHT, false);
        dialog.SetDepth(0);
        ringRotObj.Transform.SetParent(dialog.Transform, false);
        textSp2.Transform.SetParent(dialog.Transform, false);
        textSp1.Transform.SetParent(dialog.Transform, false);
        SetDepth(0);
        SceneObject.SetActive(false);
    }

    /// <summary>The inner dialog's chain, then the ring, the shadow text and the text; returns the next free depth.</summary>
    public int SetDepth(int depth)
    {
        // If the dialog returns 5, the ring gets 5, the shadow 6 and the text 7, and 8 is
        // returned; the shadow has to stay below the text.
        var d = dialog.SetDepth(depth);
        ringSp.depth = d;
        textSp2.depth = d + 1;
        textSp1.depth = d + 2;
        return d + 3;
    }

    public IEnumerator Show(float time)
    {
        SceneObject.SetActive(true);
        // The sprites start transparent, so nothing shows at full strength before the fade begins.
        ringSp.color = UiKitObjects.ClearWhite;
        textSp1.color = UiKitObjects.ClearWhite;
        textSp2.color = new DrawColor(0, 0, 0, 0);
        // The two factors add up to time: for 0.5 they give 0.45 and 0.05, matching the wait at
        // the end.
        foreach (var sp in new[] { ringSp, textSp1, textSp2 })
            MyTween.Add(sp.SceneObject, 0.9f * time, 0.1f * time, MyTween.Loop.ONCE).FadeUIWidget(0f, 1f, MyTween.EaseLiner);
        dialog.Show(time);
        ringRotObj.Transform.LocalEulerAngles = Vector3.Zero;
        MyTween.Add(ringRotObj, 1f, 0f, MyTween.Loop.LOOP).Rotate(new Vector3(0, 0, -359), MyTween.EaseLiner);
        yield return new WaitSeconds(time);
    }

    public IEnumerator Hide(float time)
    {
        // Starts from each sprite's current alpha, so hiding a half-shown indicator does not jump
        // to full. For a time of 0.5 the fade gets 0.4, leaving 0.1 before the object is
        // deactivated.
        foreach (var sp in new[] { ringSp, textSp1, textSp2 })
            MyTween.Add(sp.SceneObject, 0.8f * time, 0f, MyTween.Loop.ONCE).FadeUIWidget(sp.alpha, 0f, MyTween.EaseLiner);
        dialog.Hide(time);
        yield return new WaitSeconds(time);
        SceneObject.SetActive(false);
    }
}
