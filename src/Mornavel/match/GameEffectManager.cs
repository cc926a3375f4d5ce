using System.Collections;
using System.Numerics;
using SkiaSharp;
using Mornavel.Engine.Core;
using Mornavel.Engine.Platform;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Table;
using Mornavel.Ui;
using Mornavel.Ui.Art;
using Mornavel.Ui.Widgets.Common;
using static Mornavel.Rules.YakuManager;

namespace Mornavel.Match;

/// <summary>
/// The match's full-screen effects: a cut-in for each completed yaku and the calls (the start, koi-koi, each
/// month's close, the game's close), with a lens-flare sweep after the stronger yaku. Effects are looked up in
/// <see cref="dicEffectData"/>, built on first use from their templates and kept; the calls are built when the
/// manager is made so that none stutters on its first use. The match controller chains the effects into its
/// flow with <see cref="PlayEffectStep"/>, the winner icon and the turn cursor routines below.
/// <code>
/// var effects = GameEffectManager.CreateObject(tablePanelObj);
/// yield return effects.PlayEffectStep(GameEffectManager.EffectType.CALL, (int)GameEffectManager.CallType.START, null);
/// </code>
/// </summary>
public class GameEffectManager : Component
{
    public enum EffectType
    {
        WINNING = 0,
        CALL = 1,
    }

    public enum CallType
    {
        START = 0,
        KOIKOI = 1,
        END = 2,
        END_ROUND_1 = 3,
        END_ROUND_2 = 4,
        END_ROUND_3 = 5,
        END_ROUND_4 = 6,
        END_ROUND_5 = 7,
        END_ROUND_6 = 8,
        END_ROUND_7 = 9,
        END_ROUND_8 = 10,
        END_ROUND_9 = 11,
        END_ROUND_10 = 12,
        END_ROUND_11 = 13,
        END_ROUND_12 = 14,
    }

    /// <summary>An extra animation of an effect: a routine given the manager and the quick-play flag.</summary>
    public delegate IEnumerator AddAnimetion(GameEffectManager manager, bool hiSpeed);

    /// <summary>One row of the effect table.</summary>
    public class EffectData
    {
        public EffectType effectType;
        public int typeKey;
        public string prefName;
        public AddAnimetion? addAnimeFunc;

        public EffectData(EffectType effectType, int typeKey, string prefName, AddAnimetion? addAnimeFunc)
        {
            this.effectType = effectType;
            this.typeKey = typeKey;
            this.prefName = prefName;
            this.addAnimeFunc = addAnimeFunc;
        }
    }

    public const string EFFECT_PREFAB_PATH = "Prefabs/Effects/";

    /// <summary>Seconds the controller gives one cut-in or call.</summary>
    public const float EFFECT_VIEW_TIME = 1.7f;

    /// <summary>Frame rates while an effect plays and after it.</summary>
    public const int EFFECT_FRAME_RATE = 60;
    public const int WAIT_FRAME_RATE = 30;

    /// <summary>The timeline speed of a quick play.</summary>
    public const float HI_SPEED_RATE = 1.5f;

    /// <summary>How far above its target panel the turn cursor sits.</summary>
    public const float CURSOR_OFFSET_Y = 14f;
    public const float CURSOR_TIME = 0.3f;
    public const float CURSOR_WAIT = 0.4f;

    public static readonly Dictionary<EffectType, Dictionary<int, EffectData>> dicEffectData;

    /// <summary>What each call says, by call key.</summary>
    public static readonly IReadOnlyDictionary<CallType, string> CALL_TEXT;

    public readonly Dictionary<EffectData, SceneObject> dicEffectObj = new();

    public CommonLensFlareManager? lensflareManager;

    static GameEffectManager()
    {
        var winning = new Dictionary<int, EffectData>();
        void Yaku(YakuType type, string pref, AddAnimetion? extra) => winning[(int)type] = new EffectData(EffectType.WINNING, (int)type, pref, extra);
        Yaku(YakuType.GO_KOU, "yaku_10_gokou 1", LendFlareAnimeiton7mon);
        Yaku(YakuType.SHI_KOU, "yaku8_sikou", LendFlareAnimeiton7mon);
        Yaku(YakuType.AME_SHI_KOU, "yaku7_amesikou", LendFlareAnimeiton7mon);
        Yaku(YakuType.SAN_KOU, "yaku5_sankou", LensFlareAnimetion5mon);
        Yaku(YakuType.INO_SHIKA_CHOU, "yaku5_inosikatyo", LensFlareAnimetion5mon);
        Yaku(YakuType.AKA_AO_TAN, "yaku_10_akatanaotan", LendFlareAnimeiton7mon);
        Yaku(YakuType.AKA_TAN, "yaku5_akatan", LensFlareAnimetion5mon);
        Yaku(YakuType.AO_TAN, "yaku5_aotan", LensFlareAnimetion5mon);
        Yaku(YakuType.TANE, "yaku1_tane", null);
        Yaku(YakuType.TAN, "yaku1_tan", null);
        Yaku(YakuType.KASU, "yaku1_kasu", null);
        Yaku(YakuType.HANA_MI, "yaku5_hanami", LensFlareAnimetion5mon);
        Yaku(YakuType.TUKI_MI, "yaku5_tukimi", LensFlareAnimetion5mon);
        Yaku(YakuType.KUTTUKI, "yaku6_kuttuki", null);
        Yaku(YakuType.TE_SHI, "yaku6_tesi", null);

        var calls = new Dictionary<int, EffectData>();
        var texts = new Dictionary<CallType, string>();
        void Call(CallType type, string pref, string text)
        {
            calls[(int)type] = new EffectData(EffectType.CALL, (int)type, pref, null);
            texts[type] = text;
        }
        Call(CallType.START, "start", "勝負");
        Call(CallType.KOIKOI, "koikoi", "こいこい");
        Call(CallType.END, "close", "終局");
        string[] months =
        {
            "close_mutuki", "close_kisaragi", "close_yayoi", "close_uduki", "close_satuki", "close_minaduki",
            "close_fuduki", "close_haduki", "close_nagatuki", "close_kannaduki", "close_simotuki", "close_siwasu",
        };
        for (var m = 0; m < months.Length; m++) Call(CallType.END_ROUND_1 + m, months[m], TableArt.MonthNames[m] + " 終了");

        dicEffectData = new Dictionary<EffectType, Dictionary<int, EffectData>>
        {
            [EffectType.WINNING] = winning,
            [EffectType.CALL] = calls,
        };
        CALL_TEXT = texts;
    }

    /// <summary>A new manager object under the panel, with its lens flares ready.</summary>
    public static GameEffectManager CreateObject(SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var go = new SceneObject(nameof(GameEffectManager)) { Layer = parent.Layer };
        go.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalScale = Vector3.One;
        var manager = go.AddComponent<GameEffectManager>();
        manager.lensflareManager = CommonLensFlareManager.CreateObject(true);
        manager.lensflareManager.Init();
        return manager;
    }

    protected override void Awake()
    {
        foreach (var data in dicEffectData[EffectType.CALL].Values) GetGameEffectObj(data)?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (lensflareManager != null && !lensflareManager.IsBeingDestroyed) SceneObject.Destroy(lensflareManager.SceneObject);
    }

    /// <summary>The table row, or null when the type or the key has none.</summary>
    public static EffectData? GetEffectData(EffectType effectType, int typeKey) =>
        dicEffectData.TryGetValue(effectType, out var table) && table.TryGetValue(typeKey, out var data) ? data : null;

    /// <summary>The effect's object: the kept one, or a new one from its template (kept for next time); null for no data.</summary>
    public SceneObject? GetGameEffectObj(EffectData? effectData)
    {
        if (effectData == null) return null;
        if (dicEffectObj.TryGetValue(effectData, out var kept) && !kept.IsDestroyed) return kept;
        var obj = CreateEffectObj(SceneObject, effectData.prefName);
        if (obj != null) dicEffectObj[effectData] = obj;
        return obj;
    }

    /// <summary>Builds the template "Prefabs/Effects/" + prefName under the parent; a name with no template is logged as an error.</summary>
    public static SceneObject? CreateEffectObj(SceneObject parentObj, string prefName)
    {
        ArgumentNullException.ThrowIfNull(parentObj);
        foreach (var (type, table) in dicEffectData)
        {
            foreach (var data in table.Values)
            {
                if (data.prefName != prefName) continue;
                GameEffectObject effect = type == EffectType.WINNING
                    ? YakuCutInEffect.Build(parentObj, prefName, (YakuType)data.typeKey)
                    : CallEffect.Build(parentObj, prefName, CALL_TEXT[(CallType)data.typeKey], CallMonth((CallType)data.typeKey));
                return effect.SceneObject;
            }
        }
        EngineLog.LogError("effect template not found: " + EFFECT_PREFAB_PATH + prefName);
        return null;
    }

    private static int CallMonth(CallType type) => type >= CallType.END_ROUND_1 ? type - CallType.END_ROUND_1 + 1 : 0;

    /// <summary>Plays the effect from its beginning (and its extra animation); returns its object, which the caller deactivates, or null.</summary>
    public SceneObject? PlayAnimetion(EffectType effectType, int typeKey, bool hiSpeed)
    {
        var data = GetEffectData(effectType, typeKey);
        var obj = GetGameEffectObj(data);
        if (obj == null || data == null) return null;
        obj.SetActive(false);
        foreach (var effect in obj.GetComponents<GameEffectObject>()) effect.speed = hiSpeed ? HI_SPEED_RATE : 1f;
        obj.SetActive(true);
        if (data.addAnimeFunc != null) StartRoutine(data.addAnimeFunc(this, hiSpeed));
        return obj;
    }

    /// <summary>
    /// One effect step of the match: plays the effect, and when there is one runs at 60 frames a second with the
    /// EFFECT jingle for 1.7 s, then hides it and goes back to 30. <paramref name="onShown"/> runs as it starts
    /// (the month's close starts the winner icon there). Without a table entry the step takes no time.
    /// </summary>
    public IEnumerator PlayEffectStep(EffectType effectType, int typeKey, Action? onShown)
    {
        var obj = PlayAnimetion(effectType, typeKey, false);
        if (obj == null) yield break;
        EngineApp.TargetFrameRate = EFFECT_FRAME_RATE;
        onShown?.Invoke();
        SoundManager.instance.PlayJingle(SoundManager.JingleType.EFFECT, 1f, 0f, true);
        yield return new WaitSeconds(EFFECT_VIEW_TIME);
        obj.SetActive(false);
        EngineApp.TargetFrameRate = WAIT_FRAME_RATE;
    }

    // ---------------------------------------------------------------- lens flare sweeps

    /// <summary>The 5-mon sweep: low from the left to the right, lit for 0.6 s and put out quickly.</summary>
    public static IEnumerator LensFlareAnimetion5mon(GameEffectManager manager, bool hiSpeed) =>
        hiSpeed
            ? Sweep(manager, new Vector2(-2.65f, -0.1f), new Vector2(2.65f, 0.65f), 1.0f, 0.1333f, 0.4f, 0.1333f, 0.1333f, 0f)
            : Sweep(manager, new Vector2(-2.65f, -0.1f), new Vector2(2.65f, 0.65f), 1.5f, 0.2f, 0.6f, 0.2f, 0.2f, 0f);

    /// <summary>The 7-mon sweep: down the left side from the top, lit at once and dying away slowly.</summary>
    public static IEnumerator LendFlareAnimeiton7mon(GameEffectManager manager, bool hiSpeed) =>
        hiSpeed
            ? Sweep(manager, new Vector2(-1.8f, 2.2f), new Vector2(-3.0f, -0.4f), 1.0667f, 0f, 0.2f, 0f, 0.6667f, 0.0667f)
            : Sweep(manager, new Vector2(-1.8f, 2.2f), new Vector2(-3.0f, -0.4f), 1.6f, 0f, 0.3f, 0f, 1.0f, 0.1f);

    private static IEnumerator Sweep(GameEffectManager manager, Vector2 start, Vector2 end, float moveTime, float moveDelay,
        float lightTime, float lightDelay, float outTime, float outDelay)
    {
        var flare = manager?.lensflareManager?.GetLensFlare(CommonLensFlareManager.DEFALT_LENS_FLARE_KEY);
        if (flare == null) yield break;
        flare.SetLightOn(0.5f, 0.8f, lightTime, lightDelay);
        flare.onFinish += () => flare.SetLightOff(0.8f, 0f, outTime, outDelay);
        var element = flare.lensFlareObj;
        var z = element.Transform.LocalPosition.Z;
        element.Transform.LocalPosition = new Vector3(start, z);
        MyTween.Add(element.SceneObject, moveTime, moveDelay, MyTween.Loop.ONCE).Move(new Vector3(end, z), MyTween.EaseExpoOut);
        yield return null;
    }

    // ---------------------------------------------------------------- winner icon and turn cursor

    /// <summary>
    /// The winner's icon swelling at the table's centre: from nothing to 3.5 times while it fades in (0.7 s),
    /// held, then to 4 times while it fades out; the picture is removed at the end. No picture: nothing shows.
    /// </summary>
    public static IEnumerator WinnerIconAnime(CommonNGUITexture winnerUserIcon, SKBitmap? picture)
    {
        ArgumentNullException.ThrowIfNull(winnerUserIcon);
        if (picture == null)
        {
            winnerUserIcon.SetTex(null);
            yield break;
        }
        winnerUserIcon.SetAlpha(0f);
        winnerUserIcon.SetTex(new AtlasSprite("winner_icon", picture));
        winnerUserIcon.SetSize(128, 128);
        winnerUserIcon.Transform.LocalScale = Vector3.Zero;
        winnerUserIcon.Fade(1f, 0.7f);
        MyTween.Add(winnerUserIcon.SceneObject, 0.7f, 0f, MyTween.Loop.ONCE).Scale(new Vector3(3.5f, 3.5f, 1f));
        yield return new WaitSeconds(1.2f);
        winnerUserIcon.Fade(0f, 0.7f);
        MyTween.Add(winnerUserIcon.SceneObject, 0.5f, 0f, MyTween.Loop.ONCE).Scale(new Vector3(4f, 4f, 1f));
        yield return new WaitSeconds(0.7f);
        winnerUserIcon.SetTex(null);
    }

    internal static Vector3 CursorPlace(SceneObject targetGo) => targetGo.Transform.LocalPosition + new Vector3(0, CURSOR_OFFSET_Y, 0);

    /// <summary>Puts the turn cursor over the target panel and fades it in.</summary>
    public static IEnumerator ShowCursor(CommonNGUISprite cursor, SceneObject targetGo)
    {
        ArgumentNullException.ThrowIfNull(cursor);
        ArgumentNullException.ThrowIfNull(targetGo);
        UiKitObjects.ClearTween(cursor.SceneObject);
        cursor.Transform.LocalPosition = CursorPlace(targetGo);
        cursor.Fade(1f, CURSOR_TIME);
        yield return new WaitSeconds(CURSOR_WAIT);
    }

    /// <summary>Slides the turn cursor over the target panel.</summary>
    public static IEnumerator MoveCursor(CommonNGUISprite cursor, SceneObject targetGo)
    {
        ArgumentNullException.ThrowIfNull(cursor);
        ArgumentNullException.ThrowIfNull(targetGo);
        MyTween.Add(cursor.SceneObject, CURSOR_TIME, 0f, MyTween.Loop.ONCE).Move(CursorPlace(targetGo), MyTween.EaseExpoOut);
        yield return new WaitSeconds(CURSOR_WAIT);
    }

    /// <summary>Stops the cursor where it is and fades it out.</summary>
    public static IEnumerator HideCursor(CommonNGUISprite cursor)
    {
        ArgumentNullException.ThrowIfNull(cursor);
        UiKitObjects.ClearTween(cursor.SceneObject);
        cursor.Fade(0f, CURSOR_TIME);
        yield return new WaitSeconds(CURSOR_WAIT);
    }
}
