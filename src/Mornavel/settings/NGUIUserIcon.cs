/*
 * Builds and drives one user's icon widget. CreateObject makes the object tree and fills the
 * fields; Init or SetUserId must follow to store the id and run SetIcon, which takes a picture
 * from UserIconCache and hands it to ShowPicture. SetIcon also sets defIconFlg and may arm
 * updateTimeChecker, and Update reads these two to decide when to run it again. Depth, alpha,
 * colour and fade calls go to iconTex, frameSp and the badges in dicAddSprite, while bgSp keeps
 * what CreateObject gave it. After DeleteBgFrame frameSp is null, so the methods that use it test
 * for that first.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using SkiaSharp;
using Mornavel.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Server;
using Mornavel.Ui;
using Mornavel.Ui.Widgets.Common;

namespace Mornavel.Settings;

/// <summary>
/// Shows any user's icon: the icon cache's picture (or the default icon) in a frame, with extra badge sprites
/// that follow its depth, colour and fades. While the default icon stands in for a picture that may still arrive,
/// it asks the cache again once a second. Taps report the user id.
/// </summary>
public class NGUIUserIcon : Component
{
    public enum FrameType
    {
        NORMAL = 0,
        WITH_NAME_BOT = 1,
        WITH_NAME_TOP = 2,
    }

    public const string FRAME_ATLAS_NAME = "UI";
    public const string BG_SP_NAME = "faceicon_bg";
    public const int ICON_SIZE = 110;
    public const int INITIAL_HIT_SIZE = 128;
    public const float ICON_CHECK_RATE = 1.0f;

    public static readonly IReadOnlyDictionary<FrameType, string> FRAME_SP_NAME = new Dictionary<FrameType, string>
    {
        [FrameType.NORMAL] = "faceframe",
        [FrameType.WITH_NAME_BOT] = "faceicon_bord",
        [FrameType.WITH_NAME_TOP] = "faceicon_bord",
    };

    public static readonly IReadOnlyDictionary<FrameType, Vector2> FRAME_SP_SIZE = new Dictionary<FrameType, Vector2>
    {
        [FrameType.NORMAL] = new(128, 128),
        [FrameType.WITH_NAME_BOT] = new(128, 156),
        [FrameType.WITH_NAME_TOP] = new(128, 156),
    };

    /// <summary>
    /// Offsets for the taller frames, which are 156 high instead of 128. With WITH_NAME_BOT the
    /// centre goes to -13, so the frame spans 65 to -91 where NORMAL spans 64 to -64: the top edge
    /// hardly moves and the extra height hangs below.
    /// </summary>
    public static readonly IReadOnlyDictionary<FrameType, Vector3> FRAME_TYPE_POS = new Dictionary<FrameType, Vector3>
    {
        [FrameType.NORMAL] = Vector3.Zero,
        [FrameType.WITH_NAME_BOT] = new(0, -13, 0),
        [FrameType.WITH_NAME_TOP] = new(0, 13, 0),
    };

    /// <summary>
    /// Both name frames use the same sprite; the half turn puts its lower part on top for
    /// WITH_NAME_TOP. Each FrameType needs an entry in all four tables, because SetFrameType
    /// indexes them directly and a missing key throws.
    /// </summary>
    public static readonly IReadOnlyDictionary<FrameType, Vector3> FRAME_TYPE_ROT = new Dictionary<FrameType, Vector3>
    {
        [FrameType.NORMAL] = Vector3.Zero,
        [FrameType.WITH_NAME_BOT] = Vector3.Zero,
        [FrameType.WITH_NAME_TOP] = new(0, 0, -180),
    };

    // One drawable per picture, so the same cached icon is not wrapped again for every widget.
    private static readonly ConditionalWeakTable<SKBitmap, AtlasSprite> Drawables = new();

    public UISprite bgSp = null!;
    public UITexture iconTex = null!;
    public UISprite? frameSp;
    public string userId = string.Empty;
    /// <summary>
    /// True while the default icon is shown and a later look at the cache is wanted. SetIcon sets
    /// it and Update reads it.
    /// </summary>
    public bool defIconFlg;
    public Action<string>? onClickAction;
    public readonly OrderedDictionary<string, CommonNGUISprite> dicAddSprite = new(StringComparer.Ordinal);
    /// <summary>
    /// Null until Init, SetUserId or ArmTimer makes one; Update does nothing while it is null.
    /// </summary>
    public TimeChecker? updateTimeChecker;

    private BoxCollider _collider = null!;

    /// <summary>The picture shown now.</summary>
    public SKBitmap? iconPicture { get; private set; }

    /// <summary>The tap area on the widget's root object.</summary>
    public BoxCollider hitCollider => _collider;

    /// <summary>Makes the widget (background, icon, frame, tap area) under the parent.</summary>
    public static NGUIUserIcon CreateObject(SceneObject parentObj)
    {
        var go = UiKitObjects.Child(nameof(NGUIUserIcon), parentObj);
        var collider = go.AddComponent<BoxCollider>();
        collider.size = new Vector3(INITIAL_HIT_SIZE, INITIAL_HIT_SIZE, 0);
        var atlas = HanafudaUtil.LoadResourceAtlas(FRAME_ATLAS_NAME);
        var bg = UiKitObjects.Child("Bg", go).AddComponent<UISprite>();
        bg.atlas = atlas;
        bg.spriteName = BG_SP_NAME;
        bg.SetDimensions(ICON_SIZE, ICON_SIZE);
        var tex = UiKitObjects.Child("Icon", go).AddComponent<UITexture>();
        tex.SetDimensions(ICON_SIZE, ICON_SIZE);
        var frame = UiKitObjects.Child("Frame", go).AddComponent<UISprite>();
        frame.atlas = atlas;
        frame.spriteName = FRAME_SP_NAME[FrameType.NORMAL];
        frame.SetDimensions(128, 128);
        var icon = go.AddComponent<NGUIUserIcon>();
        icon.bgSp = bg;
        icon.iconTex = tex;
        icon.frameSp = frame;
        // SetFrameType, which Init calls, resizes this collider, so it must be set before the
        // widget is handed out.
        icon._collider = collider;
        return icon;
    }

    public void Init(string userId, FrameType frameType)
    {
        SetFrameType(frameType);
        // A null id is kept as an empty string, which SetIcon treats as a user without a profile.
        this.userId = userId ?? string.Empty;
        updateTimeChecker = TimeChecker.CreateChecker(0f);
        SetIcon();
        // The handler is assigned, not added, so a second Init does not make a tap report twice.
        // It reads userId and onClickAction at the time of the tap, so later changes to either
        // need no new wiring.
        UIEventListener.Get(SceneObject).onClick = _ => OnClickAction();
    }

    public void SetUserId(string userId)
    {
        this.userId = userId ?? string.Empty;
        // A new checker replaces the previous user's, so a wait armed for that user does not delay
        // this one.
        updateTimeChecker = TimeChecker.CreateChecker(0f);
        SetIcon();
    }

    /// <summary>Frame picture, turn, size and place by the type; the tap area follows the frame, 1.2 times larger.</summary>
    public void SetFrameType(FrameType frameType)
    {
        // Once the frame is deleted the tap area is left alone too, as its size comes from the
        // frame.
        if (frameSp == null) return;
        frameSp.spriteName = FRAME_SP_NAME[frameType];
        frameSp.Transform.LocalEulerAngles = FRAME_TYPE_ROT[frameType];
        var size = FRAME_SP_SIZE[frameType];
        frameSp.SetDimensions((int)MathF.Ceiling(size.X), (int)MathF.Ceiling(size.Y));
        var pos = FRAME_TYPE_POS[frameType];
        frameSp.Transform.LocalPosition = pos;
        // Size and centre are scaled by the same factor, so the area is the frame's rectangle
        // grown about the root. WITH_NAME_BOT gives 153.6 by 187.2 with its centre at y -15.6.
        _collider.size = new Vector3(frameSp.width * 1.2f, frameSp.height * 1.2f, 0);
        _collider.center = pos * 1.2f;
    }

    public void SetUpdateIcon() => SetIcon();

    /// <summary>
    /// Each step returns the next free depth for the one after it. SetDepth(5) puts the icon at 5,
    /// the frame at 6 and the first badge at 7; without a frame the badges start at 6. The result
    /// is where a caller can go on.
    /// </summary>
    public int SetDepth(int depth) => SetDepthAddSp(SetDepthFrame(SetDepthIcon(depth)));

    public int SetDepthIcon(int depth)
    {
        iconTex.depth = depth;
        return depth + 1;
    }

    public int SetDepthFrame(int depth)
    {
        if (frameSp == null) return depth;
        frameSp.depth = depth;
        return depth + 1;
    }

    /// <summary>
    /// Badges are taken in the order they were added, and the depth each returns is the start of
    /// the next.
    /// </summary>
    public int SetDepthAddSp(int depth)
    {
        foreach (var sp in dicAddSprite.Values) depth = sp.SetDepth(depth);
        return depth;
    }

    public void SetAlpha(float alpha)
    {
        iconTex.alpha = alpha;
        if (frameSp != null) frameSp.alpha = alpha;
        foreach (var sp in dicAddSprite.Values)
        {
            // Only A is replaced, so a badge keeps its own tint; SetColor below overwrites the
            // whole colour instead.
            var c = sp.GetColor();
            sp.SetColor(c with { A = alpha });
        }
    }

    public void SetColor(DrawColor color)
    {
        iconTex.color = color;
        if (frameSp != null) frameSp.color = color;
        foreach (var sp in dicAddSprite.Values) sp.SetColor(color);
    }

    /// <summary>
    /// Each fade starts from the present alpha, so a call made halfway through another fade goes on
    /// from there without a jump.
    /// </summary>
    public void Fade(float alpha, float duration)
    {
        MyTween.Add(iconTex.SceneObject, duration, 0f, MyTween.Loop.ONCE).FadeUIWidget(iconTex.alpha, alpha, MyTween.EaseLiner);
        if (frameSp != null)
            MyTween.Add(frameSp.SceneObject, duration, 0f, MyTween.Loop.ONCE).FadeUIWidget(frameSp.alpha, alpha, MyTween.EaseLiner);
        foreach (var sp in dicAddSprite.Values) sp.Fade(alpha, duration);
    }

    public void SetClickEnable(bool enabled) => _collider.Enabled = enabled;

    public void SetClickAction(Action<string>? onClickAction) => this.onClickAction = onClickAction;

    /// <summary>Tap area size; its centre stays.</summary>
    public void SetClickSize(int width, int height) => _collider.size = new Vector3(width, height, 0);

    /// <summary>Adds a badge under the key; a key already used keeps its first sprite.</summary>
    public void AddSprite(string key, CommonNGUISprite sp)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(sp);
        dicAddSprite.TryAdd(key, sp);
    }

    public void DeleteBgFrame()
    {
        // A second call finds null and does nothing. Clearing the field below keeps later depth,
        // colour and fade calls off the destroyed object.
        if (frameSp == null) return;
        frameSp.SceneObject.Destroy();
        frameSp = null;
    }

    /// <summary>A tap reports the user id to the handler; no sound.</summary>
    public void OnClickAction() => onClickAction?.Invoke(userId);

    protected override void Update()
    {
        if (defIconFlg && updateTimeChecker != null && updateTimeChecker.isTimeOver(true)) SetIcon();
    }

    private void SetIcon()
    {
        // Cleared first, so the returns below for the player's own icon and for a user without an
        // icon leave the repeated asking off.
        defIconFlg = false;
        var cache = UserIconCache.instance;
        // Falls back from the user's picture to the default icon. With no cache the picture is
        // null and isDefault is false, so an empty texture is shown and no retry is wanted.
        var picture = cache?.GetUserIcon(userId) ?? cache?.GetDefaultIcon();
        var isDefault = cache != null && cache.isDefaultIcon(picture);
        if (!string.IsNullOrEmpty(userId) && userId == UserData.instance.userInfo.userId)
        {
            ShowPicture(picture);
            return;
        }
        var profile = string.IsNullOrEmpty(userId) ? null : GlobalData.instance.GetUserInfo(userId);
        if (profile == null)
        {
            // Nothing is known of the user yet, so a default icon is asked for again after a
            // second. The timer is armed even when a real picture was found; Update then ignores
            // it because defIconFlg is false.
            defIconFlg = isDefault;
            ArmTimer();
            ShowPicture(picture);
            return;
        }
        // The profile says there is no icon, so the picture found is final.
        if (!profile.iconFlg)
        {
            ShowPicture(picture);
            return;
        }
        defIconFlg = isDefault;
        if (!isDefault)
        {
            ShowPicture(picture);
            return;
        }
        var friend = FriendDataManager.instance.GetFrinedData(userId);
        var state = profile.iconState;
        // For a friend, or a request in either direction, three icon states arm the timer; for
        // others, including a null friend, just USER_ICON_STATE_OK does. With
        // USER_ICON_STATE_SOME_NG a friend's icon is therefore timed again and a stranger's is
        // not.
        var canCome = friend is { friendState: AppConstants.FriendState.REQUEST or AppConstants.FriendState.REQUESTED or AppConstants.FriendState.OK }
            ? state is AppConstants.USER_ICON_STATE_NONE_CHECK or AppConstants.USER_ICON_STATE_OK or AppConstants.USER_ICON_STATE_SOME_NG
            : state == AppConstants.USER_ICON_STATE_OK;
        if (canCome) ArmTimer();
        ShowPicture(picture);
    }

    private void ArmTimer()
    {
        // SetUpdateIcon can get here before Init has made a checker.
        updateTimeChecker ??= TimeChecker.CreateChecker(0f);
        updateTimeChecker.Set(ICON_CHECK_RATE);
    }

    private void ShowPicture(SKBitmap? picture)
    {
        iconPicture = picture;
        iconTex.mainTexture = DrawableOf(picture);
        // The size is set again after each texture change, so the icon stays 110 square whatever
        // the picture measures.
        iconTex.SetDimensions(ICON_SIZE, ICON_SIZE);
    }

    /// <summary>The drawable of an icon picture, made once per picture.</summary>
    internal static AtlasSprite? DrawableOf(SKBitmap? picture) =>
        picture == null ? null : Drawables.GetValue(picture, static b => new AtlasSprite("userIcon", b));
}
