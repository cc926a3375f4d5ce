using System.Globalization;
using System.Numerics;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Rules;
using Mornavel.Ui;
using Mornavel.Ui.Art;
using Mornavel.Ui.Widgets.Common;

namespace Mornavel.Table;

/// <summary>
/// One small label beside a player's captured cards for a yaku that matters to that player: the count of a
/// collecting yaku, a yaku one card short, a formed yaku (with "+N" for its extra cards), or a greyed yaku
/// that the rules void or that can no longer form. A new or grown yaku flashes with a sound; a tap asks the
/// match controller to open the yaku's detail.
/// <code>
/// var label = WinningLabel.CreateObject(uiPanelObj, PlayerType.MY, YakuType.TANE, OnClickLabel, false);
/// label.SetCountData(3, true);
/// label.SetPos(label.yakuDataInfo.labelPosIndex, 0);
/// </code>
/// </summary>
public class WinningLabel : Component
{
    /// <summary>What the label shows.</summary>
    public enum LabelType
    {
        NONE = 0,
        COUNT = 1,
        REACH = 2,
        VALID = 3,
        NG = 4,
        HIDE = 5,
    }

    public const string LABEL_SPRITE_FX = "yakuicon_";

    /// <summary>The atlas of the label's pictures.</summary>
    public const string ATLAS_NAME = TableArt.GameAtlasName;

    /// <summary>The flash pictures of the template.</summary>
    public const string EFFECT_SCALE_SP_NAME = "yaku_effect_ring";
    public const string EFFECT_ROT_SP_NAME = "yaku_effect_star";
    public const string EFFECT_BG_SP_NAME = "yaku_effect_glow";

    /// <summary>Height of the background and of the glow.</summary>
    public const int BG_HEIGHT = 24;

    /// <summary>Seconds of each half of the flash.</summary>
    public const float EFFECT_TIME = 0.5f;

    /// <summary>Seconds of the greying: first half and second half.</summary>
    public const float NG_OUT_TIME = 0.6f;
    public const float NG_IN_TIME = 0.4f;

    /// <summary>How far a label nudges outward when it greys.</summary>
    public const float NG_MOVE = 15f;

    public static readonly IReadOnlyDictionary<LabelType, string> dicSpriteName = new Dictionary<LabelType, string>
    {
        [LabelType.NONE] = "",
        [LabelType.COUNT] = LABEL_SPRITE_FX + "0",
        [LabelType.REACH] = LABEL_SPRITE_FX + "1",
        [LabelType.VALID] = LABEL_SPRITE_FX + "2",
        [LabelType.NG] = LABEL_SPRITE_FX + "0",
        [LabelType.HIDE] = "",
    };

    /// <summary>
    /// Where each column's labels begin: the outer end of its pile row (see GetCardViewer.RowPitch, cards 63.6 × 102
    /// in the pile), at the height of the strip between the captured piles and the field. Nothing else is drawn in
    /// that strip, so the labels hide neither the captured cards nor the field's.
    /// </summary>
    public static readonly IReadOnlyDictionary<PlayerType, IReadOnlyList<Vector3>> dicLabelPos = new Dictionary<PlayerType, IReadOnlyList<Vector3>>
    {
        [PlayerType.MY] = new[] { new Vector3(-190, -106, 0), new Vector3(-62, -106, 0), new Vector3(66, -106, 0), new Vector3(194, -106, 0) },
        [PlayerType.ENEMY] = new[] { new Vector3(190, 176, 0), new Vector3(62, 176, 0), new Vector3(-66, 176, 0), new Vector3(-194, 176, 0) },
    };

    /// <summary>The direction along the strip in which a side's labels follow each other (its piles' direction).</summary>
    public static readonly IReadOnlyDictionary<PlayerType, int> dicLabelPosOffsetValue = new Dictionary<PlayerType, int>
    {
        [PlayerType.MY] = 1,
        [PlayerType.ENEMY] = -1,
    };

    /// <summary>Where the strip ends: the far end of the last pile row.</summary>
    public const float LABEL_ROW_END = 318f;

    /// <summary>The space between neighbouring labels in the strip.</summary>
    public const float LABEL_GAP = 4f;

    public const float EFFECT_SCALE_ALPHA = 0.8f;
    public static readonly Vector3 EFFECT_SCALE_START_SCALE = new(0.65f, 0.65f, 0.65f);
    public static readonly Vector3 EFFECT_SCALE_UP_SCALE = new(1.2f, 1.2f, 1.2f);
    public static readonly Vector3 EFFECT_SCALE_END_SCALE = new(1f, 1f, 1f);
    public const float EFFECT_ROT_ALPHA = 0.8f;
    public static readonly Vector3 EFFECT_ROT_START_ROT = new(0, 0, 180);
    public static readonly Vector3 EFFECT_ROT_END_ROT = new(0, 0, 360);
    public const float EFFECT_BG_ALPHA = 1f;
    public static readonly Vector3 EFFECT_BG_START_SCALE = new(0.65f, 0.65f, 0.65f);
    public static readonly Vector3 EFFECT_BG_UP_SCALE = new(1.3f, 1f, 1f);
    public static readonly Vector3 EFFECT_BG_END_SCALE = new(1f, 1f, 1f);

    /// <summary>The tint of a voided label.</summary>
    public static readonly DrawColor NG_COLOR = new(0.5f, 0.5f, 0.5f, 1f);

    public int FONT_SIZE = 20;
    public int FONT_BG_SIDE_WIDTH = 20;
    public UISprite uiSprite = null!;
    public UILabel uiLabel = null!;
    public UISprite effectScaleSp = null!;
    public UISprite effectRotSp = null!;
    public UISprite effectBgSp = null!;
    public LabelType labelType = LabelType.NONE;
    public LabelType prevLabelType = LabelType.NONE;
    public int cardNum;
    public YakuManager.YakuType yakuType;
    public YakuManager.YakuDataInfo yakuDataInfo = null!;
    public PlayerType playerType;
    public Action<PlayerType, YakuManager.YakuType>? onClickLabel;

    /// <summary>
    /// A new label under the panel object, built from the label template (background with its touch area, text,
    /// three flash pictures), active or not, for the player's yaku.
    /// </summary>
    public static WinningLabel CreateObject(SceneObject parentObj, PlayerType playerType, YakuManager.YakuType yakuType,
        Action<PlayerType, YakuManager.YakuType>? onClickLabel, bool activeFlg)
    {
        ArgumentNullException.ThrowIfNull(parentObj);
        var go = new SceneObject(nameof(WinningLabel), parentObj) { Layer = parentObj.Layer };
        var atlas = HanafudaUtil.LoadResourceAtlas(ATLAS_NAME);

        UISprite Sprite(string name, string spName, UISprite.Type type)
        {
            var sp = new SceneObject(name, go) { Layer = go.Layer }.AddComponent<UISprite>();
            sp.atlas = atlas;
            sp.spriteName = spName;
            sp.type = type;
            return sp;
        }

        var glow = Sprite("EffectBg", EFFECT_BG_SP_NAME, UISprite.Type.Sliced);
        glow.SetDimensions(80, BG_HEIGHT + 16);
        glow.alpha = 0f;
        var bg = Sprite("Bg", dicSpriteName[LabelType.COUNT], UISprite.Type.Sliced);
        bg.SetDimensions(80, BG_HEIGHT);
        var text = new SceneObject("Label", go) { Layer = go.Layer }.AddComponent<UILabel>();
        text.fontSize = 18;
        text.color = DrawColor.White;
        text.effectStyle = UILabel.Effect.Outline;
        text.effectColor = DrawColor.FromBytes(0x20, 0x10, 0x08);
        text.SetDimensions(200, BG_HEIGHT);
        var ring = Sprite("EffectScale", EFFECT_SCALE_SP_NAME, UISprite.Type.Simple);
        ring.SetDimensions(60, 60);
        ring.alpha = 0f;
        var star = Sprite("EffectRot", EFFECT_ROT_SP_NAME, UISprite.Type.Simple);
        star.SetDimensions(48, 48);
        star.alpha = 0f;

        var label = go.AddComponent<WinningLabel>();
        label.uiSprite = bg;
        label.uiLabel = text;
        label.effectScaleSp = ring;
        label.effectRotSp = star;
        label.effectBgSp = glow;
        label.playerType = playerType;
        label.yakuType = yakuType;
        label.yakuDataInfo = YakuManager.GetYakuDataInfo(yakuType);
        label.onClickLabel = onClickLabel;
        var box = bg.SceneObject.AddComponent<BoxCollider>();
        box.size = new Vector3(bg.width, bg.height, 1);
        UIEventListener.Get(bg.SceneObject).onClick = label.OnClick;
        label.SetDepth(0);
        go.SetActive(activeFlg);
        return label;
    }

    /// <summary>Glow, background, text, then the two flash pictures; returns the next free depth.</summary>
    public int SetDepth(int depth)
    {
        effectBgSp.depth = depth++;
        uiSprite.depth = depth++;
        uiLabel.depth = depth++;
        effectScaleSp.depth = depth++;
        effectRotSp.depth = depth++;
        return depth;
    }

    protected override void Update()
    {
        if (labelType != LabelType.HIDE) prevLabelType = labelType;
    }

    /// <summary>Back to before first use: nothing shown, white, unscaled, inactive.</summary>
    public void SetInit()
    {
        labelType = LabelType.NONE;
        prevLabelType = LabelType.NONE;
        cardNum = 0;
        UiKitObjects.ClearTween(SceneObject);
        UiKitObjects.ClearTween(uiLabel.SceneObject);
        UiKitObjects.ClearTween(uiSprite.SceneObject);
        ClearFlash();
        uiLabel.color = DrawColor.White;
        uiSprite.color = DrawColor.White;
        uiLabel.Transform.LocalScale = Vector3.One;
        uiSprite.Transform.LocalScale = Vector3.One;
        SceneObject.SetActive(false);
    }

    /// <summary>Shows a yaku one card short (reach) or formed; an NG label keeps its grey and its type.</summary>
    public void SetData(WinningHandData winningHandData, bool effectOnFlg)
    {
        ArgumentNullException.ThrowIfNull(winningHandData);
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        var key = winningHandData.reachFlg ? LabelType.REACH : LabelType.VALID;
        if (labelType != LabelType.NG) labelType = key;
        var name = yakuDataInfo.name;
        var text = name;
        var width = FONT_BG_SIDE_WIDTH + name.Length * FONT_SIZE;
        var count = winningHandData.cards.Count;
        if (labelType == LabelType.VALID && yakuDataInfo.canAddPoint && count > yakuDataInfo.successNum)
        {
            text = name + "+" + (count - yakuDataInfo.successNum).ToString(CultureInfo.InvariantCulture);
            width = FONT_BG_SIDE_WIDTH + name.Length * FONT_SIZE + FONT_SIZE;
        }
        SetLook(dicSpriteName[key], width, text);
        if (effectOnFlg && (labelType != prevLabelType || (prevLabelType == LabelType.VALID && cardNum != count)))
        {
            PlayFlash(width);
        }
        cardNum = count;
    }

    /// <summary>Shows the name and count of a collecting yaku; nothing once its yaku has reached or formed.</summary>
    public void SetCountData(int num, bool effectOnFlg)
    {
        if (labelType is LabelType.REACH or LabelType.VALID) return;
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        var name = yakuDataInfo.name;
        if (labelType != LabelType.NG) labelType = LabelType.COUNT;
        SetLook(dicSpriteName[LabelType.COUNT], FONT_BG_SIDE_WIDTH + name.Length * FONT_SIZE + FONT_SIZE / 2,
            name + num.ToString(CultureInfo.InvariantCulture));
        cardNum = num;
    }

    private void SetLook(string spriteName, int width, string text)
    {
        uiSprite.spriteName = spriteName;
        uiSprite.SetDimensions(width, BG_HEIGHT);
        var box = uiSprite.SceneObject.GetComponent<BoxCollider>();
        if (box != null) box.size = new Vector3(width, BG_HEIGHT, 1);
        uiLabel.text = text;
    }

    /// <summary>
    /// Marks the yaku voided: a label on show nudges outward and back while it fades out, greys and fades in
    /// again; one not yet on show greys at once. The label stays NG until <see cref="SetInit"/>.
    /// </summary>
    public void SetNgData(PlayerType player)
    {
        if (prevLabelType is LabelType.COUNT or LabelType.REACH or LabelType.VALID)
        {
            var p = Transform.LocalPosition;
            var d = new Vector3(0, playerType == PlayerType.MY ? -NG_MOVE : NG_MOVE, 0);
            var move = MyTween.Move(SceneObject, p + d, NG_OUT_TIME, 0f);
            move.OnFinish = () => MyTween.Move(SceneObject, p, NG_IN_TIME, 0f);
            foreach (var widget in new UIWidget[] { uiLabel, uiSprite })
            {
                var w = widget;
                var first = MyTween.Add(w.SceneObject, NG_OUT_TIME, 0f, MyTween.Loop.ONCE)
                    .Scale(Vector3.One * 0.9f).FadeUIWidget(w.alpha, 0f);
                first.OnFinish = () =>
                {
                    w.color = NG_COLOR with { A = w.alpha };
                    MyTween.Add(w.SceneObject, NG_IN_TIME, 0f, MyTween.Loop.ONCE).Scale(Vector3.One).FadeUIWidget(w.alpha, 1f);
                };
            }
        }
        else
        {
            uiLabel.color = NG_COLOR;
            uiSprite.color = NG_COLOR;
        }
        ClearFlash();
        labelType = LabelType.NG;
    }

    /// <summary>Places the label alone at the start of its column in the strip, at full size.</summary>
    public void SetPos(int labelPosIndex, int index)
    {
        PlaceRow(playerType, new[] { this });
    }

    /// <summary>
    /// Places one side's shown labels, given column by column, in one row along the strip between the side's piles
    /// and the field: each label at the start of its column or, when the column is taken, right after the label
    /// before it. A row longer than the strip is shrunk as a whole so that it ends where the piles end; labels never
    /// lie on each other.
    /// </summary>
    public static void PlaceRow(PlayerType side, IReadOnlyList<WinningLabel> labels)
    {
        ArgumentNullException.ThrowIfNull(labels);
        if (labels.Count == 0) return;
        var starts = dicLabelPos[side];
        var dir = dicLabelPosOffsetValue[side];
        float Start(WinningLabel l) => starts[Math.Clamp(l.yakuDataInfo.labelPosIndex, 0, starts.Count - 1)].X * dir;
        // Along the strip, measured in the side's direction.
        var ends = new float[labels.Count];
        var at = float.MinValue;
        for (var i = 0; i < labels.Count; i++)
        {
            at = MathF.Max(Start(labels[i]), at + LABEL_GAP);
            ends[i] = at + labels[i].uiSprite.width;
            at = ends[i];
        }
        var scale = 1f;
        var first = Start(labels[0]);
        if (at > LABEL_ROW_END)
        {
            var widths = labels.Sum(l => (float)l.uiSprite.width);
            scale = (LABEL_ROW_END - first - LABEL_GAP * (labels.Count - 1)) / widths;
        }
        at = float.MinValue;
        for (var i = 0; i < labels.Count; i++)
        {
            var w = labels[i].uiSprite.width * scale;
            at = scale < 1f ? (i == 0 ? first : at + LABEL_GAP) : MathF.Max(Start(labels[i]), at + LABEL_GAP);
            labels[i].Transform.LocalPosition = new Vector3((at + w / 2) * dir, starts[0].Y, 0);
            labels[i].Transform.LocalScale = Vector3.One * scale;
            at += w;
        }
    }

    /// <summary>Hides the label, remembering what it showed.</summary>
    public void SetHide()
    {
        prevLabelType = labelType;
        labelType = LabelType.HIDE;
        ClearFlash();
        SceneObject.SetActive(false);
    }

    /// <summary>Shows again what was hidden.</summary>
    public void SetShow()
    {
        if (labelType == LabelType.HIDE) return;
        if (prevLabelType == LabelType.NONE) return;
        labelType = prevLabelType;
        SceneObject.SetActive(true);
    }

    public bool isStateHide() => labelType == LabelType.HIDE;

    /// <summary>A tap on the background: the owner opens the yaku's detail.</summary>
    public void OnClick(SceneObject? go) => onClickLabel?.Invoke(playerType, yakuType);

    private void ClearFlash()
    {
        foreach (var sp in new[] { effectScaleSp, effectRotSp, effectBgSp })
        {
            UiKitObjects.ClearTween(sp.SceneObject);
            sp.alpha = 0f;
        }
    }

    /// <summary>The flash of a new or grown yaku: a ring grows, a star turns, a glow widens, 0.5 s in and 0.5 s out.</summary>
    private void PlayFlash(int width)
    {
        SoundManager.instance.PlaySe(SoundManager.SeType.KIRAN, 1f, 0f, true);
        var s = width / 60;

        effectScaleSp.alpha = 0f;
        effectScaleSp.Transform.LocalScale = EFFECT_SCALE_START_SCALE * s;
        Chain(effectScaleSp,
            t => t.FadeUIWidget(0f, EFFECT_SCALE_ALPHA).Scale(EFFECT_SCALE_UP_SCALE * s),
            t => t.FadeUIWidget(EFFECT_SCALE_ALPHA, 0f).Scale(EFFECT_SCALE_END_SCALE * s));

        effectRotSp.alpha = 0f;
        effectRotSp.Transform.LocalEulerAngles = Vector3.Zero;
        Chain(effectRotSp,
            t => t.FadeUIWidget(0f, EFFECT_ROT_ALPHA).Rotate(EFFECT_ROT_START_ROT, MyTween.EaseLiner),
            t => t.FadeUIWidget(EFFECT_ROT_ALPHA, 0f).Rotate(EFFECT_ROT_END_ROT, MyTween.EaseLiner));

        effectBgSp.alpha = 0f;
        effectBgSp.SetDimensions(width, effectBgSp.height);
        effectBgSp.Transform.LocalScale = EFFECT_BG_START_SCALE * 0.65f;
        Chain(effectBgSp,
            t => t.FadeUIWidget(0f, EFFECT_BG_ALPHA).Scale(EFFECT_BG_UP_SCALE),
            t => t.FadeUIWidget(EFFECT_BG_ALPHA, 0f).Scale(EFFECT_BG_END_SCALE));
    }

    private static void Chain(UISprite sp, Action<MyTween> first, Action<MyTween> second)
    {
        var t = MyTween.Add(sp.SceneObject, EFFECT_TIME, 0f, MyTween.Loop.ONCE);
        first(t);
        t.OnFinish = () => second(MyTween.Add(sp.SceneObject, EFFECT_TIME, 0f, MyTween.Loop.ONCE));
    }
}
