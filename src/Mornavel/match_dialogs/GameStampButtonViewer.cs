/*
 * Builds and runs the stamp controls of the match table: a bar of tappable buttons, and the stamps
 * that fly out of a member's panel. Components are made by CreateObject and then need Init,
 * because the child objects they work on are made there or get their picture there. On the bar a
 * tap goes from a button's listener to the handler given to Init; the handler's owner answers by
 * calling SetOnOff, SetCoolDown or RefreshStamopIcon, and Update ends the cool-down. Flying stamps
 * enter through PushStamp, run their own routine, raise endFlg and are destroyed by a later sweep.
 */
using System.Collections;
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Ui;
using Mornavel.Ui.Art;
using Mornavel.Ui.Widgets.Common;
using Mornavel.Ui.Widgets.Layout;

namespace Mornavel.MatchDialogs;

/// <summary>One button of the stamp bar: a plate, the stamp's picture and a touch area; the toggle and CONFIG tint while pressed.</summary>
public sealed class GameStampButton : Component
{
    public static readonly DrawColor DISABLE_COLOR = new(0.5f, 0.5f, 0.5f, 1f);
    public static readonly DrawColor PRESS_COLOR = new(0.75f, 0.75f, 0.75f, 1f);
    public const int DEFAULT_HIT_SIZE = 128;

    public UISprite iconSp = null!;
    public UISprite bgSp = null!;
    /// <summary>
    /// Read at tap time and when touch and colour are worked out, so changing it through
    /// SetStampType gives the button a new meaning without rewiring it.
    /// </summary>
    public StampData.StampType stampType;
    public Action<StampData.StampType>? onClick;
    public CommonNGUISprite? offSp;
    /// <summary>
    /// The owner's permission to tap, kept apart from onFlg so that either can change without
    /// losing the other; an ordinary button needs both.
    /// </summary>
    public bool hitEnable = true;
    /// <summary>
    /// On the ON_OFF button this picks the picture; on the others it says whether the bar is open.
    /// It starts true while the bar's own flag starts false, so the bar's SetOnOff has to run once
    /// after Init to bring them in line.
    /// </summary>
    public bool onFlg = true;

    private BoxCollider _collider = null!;

    public BoxCollider hitCollider => _collider;

    public static GameStampButton CreateObject(SceneObject parentObj)
    {
        var go = UiKitObjects.Child(nameof(GameStampButton), parentObj);
        var atlas = HanafudaUtil.LoadResourceAtlas(StampData.ATLAS_NAME);
        var bg = UiKitObjects.Child("Bg", go).AddComponent<UISprite>();
        bg.atlas = atlas;
        bg.spriteName = StampArt.BasePlate;
        var pic = bg.GetAtlasSprite();
        // The plate takes the size of its art; when the atlas has no such picture the widget keeps
        // the size it had.
        if (pic != null) bg.SetDimensions(pic.Width, pic.Height);
        var icon = UiKitObjects.Child("Icon", go).AddComponent<UISprite>();
        icon.atlas = atlas;
        var b = go.AddComponent<GameStampButton>();
        b.bgSp = bg;
        b.iconSp = icon;
        b._collider = go.AddComponent<BoxCollider>();
        b._collider.size = new Vector3(DEFAULT_HIT_SIZE, DEFAULT_HIT_SIZE, 1);
        // The lambda looks up onClick and stampType when the tap arrives, which is why it can be
        // attached here, before Init has set either.
        UIEventListener.Get(go).onClick = _ => b.onClick?.Invoke(b.stampType);
        return b;
    }

    public void Init(StampData.StampType stampType, Action<StampData.StampType>? onClick)
    {
        this.onClick = onClick;
        SetStampType(stampType);
        // Has to follow SetStampType: SetOnOff branches on the stored type, and its open or closed
        // picture replaces the one SetStampType put in.
        if (stampType == StampData.StampType.ON_OFF) SetOnOff(onFlg);
        if (stampType is StampData.StampType.ON_OFF or StampData.StampType.CONFIG)
            UIEventListener.Get(SceneObject).onPress = (_, down) => iconSp.color = down ? PRESS_COLOR : DrawColor.White;
    }

    public void SetStampType(StampData.StampType stampType)
    {
        this.stampType = stampType;
        // A type without stamp data gets an empty sprite name, which SetIcon accepts without
        // looking for a picture.
        SetIcon(StampDataManager.instance.GetStampData(stampType)?.spName ?? string.Empty);
    }

    /// <summary>
    /// The name is assigned before the atlas lookup because the lookup works on the sprite's
    /// current name. With an empty name or an unknown picture the previous dimensions stay.
    /// </summary>
    private void SetIcon(string name)
    {
        iconSp.spriteName = name;
        var pic = string.IsNullOrEmpty(name) ? null : iconSp.GetAtlasSprite();
        if (pic != null) iconSp.SetDimensions(pic.Width, pic.Height);
    }

    /// <summary>
    /// The toggle only swaps its picture and stays touchable, since it is the button that opens a
    /// closed bar again. Any other button recomputes touch and colour from both flags.
    /// </summary>
    public void SetOnOff(bool onFlg)
    {
        this.onFlg = onFlg;
        if (stampType == StampData.StampType.ON_OFF) SetIcon(onFlg ? StampArt.ToggleOpen : StampArt.ToggleClosed);
        else SetHitEnableOnFlg();
    }

    /// <summary>Live (touchable and white) exactly when the bar is open and the owner allows taps; grey otherwise.</summary>
    public void SetHitEnableOnFlg()
    {
        var live = onFlg && hitEnable;
        _collider.Enabled = live;
        SetColor(live ? DrawColor.White : DISABLE_COLOR);
    }

    /// <summary>
    /// Changes touch but not colour, so a caller that wants grey buttons must also call SetColor.
    /// With enabled true and onFlg false, the toggle becomes touchable while a listed button stays
    /// untouchable.
    /// </summary>
    public void SetHitEnable(bool enabled)
    {
        hitEnable = enabled;
        _collider.Enabled = stampType == StampData.StampType.ON_OFF ? enabled : enabled && onFlg;
    }

    public void SetColor(DrawColor color)
    {
        iconSp.color = color;
        bgSp.color = color;
        offSp?.SetColor(color);
    }

    public DrawColor GetColor() => iconSp.color;

    /// <summary>
    /// Returns the next free depth so that calls can be chained. From 30 the plate gets 30 and the
    /// icon 31, and 32 is returned; with an offSp that one gets 32 and 33 is returned.
    /// </summary>
    public int SetDepth(int depth)
    {
        bgSp.depth = depth;
        iconSp.depth = depth + 1;
        if (offSp == null) return depth + 2;
        offSp.SetDepth(depth + 2);
        return depth + 3;
    }

    public void SetHitScale(int width, int height) => _collider.size = new Vector3(width, height, 1);
}

/// <summary>
/// The stamp bar at the bottom right of the match screen: the ON_OFF toggle, the CONFIG button and one button
/// per stamp of the user's quick list. Open, the buttons fan out to the left of the toggle; closed, they fold
/// behind it. After a stamp is sent the listed buttons are grey and ignore taps for 2 s.
/// <code>
/// var bar = GameStampButtonViewer.CreateObject(tablePanelObj);
/// bar.Init(OnStampClick);
/// bar.SetDepth(30);
/// bar.SetOnOff(stampSettingOn);
/// StartRoutine(bar.Show(0.3f, isPlayer));
/// </code>
/// </summary>
public sealed class GameStampButtonViewer : Component
{
    public const int POS_PLAYER_HEIGHT_OFFSET = 40;
    public const int POS_SPECTOR_HEIGHT_OFFSET = 150;
    public const int PLAYER_BUTTON_POS_OFFSET_X = 75;
    public const int SEPCTOR_BUTTON_POS_OFFSET_X = 75;
    public const float PLAYER_BUTTON_SCALE = 0.5f;
    public const float SPECTOR_BUTTON_SCALE = 0.5f;
    public const float COOL_DOWN_TIME = 2.0f;

    public TimeChecker timeChecker = TimeChecker.CreateChecker(0f);
    public SceneObject playerButtonRoot = null!;
    public SceneObject spectorButtonRoot = null!;
    public GameStampButton onoffButton = null!;
    public readonly List<GameStampButton> stampButtonList = new();
    /// <summary>
    /// Turns true when Show's wait is over and false as soon as Hide begins; SetOnOff animates the
    /// fan only while it is true.
    /// </summary>
    public bool showFlg { get; private set; }
    public bool isPlayer { get; private set; } = true;
    public bool onFlg { get; private set; }
    public bool coolDownFlg { get; private set; }
    /// <summary>
    /// The root SetRoot chose last; Show and Hide slide this one, so it must be set before they
    /// move anything.
    /// </summary>
    public SceneObject nowParent = null!;

    public static GameStampButtonViewer CreateObject(SceneObject parentObj) =>
        UiKitObjects.Child(nameof(GameStampButtonViewer), parentObj).AddComponent<GameStampButtonViewer>();

    private static int W => UIRoot.manualWidth;

    private static float B => UIMyAnchor.GetBottomAnchorY();

    /// <summary>
    /// These positions are worked out on each read and so follow the current width and bottom
    /// anchor. With a manualWidth of 1000 both out positions have x = 600 and the spectator's in
    /// position x = 393, while the player's in position stays at 188.
    /// </summary>
    public static Vector3 PlayerOutPos => new(W / 2 + 100, B + POS_PLAYER_HEIGHT_OFFSET, 0);
    public static Vector3 PlayerInPos => new(188, B + POS_PLAYER_HEIGHT_OFFSET, 0);
    public static Vector3 SpectorOutPos => new(W / 2 + 100, B + POS_SPECTOR_HEIGHT_OFFSET, 0);
    public static Vector3 SpectorInPos => new(W / 2 - 107, B + POS_SPECTOR_HEIGHT_OFFSET, 0);

    /// <summary>
    /// Meant to run once per bar: it creates new roots and appends to stampButtonList without
    /// clearing it.
    /// </summary>
    public void Init(Action<StampData.StampType>? onClick)
    {
        playerButtonRoot = UiKitObjects.Child(nameof(playerButtonRoot), SceneObject);
        playerButtonRoot.Transform.LocalPosition = PlayerOutPos;
        spectorButtonRoot = UiKitObjects.Child(nameof(spectorButtonRoot), SceneObject);
        spectorButtonRoot.Transform.LocalPosition = SpectorOutPos;

        onoffButton = GameStampButton.CreateObject(playerButtonRoot);
        onoffButton.Init(StampData.StampType.ON_OFF, onClick);
        var config = GameStampButton.CreateObject(playerButtonRoot);
        config.Init(StampData.StampType.CONFIG, onClick);
        // CONFIG must be the first entry, because FanPos and RefreshStamopIcon treat index 0 as
        // CONFIG and count the stamps from index 1.
        stampButtonList.Add(config);
        foreach (var stamp in UserData.instance.GetStampList())
        {
            var b = GameStampButton.CreateObject(playerButtonRoot);
            b.Init(stamp, onClick);
            stampButtonList.Add(b);
        }
        showFlg = false;
        isPlayer = true;
        onFlg = false;
        SetDepth(0);
        SetRoot();
    }

    /// <summary>
    /// The toggle is not in stampButtonList, so work that concerns it too goes through here, while
    /// touch and cool-down loop over the list alone.
    /// </summary>
    private IEnumerable<GameStampButton> AllButtons() => stampButtonList.Prepend(onoffButton);

    /// <summary>The anchor of the current layout off screen, every button under it at scale 0.5 and its origin.</summary>
    public void SetRoot()
    {
        nowParent = isPlayer ? playerButtonRoot : spectorButtonRoot;
        nowParent.Transform.LocalPosition = isPlayer ? PlayerOutPos : SpectorOutPos;
        var scale = isPlayer ? PLAYER_BUTTON_SCALE : SPECTOR_BUTTON_SCALE;
        foreach (var b in AllButtons())
        {
            b.Transform.SetParent(nowParent.Transform, false);
            // A move still running from an earlier opening or closing would pull the button away
            // from the origin set below.
            UiKitObjects.ClearTween(b.SceneObject);
            b.Transform.LocalScale = new Vector3(scale, scale, 1);
            b.Transform.LocalPosition = Vector3.Zero;
            if (isPlayer) b.SetHitScale(165, 200);
            else b.SetHitScale(128, 128);
        }
    }

    /// <summary>Where a listed button stands in the open fan: CONFIG at −75, the k-th stamp at −75 × (5 − k).</summary>
    public static Vector3 FanPos(int listIndex) =>
        listIndex == 0 ? new Vector3(-PLAYER_BUTTON_POS_OFFSET_X, 0, 0) : new Vector3(-PLAYER_BUTTON_POS_OFFSET_X * (5 - (listIndex - 1)), 0, 0);

    /// <summary>
    /// Moves the buttons and leaves onFlg, touch and colour alone; SetOnOff looks after those. The
    /// toggle's target is the origin in both directions, so it stays in place while the others fan
    /// out or fold.
    /// </summary>
    public void OpenCloseButton(bool openFlg, float time)
    {
        var scale = isPlayer ? PLAYER_BUTTON_SCALE : SPECTOR_BUTTON_SCALE;
        if (openFlg)
        {
            onoffButton.Transform.LocalScale = new Vector3(scale, scale, 1);
            MoveButton(onoffButton, Vector3.Zero, time, MyTween.EaseBackOut);
            for (var i = 0; i < stampButtonList.Count; i++)
            {
                stampButtonList[i].Transform.LocalScale = new Vector3(scale, scale, 1);
                // Index 0 goes to x = -75, index 1 to -375 and index 4 to -150, so four stamps
                // fill the places left of CONFIG, the first one farthest out.
                MoveButton(stampButtonList[i], FanPos(i), time, MyTween.EaseBackOut);
            }
        }
        else
        {
            // The origin is where the toggle stands, and SetDepth puts the toggle above the rest,
            // so the folded buttons end up behind it.
            foreach (var b in AllButtons()) MoveButton(b, Vector3.Zero, time, MyTween.EaseExpoOut);
        }
    }

    private static void MoveButton(GameStampButton b, Vector3 to, float time, MyTween.Easing easing)
    {
        // With no time to animate, the button is placed at once; the old tween is cleared first so
        // that it can't move the button off again.
        if (time <= 0f)
        {
            UiKitObjects.ClearTween(b.SceneObject);
            b.Transform.LocalPosition = to;
            return;
        }
        MyTween.Add(b.SceneObject, time, 0f, MyTween.Loop.ONCE).Move(to, easing);
    }

    /// <summary>The listed buttons in order, then the toggle above them.</summary>
    public int SetDepth(int depth)
    {
        // Each call hands its next free depth to the following button. Starting at 30 with CONFIG
        // and four stamps, none with an offSp, the list uses 30 to 39, the toggle 40 and 41, and
        // 42 is returned.
        foreach (var b in stampButtonList) depth = b.SetDepth(depth);
        return onoffButton.SetDepth(depth);
    }

    /// <summary>
    /// Leaves the toggle out, so the bar can still be opened and closed during a slide or a
    /// cool-down.
    /// </summary>
    public void SetHitEnable(bool enabled)
    {
        foreach (var b in stampButtonList) b.SetHitEnable(enabled);
    }

    /// <summary>
    /// The permission is stored in every listed button, CONFIG included, so opening the bar in the
    /// middle of a cool-down doesn't make them touchable. Colour is set separately because
    /// SetHitEnable leaves it unchanged.
    /// </summary>
    public void SetCoolDown(bool coolDownFlg)
    {
        this.coolDownFlg = coolDownFlg;
        SetHitEnable(!coolDownFlg);
        foreach (var b in stampButtonList) b.SetColor(coolDownFlg ? GameStampButton.DISABLE_COLOR : DrawColor.White);
        timeChecker.Set(coolDownFlg ? COOL_DOWN_TIME : 0f);
    }

    protected override void Update()
    {
        // This poll is what ends a cool-down; the sender of a stamp merely starts it.
        if (timeChecker.isTimeOver(true)) SetCoolDown(false);
    }

    public IEnumerator Show(float wait, bool isPlayer)
    {
        // Stored before anything else because SetRoot and OpenCloseButton choose root and scale by
        // it, and Hide later picks its target by it.
        this.isPlayer = isPlayer;
        SetHitEnable(false);
        SetRoot();
        MyTween.Add(nowParent, wait, 0f, MyTween.Loop.ONCE).Move(isPlayer ? PlayerInPos : SpectorInPos, MyTween.EaseExpoOut);
        // SetRoot has just folded every button onto the origin, so a bar that was open has to fan
        // out again while it slides in.
        if (onFlg) OpenCloseButton(true, wait);
        // The extra 0.1 s lets the slide finish before taps are accepted.
        yield return new WaitSeconds(wait + 0.1f);
        showFlg = true;
        // A cool-down that is still running keeps the listed buttons untouchable.
        SetHitEnable(!coolDownFlg);
    }

    /// <summary>
    /// Leaves onFlg as it is, although the fan folds, so the next Show opens the bar again if it
    /// was open. Touch is switched off here and given back by Show.
    /// </summary>
    public IEnumerator Hide(float wait)
    {
        SetHitEnable(false);
        MyTween.Add(nowParent, wait, 0f, MyTween.Loop.ONCE).Move(isPlayer ? PlayerOutPos : SpectorOutPos, MyTween.EaseExpoOut);
        if (onFlg) OpenCloseButton(false, wait);
        showFlg = false;
        yield return new WaitSeconds(wait + 0.1f);
    }

    public void SetOnOff(bool onFlg)
    {
        this.onFlg = onFlg;
        onoffButton.SetOnOff(onFlg);
        foreach (var b in stampButtonList) b.SetOnOff(onFlg);
        // Each button's SetOnOff has just chosen its own colour, so the cool-down grey is put on
        // again.
        if (coolDownFlg)
            foreach (var b in stampButtonList) b.SetColor(GameStampButton.DISABLE_COLOR);
        // For a hidden bar the new state is just stored; the next Show starts folded and opens the
        // fan if onFlg is set.
        if (showFlg) OpenCloseButton(onFlg, 0.3f);
    }

    /// <summary>The buttons after CONFIG take the quick list's stamps in order (as many as exist).</summary>
    public void RefreshStamopIcon()
    {
        var list = UserData.instance.GetStampList();
        // k + 1 steps over CONFIG. With three stamps and four stamp buttons the first three change
        // and the fourth keeps its stamp; with more stamps than buttons the surplus is left out.
        // No listener needs replacing.
        for (var k = 0; k < list.Count && k + 1 < stampButtonList.Count; k++) stampButtonList[k + 1].SetStampType(list[k]);
    }
}

/// <summary>One shown stamp: pops out of the sender's panel, drifts for 0.3 s, stays for 1 s and fades out in 0.2 s.</summary>
public sealed class GameStampObject : Component
{
    /// <summary>
    /// The first word is the viewer's role and the second the sender's. For a watching viewer MY
    /// and ENEMY stand for player 2 and the other player, as GameStampRules.GetViewType decides.
    /// </summary>
    public enum ViewType
    {
        PLAYER_MY = 0,
        PLAYER_ENEMY = 1,
        PLAYER_SPECTOR = 2,
        SPECTOR_MY = 3,
        SPECTOR_ENEMY = 4,
        SPECTOR_SPECTOR = 5,
    }

    public const float ICON_SP_SCALE = 0.5f;
    public const float TWEEN_BASE_TIME = 0.3f;
    /// <summary>
    /// Each START_POS is an offset from the panel, but each END_POS is added to the start point,
    /// not to the panel.
    /// </summary>
    public static readonly Vector3 PLAYER_MY_START_POS = new(-30, -20, 0);
    public static readonly Vector3 PLAYER_MY_END_POS = new(70, 80, 0);
    public static readonly Vector3 PLAYER_ENEMY_START_POS = new(30, 20, 0);
    public static readonly Vector3 PLAYER_ENEMY_END_POS = new(-60, -50, 0);
    public static readonly Vector3 PLAYER_SPECTOR_START_POS = new(-30, 20, 0);
    public static readonly Vector3 PLAYER_SPECTOR_END_POS = new(60, -50, 0);
    public static readonly Vector3 SPECTOR_MY_START_POS = new(-30, -20, 0);
    public static readonly Vector3 SPECTOR_MY_END_POS = new(70, 80, 0);
    public static readonly Vector3 SPECTOR_ENEMY_START_POS = new(30, 20, 0);
    public static readonly Vector3 SPECTOR_ENEMY_END_POS = new(-60, -50, 0);
    public static readonly Vector3 SPECTOR_SEPCTOR_START_POS = new(-30, -20, 0);
    public static readonly Vector3 SPECTOR_SEPCTOR_END_POS = new(60, 50, 0);

    public static readonly IReadOnlyDictionary<ViewType, (Vector3 Start, Vector3 Drift)> FLIGHT = new Dictionary<ViewType, (Vector3, Vector3)>
    {
        [ViewType.PLAYER_MY] = (PLAYER_MY_START_POS, PLAYER_MY_END_POS),
        [ViewType.PLAYER_ENEMY] = (PLAYER_ENEMY_START_POS, PLAYER_ENEMY_END_POS),
        [ViewType.PLAYER_SPECTOR] = (PLAYER_SPECTOR_START_POS, PLAYER_SPECTOR_END_POS),
        [ViewType.SPECTOR_MY] = (SPECTOR_MY_START_POS, SPECTOR_MY_END_POS),
        [ViewType.SPECTOR_ENEMY] = (SPECTOR_ENEMY_START_POS, SPECTOR_ENEMY_END_POS),
        [ViewType.SPECTOR_SPECTOR] = (SPECTOR_SEPCTOR_START_POS, SPECTOR_SEPCTOR_END_POS),
    };

    public CommonNGUISprite iconSp = null!;
    public StampData.StampType stampType;
    public ViewType viewType;
    /// <summary>
    /// Raised at the very end of StartAnimation; GameStampObjectViewer.DeleteCheck removes stamps
    /// by it.
    /// </summary>
    public bool endFlg { get; private set; }

    public Vector3 basePos { get; private set; }

    public static GameStampObject CreateObject(SceneObject parentObj) =>
        UiKitObjects.Child(nameof(GameStampObject), parentObj).AddComponent<GameStampObject>();

    /// <summary>Where the flight starts and where it lands for a panel position and a view type.</summary>
    public static (Vector3 Start, Vector3 End) FlightPath(Vector3 basePos, ViewType viewType)
    {
        // For PLAYER_MY and a panel at (100, 50) the start is (70, 30) and the end (140, 110). A
        // view type missing from the table gives no offsets, so the stamp stays on the panel.
        var (start, drift) = FLIGHT.TryGetValue(viewType, out var f) ? f : (Vector3.Zero, Vector3.Zero);
        var s = basePos + start;
        return (s, s + drift);
    }

    public void Init(Vector3 basePos, StampData.StampType stampType, ViewType viewType)
    {
        this.stampType = stampType;
        this.viewType = viewType;
        this.basePos = basePos;
        endFlg = false;
        Transform.LocalPosition = basePos;
        iconSp = CommonNGUISprite.CreateObject(SceneObject, true);
        var data = StampDataManager.instance.GetStampData(stampType);
        // A stamp without data still gets an empty sprite, so it runs through the animation and is
        // cleaned up like the rest. The cast tells the compiler which Init overload the null is
        // for.
        if (data != null) iconSp.Init(data.atlasName, data.spName);
        else iconSp.Init((SpriteAtlas?)null, string.Empty);
        // Invisible until StartAnimation fades it in, so nothing flashes up at the panel position
        // beforehand.
        iconSp.SetColor(UiKitObjects.ClearWhite);
        // The half size sits on the icon because the animation scales the stamp object itself from
        // zero to one.
        iconSp.Transform.LocalScale = new Vector3(ICON_SP_SCALE, ICON_SP_SCALE, 1);
        iconSp.SetDepth(0);
    }

    public int SetDepth(int depth) => iconSp.SetDepth(depth);

    public void StartAnime() => StartRoutine(StartAnimation());

    /// <summary>
    /// Takes about 1.5 s: 0.3 s of flight, 1 s of rest and 0.2 s of fading. Init must have run,
    /// since the path comes from basePos and viewType and the fades need iconSp.
    /// </summary>
    public IEnumerator StartAnimation()
    {
        var (start, end) = FlightPath(basePos, viewType);
        iconSp.Fade(0f, 1f, 0.1f);
        Transform.LocalScale = Vector3.Zero;
        Transform.LocalPosition = start;
        MyTween.Add(SceneObject, TWEEN_BASE_TIME, 0f, MyTween.Loop.ONCE).Move(end, MyTween.EaseBackOut).Scale(Vector3.One, MyTween.EaseBackOut);
        yield return new WaitSeconds(TWEEN_BASE_TIME);
        yield return new WaitSeconds(1.0);
        iconSp.Fade(0f, 0.2f);
        yield return new WaitSeconds(0.2);
        // The object doesn't destroy itself; it stays in the list, faded out, until the viewer's
        // next sweep.
        endFlg = true;
    }
}

/// <summary>The stamps flying on the table; finished ones are removed every 10 s.</summary>
public sealed class GameStampObjectViewer : Component
{
    public const float TIME_CHECK_SPAN = 10.0f;

    public readonly List<GameStampObject> stampList = new();
    public int baseDepth;
    public TimeChecker timeChecker = TimeChecker.CreateChecker(0f);

    public static GameStampObjectViewer CreateObject(SceneObject parentObj) =>
        UiKitObjects.Child(nameof(GameStampObjectViewer), parentObj).AddComponent<GameStampObjectViewer>();

    public void Init() => timeChecker.Set(TIME_CHECK_SPAN);

    /// <summary>
    /// Applies to stamps pushed from now on; those already flying keep their depth. The same depth
    /// is returned, not the next free one, because no range is reserved for the stamps.
    /// </summary>
    public int SetDepth(int depth)
    {
        baseDepth = depth;
        return depth;
    }

    public GameStampObject PushStamp(Vector3 basePos, StampData.StampType stampType, GameStampObject.ViewType viewType)
    {
        var stamp = GameStampObject.CreateObject(SceneObject);
        // Init comes first because it creates the sprite that SetDepth and the animation use.
        stamp.Init(basePos, stampType, viewType);
        stamp.SetDepth(baseDepth);
        stamp.StartAnime();
        stampList.Add(stamp);
        return stamp;
    }

    protected override void Update()
    {
        if (!timeChecker.isTimeOver(true)) return;
        DeleteCheck();
        timeChecker.Set(TIME_CHECK_SPAN);
    }

    public void DeleteCheck()
    {
        // ToList takes a copy first, since removing from stampList while enumerating it would
        // throw.
        foreach (var s in stampList.Where(s => s.endFlg).ToList())
        {
            SceneObject.Destroy(s.SceneObject);
            stampList.Remove(s);
        }
    }

    /// <summary>
    /// Destroys stamps still in flight as well, unlike DeleteCheck, which waits for endFlg.
    /// </summary>
    public void DeleteAllStamp()
    {
        foreach (var s in stampList) SceneObject.Destroy(s.SceneObject);
        stampList.Clear();
    }
}
