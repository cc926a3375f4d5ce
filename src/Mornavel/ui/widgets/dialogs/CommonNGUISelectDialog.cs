/*
 * Builds the carousel in three steps that must come in order: CreateObject makes the sprites, Init
 * adds the arrows, buttons, message label and touch handling, and SetSelectList gives the choices
 * and the actions. The Show routine then unfolds the frame through OpenCoroutine and turns the
 * taps on. An arrow tap or a long enough drag of the picture goes to Step, which moves selectIndex
 * and starts StepRoutine, where ApplyChoice swaps the picture, text and effect. Deciding and going
 * back only run the caller's actions; the caller reads GetIndex and runs Hide itself. Taps are off
 * during each animated change, and SetHitEnable is the one gate for them.
 */
using System.Collections;
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Ui.Art;
using Mornavel.Ui.Widgets.Common;

namespace Mornavel.Ui.Widgets.Dialogs;

/// <summary>
/// The carousel with which a screen lets the player pick one of a few pictures: a roller frame over a dimmed
/// screen, one choice at a time with a caption and a message, bouncing arrows, page dots, decide and back.
/// </summary>
public class CommonNGUISelectDialog : Component
{
    /// <summary>
    /// One choice: picture name, message and effect name. Nulls become empty strings, and empty has
    /// a meaning: an empty spName blanks the picture, an empty effectSpName falls back to
    /// defaultEffectSpName.
    /// </summary>
    public sealed class SelectData
    {
        public string spName;
        public string msg;
        public string effectSpName;

        public SelectData(string spName, string msg, string effectSpName)
        {
            this.spName = spName ?? string.Empty;
            this.msg = msg ?? string.Empty;
            this.effectSpName = effectSpName ?? string.Empty;
        }
    }

    public const float FADE_MAX_ALPHA = 0.75f;
    /// <summary>
    /// Both bars share the closed height of -20, so they lie on each other when folded and part to
    /// 206 and -244 when the frame opens.
    /// </summary>
    public const float TOP_OPEN_POS_Y = 206, TOP_CLOSE_POS_Y = -20, BOT_OPEN_POS_Y = -244, BOT_CLOSE_POS_Y = -20;
    public const int BG_OPEN_HEIGHT = 500, BG_CLOSE_HEIGHT = 40;
    /// <summary>
    /// How far to the side a picture travels in a step; the next one enters from the same distance
    /// on the opposite side.
    /// </summary>
    public const float SELECT_SP_OUT_X = 500;
    public static readonly IReadOnlyDictionary<CommonNGUIArrowObject.ArrowType, Vector3> ARROW_POS = new Dictionary<CommonNGUIArrowObject.ArrowType, Vector3>
    {
        [CommonNGUIArrowObject.ArrowType.LEFT] = new(-240, 20, 0),
        [CommonNGUIArrowObject.ArrowType.RIGHT] = new(240, 20, 0),
    };
    /// <summary>
    /// Only Y is read from this; the X of each dot is worked out from the number of choices in
    /// SetSelectList.
    /// </summary>
    public static readonly Vector3 POINTER_BASE_POS = new(0, 220, 0);
    public const float POINTER_OFFSET_POS = 40;
    // At ±246 the buttons of 0.8 scale (up to 254 wide with their longer captions) reached past the 640-wide
    // canvas's sides; at ±175 the widest ends 10 short of them.
    public static readonly Vector3 BUTTON_LEFT_POS = new(-175, -282, 0), BUTTON_RIGHT_POS = new(175, -282, 0);
    public const float BUTTON_SCALE = 0.8f;
    public static readonly Vector3 SELECT_SP_POS = new(0, 20, 0);
    /// <summary>
    /// The caption's place: centred just above the open frame (its top edge is at 250), since the dots, the top bar
    /// and the choice picture fill the frame's top.
    /// </summary>
    public static readonly Vector3 CAPTION_POS = new(0, 286, 0);
    public static readonly IReadOnlyDictionary<CommonNGUILabel.ParamType, object> MSG_LABEL_PARAM = new Dictionary<CommonNGUILabel.ParamType, object>
    {
        [CommonNGUILabel.ParamType.PIVOT] = UIWidget.Pivot.Center,
        // Between the choice picture (down to −120) and the bottom bar of the roller (from −234), so that a
        // description of two lines is crossed by neither.
        [CommonNGUILabel.ParamType.POS] = new Vector3(0, -178, 0),
        [CommonNGUILabel.ParamType.COLOR] = DrawColor.Black,
        [CommonNGUILabel.ParamType.EFFECT_OUT_LINE_COLOR] = DrawColor.White,
        [CommonNGUILabel.ParamType.SIZE] = 32,
        [CommonNGUILabel.ParamType.WIDTH] = 600,
        [CommonNGUILabel.ParamType.HEIGHT] = 70,
    };

    /// <summary>
    /// effectSp hangs under selectSp and so follows the picture when it is dragged or slides; the
    /// others hang directly under the dialog.
    /// </summary>
    public CommonNGUISprite fadeSp = null!, bgSp = null!, selectSp = null!, effectSp = null!, botSp = null!, topSp = null!, captionSp = null!;
    /// <summary>
    /// Index into selectDataList. Step changes it before the picture does, so during a step it
    /// already names the incoming choice.
    /// </summary>
    public int selectIndex;
    /// <summary>
    /// The caller's own list, not a copy: shortening it later could leave selectIndex past its end.
    /// </summary>
    public List<SelectData> selectDataList = new();
    /// <summary>
    /// Kept so that SetSelectList can number the layers again after it has replaced the dots.
    /// </summary>
    public int baseDepth;
    public Action? onSelect;
    public string defaultEffectSpName = string.Empty;
    public Dictionary<CommonNGUIArrowObject.ArrowType, CommonNGUIArrowObject> dicArrow = new();
    /// <summary>
    /// One dot per choice, in the order of selectDataList; empty until SetSelectList has run, hence
    /// the count checks in the stepping code.
    /// </summary>
    public List<NGUIPointerObject> pointers = new();
    public CommonNGUIButton selectButton = null!, cancelButton = null!;
    public CommonNGUILabel msgLabel = null!;
    /// <summary>
    /// Runs at the end of each step, when the new picture is in place and just before the taps
    /// return; a drag that merely slides back does not run it.
    /// </summary>
    public Action? onSelectMove;
    /// <summary>
    /// Sits on the sprite widget's object, the same one Init listens on, and is resized to the
    /// picture by ApplyChoice.
    /// </summary>
    private BoxCollider _selectBox = null!;
    /// <summary>
    /// Set when a Hide begins and cleared by the next Show: the picture's slide back and a step still under way
    /// must not turn the taps back on while the carousel hides, or a quick second tap would decide again.
    /// </summary>
    private bool _hiding;

    /// <summary>
    /// Makes only the sprites. Init has to follow before anything else is called, since depth, taps
    /// and alpha all reach for the buttons and the label that it creates.
    /// </summary>
    public static CommonNGUISelectDialog CreateObject(SceneObject parentObj, bool activeFlg)
    {
        var go = UiKitObjects.Child(nameof(CommonNGUISelectDialog), parentObj);
        var c = go.AddComponent<CommonNGUISelectDialog>();
        var atlas = HanafudaUtil.LoadResourceAtlas(UiArt.AtlasName);
        CommonNGUISprite Sp(string name)
        {
            var s = CommonNGUISprite.CreateObject(go, true);
            s.Init(atlas, name);
            return s;
        }
        c.fadeSp = Sp("fade");
        c.fadeSp.SetSpriteType(UISprite.Type.Sliced);
        c.fadeSp.SetColor(DrawColor.Black);
        c.bgSp = Sp("select_bg");
        c.bgSp.SetSpriteType(UISprite.Type.Sliced);
        c.bgSp.SetImageSize(600, BG_OPEN_HEIGHT);
        // Left without an image, because its atlas comes from the caller with SetSelectList.
        c.selectSp = CommonNGUISprite.CreateObject(go, true);
        c._selectBox = c.selectSp.sp.SceneObject.AddComponent<BoxCollider>();
        c.effectSp = CommonNGUISprite.CreateObject(c.selectSp.SceneObject, true);
        c.botSp = Sp("select_bar");
        c.topSp = Sp("select_bar");
        c.captionSp = CommonNGUISprite.CreateObject(go, true);
        c.captionSp.Transform.LocalPosition = CAPTION_POS;
        go.SetActive(activeFlg);
        return c;
    }

    /// <summary>
    /// Call once per dialog, as each call creates new arrows, buttons and a label. Close and
    /// SetDepth stand last because they touch all of these.
    /// </summary>
    public void Init()
    {
        // Chooses the sides: when true, decide is on the left (-175) and back on the right (175);
        // when false they are swapped.
        bool positive = OptionData.instance.positiveButtonPos;
        fadeSp.SetImageSize(UIRoot.manualWidth + 2, UIRoot.manualHeight + 2);
        foreach (var type in new[] { CommonNGUIArrowObject.ArrowType.LEFT, CommonNGUIArrowObject.ArrowType.RIGHT })
        {
            var arrow = CommonNGUIArrowObject.CreateObject(SceneObject, false);
            arrow.Init(type, Step, true);
            arrow.SetSeType(SoundManager.SeType.SCROLL);
            arrow.Transform.LocalPosition = ARROW_POS[type];
            dicArrow[type] = arrow;
        }
        selectSp.Transform.LocalPosition = SELECT_SP_POS;
        selectButton = NewButton(CommonNGUIButton.ImageIndex.KETTEI, SoundManager.SeType.SELECT, positive ? BUTTON_LEFT_POS : BUTTON_RIGHT_POS);
        cancelButton = NewButton(CommonNGUIButton.ImageIndex.MODORU, SoundManager.SeType.CANCEL, positive ? BUTTON_RIGHT_POS : BUTTON_LEFT_POS);
        msgLabel = CommonNGUILabel.CreateObject(SceneObject, true);
        msgLabel.SetParam(MSG_LABEL_PARAM);
        var l = UIEventListener.Get(selectSp.sp.SceneObject);
        // Moves the wrapper rather than the widget, so touch box and effect go along; only the
        // horizontal part of the drag counts.
        l.onDrag = (_, delta) =>
        {
            var p = selectSp.Transform.LocalPosition;
            selectSp.Transform.LocalPosition = p with { X = p.X + delta.X };
        };
        // Only the release matters: it decides between a step and a slide back.
        l.onPress = (_, pressed) => { if (!pressed) OnRelease(); };
        // A tap on the picture decides, like the button. The sound is played by hand here, and not
        // at all when there is no action.
        l.onClick = _ =>
        {
            if (onSelect == null) return;
            SoundManager.instance.PlaySe(SoundManager.SeType.SELECT, 1f, 0f, true);
            onSelect();
        };
        Close();
        SetDepth(0);
    }

    private CommonNGUIButton NewButton(CommonNGUIButton.ImageIndex image, SoundManager.SeType se, Vector3 pos)
    {
        var b = CommonNGUIButton.CreateObject(SceneObject, true);
        b.SetLabel(image);
        b.seType = se;
        b.Transform.LocalPosition = pos;
        b.Transform.LocalScale = new Vector3(BUTTON_SCALE, BUTTON_SCALE, 1);
        return b;
    }

    /// <summary>
    /// Numbers the layers from the back and returns the first depth not used. With depth 100 the
    /// dimming gets 100, background 101, picture 102, bars 103 and 104, caption 105; dots start at
    /// 106, then arrows, message and buttons. The effect comes last, above the buttons, although it
    /// is a child of the picture. Both arrows must exist, or the lookup throws.
    /// </summary>
    public int SetDepth(int depth)
    {
        baseDepth = depth;
        fadeSp.SetDepth(depth);
        bgSp.SetDepth(depth + 1);
        selectSp.SetDepth(depth + 2);
        botSp.SetDepth(depth + 3);
        topSp.SetDepth(depth + 4);
        captionSp.SetDepth(depth + 5);
        int d = depth + 6;
        foreach (var p in pointers) d = p.SetDepth(d);
        d = dicArrow[CommonNGUIArrowObject.ArrowType.LEFT].SetDepth(d);
        d = dicArrow[CommonNGUIArrowObject.ArrowType.RIGHT].SetDepth(d);
        msgLabel.SetParam(CommonNGUILabel.ParamType.DEPTH, d);
        // The inner call runs first, so the decide button takes d + 1 and the back button starts
        // at the depth it returns.
        int e = cancelButton.SetDepth(selectButton.SetDepth(d + 1));
        effectSp.SetDepth(e);
        return e + 1;
    }

    /// <summary>Turns every tap on or off; once a Hide has begun they stay off until the next Show.</summary>
    public void SetHitEnable(bool enabled)
    {
        if (_hiding) enabled = false;
        _selectBox.Enabled = enabled;
        foreach (var a in dicArrow.Values) a.SetClickHitEnable(enabled);
        selectButton.SetClickActionEnable(enabled);
        cancelButton.SetClickActionEnable(enabled);
    }

    /// <summary>
    /// Replaces choices, dots and actions; an empty list is refused before anything changes. A
    /// negative startIndex keeps the current index, and an index past the end becomes 0: with three
    /// choices, 5 gives 0, while -1 after index 2 stays at 2.
    /// </summary>
    public void SetSelectList(SpriteAtlas? selectAtlas, List<SelectData> selectDataList, string captionSpName, Action? onSelect, Action? onCancel, int startIndex)
    {
        ArgumentNullException.ThrowIfNull(selectDataList);
        if (selectDataList.Count == 0) throw new ArgumentException("a select list needs at least one choice", nameof(selectDataList));
        this.selectDataList = selectDataList;
        // The empty name blanks the sprite but leaves the atlas stored in the wrapper, from which
        // ApplyChoice gets it back when it sets a name.
        selectSp.SetImage(selectAtlas, string.Empty);
        selectSp.atlas = selectAtlas;
        if (startIndex >= 0) selectIndex = startIndex;
        if (selectIndex >= selectDataList.Count) selectIndex = 0;
        ApplyChoice();
        if (string.IsNullOrEmpty(captionSpName)) captionSp.SetImage(null, string.Empty);
        else captionSp.SetImage(selectAtlas, captionSpName);
        foreach (var p in pointers) p.SceneObject.Destroy();
        pointers.Clear();
        int n = selectDataList.Count;
        for (int i = 0; i < n; i++)
        {
            var p = NGUIPointerObject.CreateObject(SceneObject, false);
            p.Init(i, null);
            // Centres the row on x = 0: three dots stand at -40, 0 and 40, four at -60, -20, 20
            // and 60.
            p.Transform.LocalPosition = new Vector3(-(n - 1) * POINTER_OFFSET_POS / 2f + POINTER_OFFSET_POS * i, POINTER_BASE_POS.Y, 0);
            if (i == selectIndex) p.SetActive(true, false);
            pointers.Add(p);
        }
        // Stored besides being given to the button, because the tap on the picture reads it from
        // here.
        this.onSelect = onSelect;
        selectButton.SetClickAction(onSelect);
        cancelButton.SetClickAction(onCancel);
        // The new dots have no place in the depth order yet, and their number shifts everything
        // above them.
        SetDepth(baseDepth);
    }

    /// <summary>
    /// For choices with a picture only: message and effect name stay empty, so a default effect set
    /// by SetEffect still applies.
    /// </summary>
    public void SetSelectList(SpriteAtlas? selectAtlas, List<string> selectNameList, string captionSpName, Action? onSelect, Action? onCancel, int startIndex)
    {
        ArgumentNullException.ThrowIfNull(selectNameList);
        SetSelectList(selectAtlas, selectNameList.Select(n => new SelectData(n, string.Empty, string.Empty)).ToList(), captionSpName, onSelect, onCancel, startIndex);
    }

    public void SetEffect(string effectAtlasName, string spName)
    {
        // Blanks the effect but keeps its atlas in the wrapper; ApplyChoice takes that stored
        // atlas as the sign that effects are in use.
        effectSp.SetImage(HanafudaUtil.LoadResourceAtlas(effectAtlasName), string.Empty);
        defaultEffectSpName = spName ?? string.Empty;
        // Updates the choice on show; before a list is given this does nothing, so SetEffect may
        // come before or after SetSelectList.
        ApplyChoice();
    }

    private void ApplyChoice()
    {
        if (selectDataList.Count == 0) return;
        var data = selectDataList[selectIndex];
        // Alpha is carried over the image change, so a swap in the middle of a step stays
        // invisible until the fade-in.
        var a = selectSp.sp.alpha;
        selectSp.SetImage(data.spName);
        selectSp.sp.alpha = a;
        // SetImage has just given the sprite the picture's pixel size, and the touch box follows
        // it. An empty name sets no size, so the box then keeps the previous one.
        _selectBox.size = new Vector3(selectSp.width, selectSp.height, 1);
        msgLabel.SetParam(CommonNGUILabel.ParamType.TEXT, data.msg);
        string effect = string.IsNullOrEmpty(data.effectSpName) ? defaultEffectSpName : data.effectSpName;
        if (effectSp.atlas != null && !string.IsNullOrEmpty(effect))
        {
            effectSp.SetImage(effect);
            // Overrides the pixel size set by SetImage, stretching the effect to cover the
            // picture.
            effectSp.SetImageSize(selectSp.width, selectSp.height);
        }
    }

    private void OnRelease()
    {
        // The picture rests at x = 0, so x is the distance dragged. 130 steps to the previous
        // choice, -130 to the next, and anything from -100 to 100 slides back.
        float x = selectSp.Transform.LocalPosition.X;
        if (x > 100 || x < -100)
        {
            SoundManager.instance.PlaySe(SoundManager.SeType.SCROLL, 1f, 0f, true);
            Step(x > 100 ? CommonNGUIArrowObject.ArrowType.LEFT : CommonNGUIArrowObject.ArrowType.RIGHT);
            return;
        }
        StartRoutine(SlideBack());
    }

    private IEnumerator SlideBack()
    {
        // Taps are off during the slide so that a new drag cannot pull against the tween.
        SetHitEnable(false);
        MyTween.Add(selectSp.SceneObject, 0.15f, 0f, MyTween.Loop.ONCE).Move(SELECT_SP_POS, MyTween.EaseExpoOut);
        yield return new WaitSeconds(0.15f);
        SetHitEnable(true);
    }

    /// <summary>Steps to the previous (LEFT) or next (RIGHT) choice, wrapping at both ends.</summary>
    public void Step(CommonNGUIArrowObject.ArrowType type)
    {
        int n = selectDataList.Count;
        if (n == 0) return;
        if (selectIndex < pointers.Count) pointers[selectIndex].SetActive(false, true);
        float dir;
        if (type == CommonNGUIArrowObject.ArrowType.LEFT)
        {
            // Adding n first keeps the remainder from going negative: with three choices, index 0
            // gives (0 - 1 + 3) % 3 = 2.
            selectIndex = (selectIndex - 1 + n) % n;
            // The sign is the side the old picture leaves by: right for LEFT, the same way the
            // finger drags for it.
            dir = 1;
        }
        else
        {
            selectIndex = (selectIndex + 1) % n;
            dir = -1;
        }
        StartRoutine(StepRoutine(dir));
    }

    /// <summary>
    /// Two halves of 0.15 s: the old picture slides and fades out, then the new one comes in from
    /// the other side. For dir 1 the picture goes to x = 500, jumps to -500 and glides to 0.
    /// </summary>
    private IEnumerator StepRoutine(float dir)
    {
        SetHitEnable(false);
        var y = selectSp.Transform.LocalPosition.Y;
        MyTween.Add(selectSp.SceneObject, 0.15f, 0f, MyTween.Loop.ONCE).Move(new Vector3(dir * SELECT_SP_OUT_X, y, 0), MyTween.EaseExpoOut);
        selectSp.Fade(0f, 0.15f);
        msgLabel.Fade(0f, 0.15f);
        yield return new WaitSeconds(0.15f);
        // A tween still running would write its own position over the jump on the next line.
        UiKitObjects.ClearTween(selectSp.SceneObject);
        selectSp.Transform.LocalPosition = new Vector3(-dir * SELECT_SP_OUT_X, y, 0);
        ApplyChoice();
        if (selectIndex < pointers.Count) pointers[selectIndex].SetActive(true, true);
        MyTween.Add(selectSp.SceneObject, 0.15f, 0f, MyTween.Loop.ONCE).Move(new Vector3(0, y, 0), MyTween.EaseExpoOut);
        selectSp.Fade(1f, 0.15f);
        msgLabel.Fade(1f, 0.15f);
        yield return new WaitSeconds(0.15f);
        // Called while the taps are still off, with selectIndex and the picture already in
        // agreement.
        onSelectMove?.Invoke();
        SetHitEnable(true);
    }

    /// <summary>
    /// Plays the opening from the folded state; taps come on after 0.3 + 0.2 + 0.3 = 0.8 s. Without
    /// fadeFlg the screen behind stays undimmed, since Close has set that sprite's alpha to 0.
    /// </summary>
    public IEnumerator Show(bool fadeFlg)
    {
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        _hiding = false;
        SetHitEnable(false);
        // Hide fades the frame without folding it, so the folded state has to be restored before
        // each opening.
        Close();
        if (fadeFlg) fadeSp.Fade(0f, FADE_MAX_ALPHA, 0.2f);
        bgSp.Fade(0f, 1f, 0.2f);
        botSp.Fade(0f, 1f, 0.2f);
        topSp.Fade(0f, 1f, 0.2f);
        yield return new WaitSeconds(0.3f);
        // Waits for the opening to finish, so no tap can land on parts that are still fading in.
        yield return StartRoutine(OpenCoroutine(0.2f, 0.3f));
        SetHitEnable(true);
    }

    /// <summary>
    /// Unfolds the frame in tweenTime, then fades in its contents in otherTweenTime. Expects the
    /// state left by Close and leaves the taps to its caller.
    /// </summary>
    public IEnumerator OpenCoroutine(float tweenTime, float otherTweenTime)
    {
        // Started as its own routine so that the background grows alongside the two bar tweens.
        StartRoutine(Height(BG_OPEN_HEIGHT, tweenTime));
        MyTween.Add(topSp.SceneObject, tweenTime, 0f, MyTween.Loop.ONCE).Move(new Vector3(0, TOP_OPEN_POS_Y, 0), MyTween.EaseExpoOut);
        MyTween.Add(botSp.SceneObject, tweenTime, 0f, MyTween.Loop.ONCE).Move(new Vector3(0, BOT_OPEN_POS_Y, 0), MyTween.EaseExpoOut);
        yield return new WaitSeconds(tweenTime);
        selectButton.Fade(1f, otherTweenTime);
        cancelButton.Fade(1f, otherTweenTime);
        captionSp.Fade(0f, 1f, otherTweenTime);
        selectSp.Fade(0f, 1f, otherTweenTime);
        foreach (var p in pointers) StartRoutine(p.Show(otherTweenTime));
        foreach (var a in dicArrow.Values) StartRoutine(a.ShowCoroutine(otherTweenTime));
        msgLabel.Fade(1f, otherTweenTime);
        yield return new WaitSeconds(otherTweenTime);
    }

    /// <summary>
    /// The reverse order: contents fade out first, then the frame folds. Dimming, taps and the
    /// dialog object itself are left as they are.
    /// </summary>
    public IEnumerator CloseCoroutine(float tweenTime, float otherTweenTime)
    {
        selectButton.Fade(0f, otherTweenTime);
        cancelButton.Fade(0f, otherTweenTime);
        captionSp.Fade(0f, otherTweenTime);
        selectSp.Fade(0f, otherTweenTime);
        foreach (var p in pointers) StartRoutine(p.Hide(otherTweenTime));
        foreach (var a in dicArrow.Values) StartRoutine(a.HideCoroutine(otherTweenTime));
        msgLabel.Fade(0f, otherTweenTime);
        yield return new WaitSeconds(otherTweenTime);
        StartRoutine(Height(BG_CLOSE_HEIGHT, tweenTime));
        MyTween.Add(topSp.SceneObject, tweenTime, 0f, MyTween.Loop.ONCE).Move(new Vector3(0, TOP_CLOSE_POS_Y, 0), MyTween.EaseExpoOut);
        MyTween.Add(botSp.SceneObject, tweenTime, 0f, MyTween.Loop.ONCE).Move(new Vector3(0, BOT_CLOSE_POS_Y, 0), MyTween.EaseExpoOut);
        yield return new WaitSeconds(tweenTime);
    }

    /// <summary>Grows or shrinks the frame's background to a height (ease-expo-out).</summary>
    private IEnumerator Height(int target, float time)
    {
        float start = bgSp.height, t = 0;
        while (t < time)
        {
            t += EngineTime.deltaTime;
            bgSp.SetImageSize(bgSp.width, (int)MathF.Round(MyTween.EaseExpoOut(start, target, time > 0 ? t / time : 1)));
            yield return null;
        }
        // The last frame can overshoot, for example t = 0.22 of 0.2, so the exact height is
        // written at the end. A time of 0 skips the loop and lands here directly.
        bgSp.SetImageSize(bgSp.width, target);
    }

    /// <summary>
    /// Fades everything out with the frame still open, then switches the object off. Does nothing
    /// when the dialog is already inactive.
    /// </summary>
    public IEnumerator Hide()
    {
        if (!SceneObject.ActiveSelf) yield break;
        _hiding = true;
        SetHitEnable(false);
        foreach (var s in new[] { fadeSp, bgSp, botSp, topSp, captionSp, selectSp }) s.Fade(0f, 0.3f);
        msgLabel.Fade(0f, 0.15f);
        foreach (var p in pointers) StartRoutine(p.Hide(0.3f));
        foreach (var a in dicArrow.Values) StartRoutine(a.HideCoroutine(0.3f));
        selectButton.Fade(0f, 0.3f);
        cancelButton.Fade(0f, 0.3f);
        yield return new WaitSeconds(0.3f);
        // Waits out the 0.3 s first, as switching off earlier would cut the fades short.
        SceneObject.SetActive(false);
    }

    /// <summary>
    /// Jumps to the unfolded state without animation. Activates dots and arrows, but neither the
    /// dialog object nor the taps.
    /// </summary>
    public void Open(float tweenTime, float otherTweenTime)
    {
        fadeSp.sp.alpha = FADE_MAX_ALPHA;
        bgSp.SetImageSize(bgSp.width, BG_OPEN_HEIGHT);
        topSp.Transform.LocalPosition = new Vector3(0, TOP_OPEN_POS_Y, 0);
        botSp.Transform.LocalPosition = new Vector3(0, BOT_OPEN_POS_Y, 0);
        SetPartsAlpha(1f);
        // Passing activeFlg lets the dot of the current choice keep its mark.
        foreach (var p in pointers) { p.SceneObject.SetActive(true); p.SetAlpha(1f, p.activeFlg); }
        foreach (var a in dicArrow.Values) a.Show();
    }

    /// <summary>
    /// Jumps to the folded state without animation: contents invisible, dots and arrows inactive,
    /// bars together. The frame's own alpha is not touched; Show fades it in afterwards.
    /// </summary>
    public void Close()
    {
        SetPartsAlpha(0f);
        foreach (var p in pointers) p.SceneObject.SetActive(false);
        foreach (var a in dicArrow.Values) a.SceneObject.SetActive(false);
        fadeSp.sp.alpha = 0f;
        bgSp.SetImageSize(bgSp.width, BG_CLOSE_HEIGHT);
        topSp.Transform.LocalPosition = new Vector3(0, TOP_CLOSE_POS_Y, 0);
        botSp.Transform.LocalPosition = new Vector3(0, BOT_CLOSE_POS_Y, 0);
    }

    /// <summary>
    /// Covers just the contents that Open and Close treat alike; the dimming has its own limit of
    /// 0.75, and dots and arrows are switched by their objects.
    /// </summary>
    private void SetPartsAlpha(float a)
    {
        selectButton.SetAlpha(a);
        cancelButton.SetAlpha(a);
        captionSp.sp.alpha = a;
        selectSp.sp.alpha = a;
        msgLabel.SetAlpha(a);
    }

    public CommonNGUIButton GetSelectButton() => selectButton;
    public CommonNGUIButton GetCancelButton() => cancelButton;
    public int GetIndex() => selectIndex;
}
