using System.Numerics;
using Mornavel.Engine.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Rules;
using Mornavel.Ui.Art;

namespace Mornavel.Table;

/// <summary>
/// A full-screen effect of the match drawn from widgets and played by its own timeline: every time its object
/// is activated it starts again from the beginning and runs <see cref="LENGTH"/> seconds (faster with
/// <see cref="speed"/> above 1). Its look at any moment is a function of the time alone, so it can be stepped
/// on a driven clock. <see cref="YakuCutInEffect"/> and <see cref="CallEffect"/> are the two kinds.
/// </summary>
public abstract class GameEffectObject : Component
{
    /// <summary>Seconds of one play at speed 1.</summary>
    public const float LENGTH = 1.7f;

    /// <summary>Seconds the parts take to leave at the end of a play.</summary>
    public const float OUT_TIME = 0.25f;

    /// <summary>Seconds into the play.</summary>
    public float time;

    /// <summary>Timeline speed: 1, or 1.5 for a quick play.</summary>
    public float speed = 1f;

    protected override void OnEnable()
    {
        time = 0f;
        Apply(0f);
    }

    protected override void Update()
    {
        time += EngineTime.deltaTime * speed;
        Apply(MathF.Min(time, LENGTH));
    }

    /// <summary>Lays the parts out for the moment t (0 to <see cref="LENGTH"/>).</summary>
    public abstract void Apply(float t);

    /// <summary>0 before a, 1 after b, eased out in between.</summary>
    protected static float Phase(float t, float a, float b)
    {
        if (t <= a) return 0f;
        if (t >= b) return 1f;
        var v = (t - a) / (b - a);
        return 1f - (1f - v) * (1f - v);
    }

    /// <summary>1 until the leaving begins, then falling to 0 at the end of the play.</summary>
    protected static float Leave(float t) => 1f - Phase(t, LENGTH - OUT_TIME, LENGTH);

    protected static UISprite Sprite(SceneObject parent, string name, SpriteAtlas? atlas, string spriteName, int w, int h, int depth,
        UISprite.Type type = UISprite.Type.Simple)
    {
        var sp = new SceneObject(name, parent) { Layer = parent.Layer }.AddComponent<UISprite>();
        sp.atlas = atlas;
        sp.spriteName = spriteName;
        sp.type = type;
        sp.SetDimensions(w, h);
        sp.depth = depth;
        return sp;
    }

    protected static UILabel Label(SceneObject parent, string name, string text, int size, DrawColor color, DrawColor outline, int depth)
    {
        var label = new SceneObject(name, parent) { Layer = parent.Layer }.AddComponent<UILabel>();
        label.text = text;
        label.fontSize = size;
        label.color = color;
        label.effectStyle = UILabel.Effect.Outline;
        label.effectColor = outline;
        label.effectDistance = new Vector2(4, 4);
        label.SetDimensions(700, size + 20);
        label.depth = depth;
        return label;
    }

    protected static SceneObject Root(SceneObject parent, string name)
    {
        var go = new SceneObject(name, parent) { Layer = parent.Layer };
        go.SetActive(false);
        return go;
    }
}

/// <summary>
/// The cut-in of a completed yaku: a dark band unfolds across the table, a light streak crosses it, the yaku's
/// name sweeps in in large type with its value under it, and its cards pop in one by one.
/// </summary>
public class YakuCutInEffect : GameEffectObject
{
    public const int MAX_CARDS = 5;
    public const float CARD_STEP = 62f;
    public const float CARD_Y = -40f;
    public const float NAME_Y = 52f;

    public YakuManager.YakuType yakuType;
    public UISprite band = null!;
    public UISprite streak = null!;
    public UILabel nameLabel = null!;
    public UILabel pointLabel = null!;
    public readonly List<UISprite> cardSps = new();

    /// <summary>Builds the cut-in of the yaku as the template named <paramref name="prefName"/>, inactive.</summary>
    public static YakuCutInEffect Build(SceneObject parent, string prefName, YakuManager.YakuType yakuType)
    {
        var go = Root(parent, prefName);
        var effect = go.AddComponent<YakuCutInEffect>();
        effect.yakuType = yakuType;
        var info = YakuManager.GetYakuDataInfo(yakuType);
        var game = ArtLibrary.LoadAtlas(TableArt.GameAtlasName);
        var cards = ArtLibrary.LoadAtlas(CardArt.AtlasName);
        effect.band = Sprite(go, "Band", game, EffectArt.CutInBandName, 720, 250, 0, UISprite.Type.Sliced);
        effect.streak = Sprite(go, "Streak", game, EffectArt.StreakName, 360, 24, 1);
        effect.nameLabel = Label(go, "YakuName", info.name, 84, EffectArt.NameColor, EffectArt.NameOutline, 4);
        effect.pointLabel = Label(go, "YakuPoint", info.point + "文", 30, DrawColor.White, EffectArt.NameOutline, 5);
        var shown = info.cards.Take(MAX_CARDS).ToList();
        for (var i = 0; i < shown.Count; i++)
        {
            var sp = Sprite(go, "Card" + i, cards, shown[i].GetSpName(), CardArt.CardWidth / 2, CardArt.CardHeight / 2, 2);
            effect.cardSps.Add(sp);
        }
        return effect;
    }

    public override void Apply(float t)
    {
        var leave = Leave(t);
        var open = Phase(t, 0f, 0.15f);
        band.Transform.LocalScale = new Vector3(1f, open * leave, 1f);
        band.alpha = leave;

        var sweep = Phase(t, 0.12f, 0.55f);
        streak.Transform.LocalPosition = new Vector3(-520f + 1040f * sweep, NAME_Y, 0);
        streak.alpha = sweep is > 0f and < 1f ? 0.85f : 0f;

        var slide = Phase(t, 0.05f, 0.35f);
        nameLabel.Transform.LocalPosition = new Vector3(420f * (1f - slide) - 60f * (1f - leave), NAME_Y, 0);
        nameLabel.alpha = slide * leave;
        pointLabel.Transform.LocalPosition = new Vector3(0, -100f, 0);
        pointLabel.alpha = Phase(t, 0.5f, 0.7f) * leave;

        var n = cardSps.Count;
        for (var i = 0; i < n; i++)
        {
            var pop = Phase(t, 0.3f + 0.07f * i, 0.45f + 0.07f * i);
            var sp = cardSps[i];
            sp.Transform.LocalPosition = new Vector3((i - (n - 1) / 2f) * CARD_STEP, CARD_Y, 0);
            var s = 1.6f - 0.6f * pop;
            sp.Transform.LocalScale = new Vector3(s, s, 1f);
            sp.alpha = pop * leave;
        }
    }
}

/// <summary>
/// A call of the match (the start, koi-koi, a month's close, the game's close): a band and a large word that
/// lands like a stamp; a month's close shows the month's picture beside the word.
/// </summary>
public class CallEffect : GameEffectObject
{
    public UISprite band = null!;
    public UILabel textLabel = null!;
    public UISprite? monthSp;

    /// <summary>Builds the call as the template named <paramref name="prefName"/>, inactive; month 0 shows no picture.</summary>
    public static CallEffect Build(SceneObject parent, string prefName, string text, int month)
    {
        var go = Root(parent, prefName);
        var effect = go.AddComponent<CallEffect>();
        var game = ArtLibrary.LoadAtlas(TableArt.GameAtlasName);
        effect.band = Sprite(go, "Band", game, EffectArt.CallBandName, 720, 200, 0, UISprite.Type.Sliced);
        effect.textLabel = Label(go, "CallText", text, month > 0 ? 76 : 100, EffectArt.CallColor, EffectArt.NameOutline, 3);
        if (month > 0)
        {
            effect.monthSp = Sprite(go, "Month", game, RoundViewer.SPRITE_NAME_BASE + month, TableArt.MonthWidth / 2, TableArt.MonthHeight / 2, 2);
        }
        return effect;
    }

    public override void Apply(float t)
    {
        var leave = Leave(t);
        band.alpha = Phase(t, 0f, 0.15f) * leave * 0.9f;
        var land = Phase(t, 0.05f, 0.3f);
        var s = 2.2f - 1.2f * land;
        textLabel.Transform.LocalScale = new Vector3(s, s, 1f);
        textLabel.alpha = land * leave;
        textLabel.Transform.LocalPosition = new Vector3(monthSp != null ? 60f : 0f, 0, 0);
        if (monthSp == null) return;
        var show = Phase(t, 0.2f, 0.45f);
        monthSp.Transform.LocalPosition = new Vector3(-190f, 0, 0);
        monthSp.Transform.LocalScale = new Vector3(0.6f + 0.4f * show, 0.6f + 0.4f * show, 1f);
        monthSp.alpha = show * leave;
    }
}
