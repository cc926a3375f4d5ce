/*
 * Runs a repeating glow on a child sprite, driven by one routine on the parent component.
 * CreateObject builds the sprite hidden, StartLoop starts the routine unless it is already
 * running, and StopLoop ends it and hides the sprite. Each pass resets the sprite, starts a move
 * and a fade side by side, then hides it until the next pass.
 */
using System.Collections;
using System.Numerics;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Ui;
using Mornavel.Ui.Art;
using Mornavel.Ui.Widgets.Common;

namespace Mornavel.Screens.BootTitle;

/// <summary>
/// The title's light sweep while it waits: a soft glow drawn across the logo (left to right in 1.5 s, fading from
/// 0.5 to nothing after 0.5 s), every 3.5 s, and hidden when the loop stops.
/// </summary>
public partial class TitleLensFlare : Component
{
    public const float MOVE_TIME = 1.5f;
    public const float LIGHT_OFF_DELAY = 0.5f;
    public const float LIGHT_OFF_TIME = 1f;
    /// <summary>
    /// Measured from the start of one pass to the start of the next, so it must not drop below
    /// LIGHT_OFF_DELAY + LIGHT_OFF_TIME, or the second wait in Loop turns negative.
    /// </summary>
    public const float INTERVAL = 3.5f;
    public static readonly Vector3 START_POS = new(-240, 230, 0);
    public static readonly Vector3 END_POS = new(240, 260, 0);

    public UISprite flareSp = null!;
    private Routine? _loop;

    public bool running => _loop is { IsDone: false };

    public static TitleLensFlare CreateObject(SceneObject parent)
    {
        var obj = UiKitObjects.Child(nameof(TitleLensFlare), parent);
        obj.Layer = parent.Layer;
        var holder = obj.AddComponent<TitleLensFlare>();
        var flare = UiKitObjects.Child("Flare", obj);
        flare.Layer = parent.Layer;
        holder.flareSp = flare.AddComponent<UISprite>();
        holder.flareSp.atlas = HanafudaUtil.LoadResourceAtlas(UiArt.AtlasName);
        holder.flareSp.spriteName = "life_light";
        holder.flareSp.SetDimensions(160, 160);
        holder.flareSp.depth = 5;
        // Only the child is switched off; the component that owns the routine sits on the parent
        // object.
        flare.SetActive(false);
        return holder;
    }

    public void StartLoop()
    {
        if (running) return;
        _loop = StartRoutine(Loop());
    }

    public void StopLoop()
    {
        _loop?.Stop();
        _loop = null;
        flareSp.SceneObject.SetActive(false);
    }

    private IEnumerator Loop()
    {
        while (true)
        {
            var flare = flareSp.SceneObject;
            flare.SetActive(true);
            flare.Transform.LocalPosition = START_POS;
            // Needed on each pass, since the previous fade left alpha at 0.
            flareSp.alpha = 0.5f;
            MyTween.Add(flare, MOVE_TIME, 0f, MyTween.Loop.ONCE).Move(END_POS, MyTween.EaseExpoOut);
            MyTween.Add(flare, LIGHT_OFF_TIME, LIGHT_OFF_DELAY, MyTween.Loop.ONCE).FadeUIWidget(0.5f, 0f);
            // 0.5 + 1 = 1.5 s, equal to MOVE_TIME, so the sprite is hidden just as the move ends;
            // the wait below adds 3.5 - 1.5 = 2 s.
            yield return new WaitSeconds(LIGHT_OFF_DELAY + LIGHT_OFF_TIME);
            flare.SetActive(false);
            yield return new WaitSeconds(INTERVAL - LIGHT_OFF_DELAY - LIGHT_OFF_TIME);
        }
    }
}
