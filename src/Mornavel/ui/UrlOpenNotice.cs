using System.Numerics;
using Mornavel.Ads;
using Mornavel.Engine.Core;
using Mornavel.Engine.Platform;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Text;
using Mornavel.Engine.Ui;
using Mornavel.Ui.Art;
using Mornavel.Ui.Widgets.Common;

namespace Mornavel.Ui;

/// <summary>
/// Tells the player when a button's link could not be opened on this desktop (no mail program, no browser, or no
/// opener at all): a notice over every screen for a few seconds, naming the address so the player can use it by
/// hand. It lives on the desktop's overlay (<see cref="StandInOverlay"/>) and is made on the first failure.
/// </summary>
public sealed class UrlOpenNotice : Component
{
    static UrlOpenNotice() => RunState.Track(typeof(UrlOpenNotice));

    public const string MAIL_TEXT = "メールアプリを開けませんでした。\n{0} 宛てにメールでお問い合わせください。";
    public const string MAIL_NO_ADDRESS_TEXT = "メールアプリを開けませんでした。\nメールアプリの設定をご確認ください。";
    public const string LINK_TEXT = "ページを開けませんでした。\nブラウザで次のアドレスを開いてください。\n{0}";
    /// <summary>How many characters of a page's address the notice shows at most.</summary>
    public const int SHOWN_ADDRESS_LENGTH = 120;
    public const float SHOW_SECONDS = 5f;
    public const int WIDTH = 600;
    public const int HEIGHT = 210;

    private static UrlOpenNotice? _instance;

    public CommonNGUISprite bgSp = null!;
    public CommonNGUILabel label = null!;
    private float _hideAt;

    /// <summary>The notice now made, or none.</summary>
    public static UrlOpenNotice? instance => _instance != null && !_instance.IsBeingDestroyed ? _instance : null;

    /// <summary>Whether the notice is showing.</summary>
    public bool isShowing => SceneObject.ActiveSelf;

    /// <summary>Hooks the notice to the engine's report of links the desktop could not open.</summary>
    public static void Install() => EngineApp.UrlOpenFailed = Show;

    /// <summary>
    /// What the notice says for a link: the mail address of a mail link (a mail with no recipient says only that the
    /// mail program could not be opened), else the page's address as a person reads it: its escapes decoded, line
    /// breaks as spaces.
    /// </summary>
    public static string TextFor(string url)
    {
        var culture = System.Globalization.CultureInfo.InvariantCulture;
        if (url.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase))
        {
            var end = url.IndexOf('?', StringComparison.Ordinal);
            var address = OneLine(DecodeForm(url[7..(end < 0 ? url.Length : end)])).Trim();
            return address.Length == 0 ? MAIL_NO_ADDRESS_TEXT : string.Format(culture, MAIL_TEXT, TextMarkup.Escape(address));
        }
        var readable = ReadableAddress(url);
        var shown = readable.Length > SHOWN_ADDRESS_LENGTH ? readable[..SHOWN_ADDRESS_LENGTH] + "…" : readable;
        return string.Format(culture, LINK_TEXT, TextMarkup.Escape(shown));
    }

    /// <summary>The address with its escapes decoded (the game's links escape their texts in form style), on one line.</summary>
    internal static string ReadableAddress(string url) => OneLine(DecodeForm(url));

    private static string DecodeForm(string text) => System.Net.WebUtility.UrlDecode(text) ?? string.Empty;

    private static string OneLine(string? text)
    {
        var chars = (text ?? string.Empty).ToCharArray();
        for (var i = 0; i < chars.Length; i++)
        {
            if (char.IsControl(chars[i])) chars[i] = ' ';
        }
        return new string(chars);
    }

    /// <summary>Shows the notice for a link that could not be opened (frame thread).</summary>
    public static void Show(string url)
    {
        var notice = instance;
        if (notice == null)
        {
            var go = UiKitObjects.Child(nameof(UrlOpenNotice), StandInOverlay.instance.panel.SceneObject);
            notice = go.AddComponent<UrlOpenNotice>()!;
            notice.Build();
            _instance = notice;
        }
        notice.SceneObject.SetActive(true);
        notice.label.SetParam(CommonNGUILabel.ParamType.TEXT, TextFor(url));
        notice._hideAt = EngineTime.realtimeSinceStartup + SHOW_SECONDS;
    }

    private void Build()
    {
        // Above the middle of the footer's band, clear of the screens' bottom buttons' captions.
        Transform.LocalPosition = new Vector3(0, -250, 0);
        bgSp = CommonNGUISprite.CreateObject(SceneObject, true);
        bgSp.Init(UiArt.AtlasName, "fade");
        bgSp.SetSpriteType(UISprite.Type.Sliced);
        bgSp.SetImageSize(WIDTH, HEIGHT);
        bgSp.SetColor(new DrawColor(0.1f, 0.08f, 0.08f, 0.92f));
        bgSp.SetDepth(900);
        label = CommonNGUILabel.CreateObject(SceneObject, true);
        label.SetParam(new Dictionary<CommonNGUILabel.ParamType, object>
        {
            [CommonNGUILabel.ParamType.SIZE] = 26,
            [CommonNGUILabel.ParamType.COLOR] = DrawColor.White,
            [CommonNGUILabel.ParamType.WIDTH] = WIDTH - 40,
            [CommonNGUILabel.ParamType.HEIGHT] = HEIGHT - 20,
            [CommonNGUILabel.ParamType.DEPTH] = 901,
        });
        // A tap on the notice puts it away at once.
        bgSp.sp.SceneObject.AddComponent<BoxCollider>().size = new Vector3(WIDTH, HEIGHT, 1);
        UIEventListener.Get(bgSp.sp.SceneObject).onClick = _ => SceneObject.SetActive(false);
    }

    protected override void Update()
    {
        if (EngineTime.realtimeSinceStartup >= _hideAt) SceneObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
