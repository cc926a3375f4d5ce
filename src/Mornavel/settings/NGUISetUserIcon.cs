/*
 * Shows the user's own icon and carries a tap through a chain of dialogs, a file picker and an
 * upload, while OwnIconPicture checks and scales the chosen file. Init must follow CreateObject,
 * since it creates the dialogs, the connector and the tap handler. OnIconClick leads to the
 * warning dialog, its confirm button to the picker, and OnFinishDialog either straight to the
 * upload or, for registered users, through a second confirmation first. The steps are coroutines
 * whose waits match the dialog animations, and closing a dialog, dismissing a notice or completing
 * an upload calls onFinish. The new picture reaches the screen through UserIconCache, which
 * UpdateIcon reads.
 */
using System.Collections;
using System.Numerics;
using SkiaSharp;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Server;
using Mornavel.Ui;
using Mornavel.Ui.Widgets.Common;
using Mornavel.Ui.Widgets.Dialogs;

namespace Mornavel.Settings;

/// <summary>
/// The own icon, which runs the whole icon change when tapped: the warning about acceptable pictures, the
/// once-a-day rule, the picture picker, the upload (CHNAGE_ICON) and the update of the icon cache and the user's
/// data. The owner passes the panel for the dialogs and two callbacks that bracket the flow; <c>onFinish</c> is
/// called exactly once on every path. The widget turns its tap area off when tapped; the owner turns it on again.
/// </summary>
public class NGUISetUserIcon : Component
{
    public const float WARNING_DIALOG_ANIME_TIME = 0.3f;
    public const float MESSAGE_DIALOG_ANIME_TIME = 0.3f;
    public const float ONE_DAY_DIALOG_ANIME_TIME = 0.3f;
    public const int ICON_SIZE = 110;

    public const string COMMON_ONE_DAY_MSG = "アイコンの変更は１日１回です。\n日付が変わるまでお待ち下さい。";
    public const string COMMON_CANCEL_MSG = "キャンセルしました。";
    /// <summary>
    /// Shown when the picker reports a cancel; COMMON_CANCEL_MSG is used when it reports none but
    /// the path is empty or the file does not exist.
    /// </summary>
    public const string IOS_CANCEL_MSG = "画像の選択が行えない場合には\niPhoneの設定をご確認ください。\n\n[設定]→[プライバシー]→\n[写真]から「Mornavel」の\n設定をオンにしてください。";
    public const string COMMON_ERROR_MSG = "エラーが発生しました。\n\nアイコンの設定に\n失敗しました。";
    public const string TOO_LARGE_MSG = "画像ファイルが大きすぎます。\n\n5MB以下の画像を\n選んでください。";

    public static readonly IReadOnlyDictionary<CommonNGUILabel.ParamType, object> HELP_LABEL_PARAM =
        NameDialogParts.Preset(UIWidget.Pivot.Top, new Vector3(0, 250, 0), 32, 560, 200,
            "公序良俗に反した画像、\nまたは不快な画像をアイコンに\n使用しないでください。\n\n詳細はヘルプをご確認ください。");

    public static readonly IReadOnlyDictionary<CommonNGUILabel.ParamType, object> CONFIRM_LABEL_PARAM =
        NameDialogParts.Preset(UIWidget.Pivot.Top, new Vector3(0, -70, 0), 32, 560, 150,
            "悪質な画像が確認された場合には\nアカウントの停止などの\n処置をとらせていただきます。");

    public static readonly IReadOnlyDictionary<CommonNGUILabel.ParamType, object> ONE_DAY_CONFIRM_LABEL_PARAM = new Dictionary<CommonNGUILabel.ParamType, object>
    {
        [CommonNGUILabel.ParamType.PIVOT] = UIWidget.Pivot.Top,
        [CommonNGUILabel.ParamType.POS] = new Vector3(0, 120, 0),
        [CommonNGUILabel.ParamType.TEXT] = "アイコンの変更は\n1日1回までです。\n\n変更してもよろしいでしょうか？",
    };

    public UISprite bgSp = null!;
    public UITexture iconTex = null!;
    public UISprite frameSp = null!;
    public CommonNGUIDialog warningDialog = null!;
    public CommonNGUIDialog messageDialog = null!;
    public CommonNGUIDialog onedayDialog = null!;
    public NGUIConnectDialog connectDialog = null!;
    public ConnectObject connector = null!;
    public Action? onStart;
    public Action? onFinish;

    private BoxCollider _collider = null!;
    /// <summary>
    /// True from just before the connect dialog is shown until the request is done; it keeps the
    /// dialog from being shown a second time while it is up.
    /// </summary>
    private bool _connectShown;

    public BoxCollider hitCollider => _collider;

    /// <summary>The picture the widget shows.</summary>
    public SKBitmap? iconPicture { get; private set; }

    /// <summary>
    /// Builds only the visible icon: background, picture and frame as children, with the collider
    /// on the root object, where Init attaches the click listener. The dialogs do not exist until
    /// Init.
    /// </summary>
    public static NGUISetUserIcon CreateObject(SceneObject parentObj)
    {
        var go = UiKitObjects.Child(nameof(NGUISetUserIcon), parentObj);
        var collider = go.AddComponent<BoxCollider>();
        collider.size = new Vector3(NGUIUserIcon.INITIAL_HIT_SIZE, NGUIUserIcon.INITIAL_HIT_SIZE, 0);
        var atlas = HanafudaUtil.LoadResourceAtlas(NGUIUserIcon.FRAME_ATLAS_NAME);
        var bg = UiKitObjects.Child("Bg", go).AddComponent<UISprite>();
        bg.atlas = atlas;
        bg.spriteName = NGUIUserIcon.BG_SP_NAME;
        bg.SetDimensions(ICON_SIZE, ICON_SIZE);
        var tex = UiKitObjects.Child("Icon", go).AddComponent<UITexture>();
        tex.SetDimensions(ICON_SIZE, ICON_SIZE);
        var frame = UiKitObjects.Child("Frame", go).AddComponent<UISprite>();
        frame.atlas = atlas;
        frame.spriteName = NGUIUserIcon.FRAME_SP_NAME[NGUIUserIcon.FrameType.NORMAL];
        frame.SetDimensions(128, 128);
        var c = go.AddComponent<NGUISetUserIcon>();
        c.bgSp = bg;
        c.iconTex = tex;
        c.frameSp = frame;
        c._collider = collider;
        return c;
    }

    /// <summary>
    /// Builds the dialogs under uiPanel and not under the icon, so they do not move with it. It
    /// creates new dialogs and a new connector on each call, so call it once per widget.
    /// </summary>
    public void Init(SceneObject uiPanel, Action? onStart, Action? onFinish, int dialogDepth, float dialogAlphaLimit)
    {
        ArgumentNullException.ThrowIfNull(uiPanel);
        this.onStart = onStart;
        this.onFinish = onFinish;

        messageDialog = CommonNGUIDialog.CreateObject(uiPanel, false);
        messageDialog.Init(true, dialogAlphaLimit);
        messageDialog.SetSize(540, 350, false);

        warningDialog = CommonNGUIDialog.CreateObject(uiPanel, false);
        warningDialog.Init(false, dialogAlphaLimit);
        warningDialog.SetSize(600, 600, false);
        NameDialogParts.Label(warningDialog, "help", HELP_LABEL_PARAM);
        NameDialogParts.Label(warningDialog, "confirm", CONFIRM_LABEL_PARAM);
        // When true, confirm stands left at x = -150 and cancel right at x = 150; otherwise they
        // are mirrored.
        var left = OptionData.instance.positiveButtonPos;
        NameDialogParts.Button(warningDialog, "help", CommonNGUIButton.ImageIndex.HELP, Vector3.Zero, 0.8f, JumpWebHelp, SoundManager.SeType.SELECT);
        NameDialogParts.Button(warningDialog, "confirm", CommonNGUIButton.ImageIndex.KAKUNIN, new Vector3(left ? -150 : 150, -250, 0), 0.8f,
            OpenPicker, SoundManager.SeType.SELECT);
        NameDialogParts.Button(warningDialog, "cancel", CommonNGUIButton.ImageIndex.CANCEL, new Vector3(left ? 150 : -150, -250, 0), 0.8f,
            () => StartRoutine(Close(warningDialog)), SoundManager.SeType.CANCEL);
        warningDialog.SceneObject.SetActive(false);

        onedayDialog = CommonNGUIDialog.CreateObject(uiPanel, false);
        onedayDialog.Init(true, dialogAlphaLimit);
        onedayDialog.SetSize(540, 360, false);
        onedayDialog.GetLabel(CommonNGUIDialog.DEFAULT_MSG_LABEL_KEY)!.SetParam(ONE_DAY_CONFIRM_LABEL_PARAM);
        // The yes button has no action yet because it needs the path of the chosen file;
        // OnFinishDialog sets it before this dialog is shown.
        NameDialogParts.Button(onedayDialog, "yes", CommonNGUIButton.ImageIndex.OK, new Vector3(-130, -110, 0), 0.8f, null, SoundManager.SeType.SELECT);
        NameDialogParts.Button(onedayDialog, "no", CommonNGUIButton.ImageIndex.CANCEL, new Vector3(130, -110, 0), 0.8f,
            () => StartRoutine(Close(onedayDialog)), SoundManager.SeType.CANCEL);
        onedayDialog.SceneObject.SetActive(false);

        connectDialog = NGUIConnectDialog.CreateObject(uiPanel);
        connectDialog.Init();

        UIEventListener.Get(SceneObject).onClick = _ => OnIconClick();
        connector = ConnectObject.CreateObject();
        connector.Init(ConnectType.CHNAGE_ICON);
        UpdateIcon();
        SetDepth(0);
        SetDialogDepth(dialogDepth);
    }

    /// <summary>
    /// Background and picture share one depth and the frame lies one above. Starting at 10, they
    /// get 10, 10 and 11, and 12 is returned as the next free depth.
    /// </summary>
    public int SetDepth(int depth)
    {
        bgSp.depth = depth;
        iconTex.depth = depth;
        frameSp.depth = depth + 1;
        return depth + 2;
    }

    /// <summary>
    /// Each dialog starts at the depth the previous one returned, so the connect dialog ends up
    /// last in the order.
    /// </summary>
    public int SetDialogDepth(int depth)
    {
        depth = messageDialog.SetDepth(depth);
        depth = warningDialog.SetDepth(depth);
        depth = onedayDialog.SetDepth(depth);
        return connectDialog.SetDepth(depth);
    }

    public void SetClickActionEnable(bool enabled) => _collider.Enabled = enabled;

    public void UpdateIcon()
    {
        var cache = UserIconCache.instance;
        // Without a cache the widget keeps what it shows now.
        if (cache == null) return;
        // A user without a cached icon gets the default picture.
        iconPicture = cache.GetUserIcon(UserData.instance.userInfo.userId) ?? cache.ICON_DEFAULT;
        iconTex.mainTexture = NGUIUserIcon.DrawableOf(iconPicture);
        iconTex.SetDimensions(ICON_SIZE, ICON_SIZE);
    }

    public void JumpWebHelp() => Util.OpenURL((AppConstants.CONNECT_URL_BASE ?? string.Empty) + AppConstants.HELP_ICON_URL);

    /// <summary>
    /// Decides three things: whether the daily limit applies, whether the second confirmation
    /// appears, and how a finished upload is recorded. A missing flag reads as 0 and so counts as
    /// not registered.
    /// </summary>
    private static bool registered => UserData.instance.GetSaveParam(UserData.SaveType.INIT_FLG, 0) == 2;

    /// <summary>A tap on the icon: the flow starts.</summary>
    public void OnIconClick()
    {
        SoundManager.instance.PlaySe(SoundManager.SeType.SELECT, 1f, 0f, true);
        // Taps are switched off before anything else in the flow begins, so a second tap cannot
        // start a second flow beside this one.
        SetClickActionEnable(false);
        onStart?.Invoke();
        // The tests run left to right and stop at the first true one: unregistered users and users
        // whose icon state is NG pass without the daily check, which decides only for the rest.
        var allowed = !registered || UserData.instance.userInfo.iconState == AppConstants.USER_ICON_STATE_NG || UserData.instance.CheckCanChangeUserIcon();
        if (!allowed)
        {
            StartRoutine(ShowMessageDialog(COMMON_ONE_DAY_MSG));
            return;
        }
        StartRoutine(ShowDialog(warningDialog, WARNING_DIALOG_ANIME_TIME));
    }

    private void OpenPicker() => DialogPlugin.instance.ShowFileSelectDialog(OnFinishDialog);

    /// <summary>The picker's answer.</summary>
    public void OnFinishDialog(string filePath, bool cancelled)
    {
        // A file that has vanished since it was picked is treated like an empty path and ends with
        // a notice instead of an upload.
        if (cancelled || string.IsNullOrEmpty(filePath) || !File.Exists(filePath))
        {
            StartRoutine(ShowMessageDialog(cancelled ? IOS_CANCEL_MSG : COMMON_CANCEL_MSG));
            return;
        }
        if (registered)
        {
            // Set on each pick so the button uploads the newest path. It must come before the
            // dialog is shown, because ShowDialog enables only buttons that have an action.
            onedayDialog.GetButton("yes")!.SetClickAction(() => StartRoutine(HideThenUpload(onedayDialog, filePath)));
            StartRoutine(SwapToOneDay());
            return;
        }
        StartRoutine(HideThenUpload(warningDialog, filePath));
    }

    private IEnumerator SwapToOneDay()
    {
        warningDialog.SetClickActionEnableAll(false);
        // There is no wait after this call, so the warning fades out while the second dialog fades
        // in.
        warningDialog.Hide(WARNING_DIALOG_ANIME_TIME);
        yield return ShowDialog(onedayDialog, ONE_DAY_DIALOG_ANIME_TIME);
    }

    /// <summary>
    /// Does not wait after hiding the dialog, because StartConnectChangeIcon begins with a wait of
    /// the same 0.3 seconds.
    /// </summary>
    private IEnumerator HideThenUpload(CommonNGUIDialog shown, string filePath)
    {
        shown.SetClickActionEnableAll(false);
        shown.Hide(0.3f);
        yield return StartConnectChangeIcon(filePath);
    }

    /// <summary>Reads and fits the picture, uploads it, and on success stores and shows it.</summary>
    public IEnumerator StartConnectChangeIcon(string filePath)
    {
        // Lets the dialog that was just hidden finish its animation before the file is read and
        // decoded.
        yield return new WaitSeconds(0.3f);
        var picture = OwnIconPicture.Load(filePath, out var refusal);
        if (picture == null)
        {
            // Only an oversized file gets its own text; other refusals share the general error,
            // with a marker added in debug builds to tell them from a failed connection.
            var text = refusal == OwnIconPicture.Refusal.TooLarge ? TOO_LARGE_MSG : COMMON_ERROR_MSG + (EngineBuild.IsDebugBuild ? "\nicon error" : string.Empty);
            yield return ShowMessageDialog(text);
            yield break;
        }
        if (!_connectShown)
        {
            _connectShown = true;
            yield return connectDialog.Show(0.5f);
        }
        // The connector is kept between uploads, so it is initialised again first and then given
        // the form fields of this request; Connect must come last.
        connector.Init(ConnectType.CHNAGE_ICON);
        connector.SetTypeFormData(ConnectObject.CSK_USER_ID, UserData.instance.userInfo.userId);
        connector.SetTypeFormData(ConnectObject.CSK_APP_VER, AppConstants.APP_VERSION);
        connector.SetTypeFormData(ConnectObject.CSK_ICON, OwnIconPicture.EncodePng(picture));
        connector.Connect(3);
        while (!connector.isDone) yield return new WaitSeconds(0.1f);
        _connectShown = false;
        yield return connectDialog.Hide(0.5f);
        if (connector.errorFlg)
        {
            // After a failed upload nothing else holds the picture, so it is released here. On
            // success it is handed to the cache and must stay alive, because it is what the icon
            // displays.
            picture.Dispose();
            yield return ShowMessageDialog(COMMON_ERROR_MSG + (EngineBuild.IsDebugBuild ? "\nconnect error" : string.Empty));
            yield break;
        }
        var info = UserData.instance.userInfo;
        // The cache must be filled before UpdateIcon runs, as that method takes the picture from
        // the cache and would otherwise show the earlier one.
        UserIconCache.instance?.SetCache(info.userId, info.iconVer, picture);
        info.iconState = AppConstants.USER_ICON_STATE_NONE_CHECK;
        UpdateIcon();
        // Registered users are recorded through SetChangeUserIcon; for others the changed user
        // data is only saved.
        if (registered) UserData.instance.SetChangeUserIcon();
        else UserData.instance.Save();
        onFinish?.Invoke();
    }

    /// <summary>
    /// Buttons stay off until the opening animation is over, so a tap cannot act on a half-open
    /// dialog. Afterwards only buttons with an action are enabled.
    /// </summary>
    private static IEnumerator ShowDialog(CommonNGUIDialog dialog, float time)
    {
        dialog.SetClickActionEnableAll(false);
        dialog.Show(time);
        yield return new WaitSeconds(time);
        foreach (var b in dialog.dicButton.Values)
            if (b.onClickAction != null) b.SetClickActionEnable(true);
    }

    /// <summary>
    /// Ends the flow without a change: the owner hears of it through onFinish only after the 0.3
    /// second closing animation.
    /// </summary>
    private IEnumerator Close(CommonNGUIDialog dialog)
    {
        dialog.SetClickActionEnableAll(false);
        dialog.Hide(0.3f);
        yield return new WaitSeconds(0.3f);
        onFinish?.Invoke();
    }

    /// <summary>Shows a notice; a tap anywhere hides it and ends the flow.</summary>
    public IEnumerator ShowMessageDialog(string msg)
    {
        // The warning may still be open or already closing. Hide is called only if it still counts
        // as shown, but the wait applies in both cases, so the notice does not open over it.
        if (warningDialog.SceneObject.ActiveSelf)
        {
            warningDialog.SetClickActionEnableAll(false);
            if (warningDialog.showFlg) warningDialog.Hide(WARNING_DIALOG_ANIME_TIME);
            yield return new WaitSeconds(WARNING_DIALOG_ANIME_TIME);
        }
        yield return messageDialog.ShowCoroutine(MESSAGE_DIALOG_ANIME_TIME, msg, () => StartRoutine(HideMessage()));
    }

    /// <summary>
    /// Runs when the notice is dismissed. Each refusal, cancel and error notice ends here, so
    /// onFinish is called here and not where the message was raised.
    /// </summary>
    private IEnumerator HideMessage()
    {
        messageDialog.Hide(MESSAGE_DIALOG_ANIME_TIME);
        yield return new WaitSeconds(MESSAGE_DIALOG_ANIME_TIME);
        onFinish?.Invoke();
    }
}

/// <summary>
/// Turns a picture file into the own icon: PNG or JPEG only, at most <see cref="MAX_FILE_BYTES"/> bytes and
/// <see cref="MAX_SIDE"/> pixels a side, cropped to its centre square and scaled to 128 × 128.
/// </summary>
public static class OwnIconPicture
{
    public const int ICON_PIXELS = 128;
    /// <summary>
    /// Equals 5,242,880 bytes. A file of exactly this size is accepted; one byte more is refused as
    /// TooLarge.
    /// </summary>
    public const long MAX_FILE_BYTES = 5L * 1024 * 1024;
    public const int MAX_SIDE = 8192;

    /// <summary>
    /// TooLarge covers both too many bytes and too many pixels. NotAPicture is the answer for the
    /// rest: missing, unreadable or empty files, other formats and failed decoding.
    /// </summary>
    public enum Refusal
    {
        None,
        TooLarge,
        NotAPicture,
    }

    /// <summary>The fitted picture, or null with the reason.</summary>
    public static SKBitmap? Load(string path, out Refusal refusal)
    {
        // Set up front so that each early return below already carries a reason; only the size
        // check changes it.
        refusal = Refusal.NotAPicture;
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return null;
            // The length is checked before reading, so an oversized file is never loaded into
            // memory. Fit repeats the check for callers that pass bytes directly.
            if (info.Length > MAX_FILE_BYTES)
            {
                refusal = Refusal.TooLarge;
                return null;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only I/O and access errors turn into a refusal, with the cause logged; other
            // exceptions go on to the caller.
            EngineLog.LogWarning("the icon picture could not be read: " + e.Message);
            return null;
        }
        var picture = Fit(bytes, out refusal);
        return picture;
    }

    /// <summary>The fitted picture of the bytes, or null with the reason.</summary>
    public static SKBitmap? Fit(byte[] bytes, out Refusal refusal)
    {
        refusal = Refusal.NotAPicture;
        if (bytes.Length == 0) return null;
        if (bytes.Length > MAX_FILE_BYTES)
        {
            refusal = Refusal.TooLarge;
            return null;
        }
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        // The format is recognised from the content, so the file's extension plays no part.
        if (codec == null || codec.EncodedFormat is not (SKEncodedImageFormat.Png or SKEncodedImageFormat.Jpeg)) return null;
        var w = codec.Info.Width;
        var h = codec.Info.Height;
        if (w <= 0 || h <= 0) return null;
        // Width and height come from the codec before any pixels are decoded, so a small file that
        // claims huge dimensions is refused without allocating its full bitmap.
        if (w > MAX_SIDE || h > MAX_SIDE)
        {
            refusal = Refusal.TooLarge;
            return null;
        }
        using var decoded = SKBitmap.Decode(codec);
        if (decoded == null) return null;
        var side = Math.Min(w, h);
        // For a picture of 1000 × 600, side is 600 and the cut starts at x = 200, y = 0, dropping
        // 200 pixels on the left and right. An odd difference rounds down, leaving the extra pixel
        // on the right or bottom.
        var src = SKRectI.Create((w - side) / 2, (h - side) / 2, side, side);
        // Not in a using, unlike the other bitmaps and images here: it is returned, and the caller
        // must dispose of it or pass it on.
        var result = new SKBitmap(new SKImageInfo(ICON_PIXELS, ICON_PIXELS, SKColorType.Bgra8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(result))
        using (var paint = new SKPaint { IsAntialias = true })
        using (var image = SKImage.FromBitmap(decoded))
        {
            // Drawing blends over what is already there, so the canvas is cleared first to keep
            // transparent areas of a PNG transparent.
            canvas.Clear(SKColors.Transparent);
            // Mipmaps average the source when it is shrunk a lot, for example from 4000 to 128
            // pixels, where linear filtering alone would skip pixels and look jagged.
            canvas.DrawImage(image, src, SKRect.Create(0, 0, ICON_PIXELS, ICON_PIXELS), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);
        }
        refusal = Refusal.None;
        return result;
    }

    public static byte[] EncodePng(SKBitmap picture)
    {
        using var image = SKImage.FromBitmap(picture);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        // ToArray copies the bytes out, so the result stays valid after the image and data are
        // disposed. The picture itself stays with the caller.
        return data.ToArray();
    }
}
