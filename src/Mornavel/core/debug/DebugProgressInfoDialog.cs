using System.Numerics;
using Mornavel.Engine.Core;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Ui;
using Mornavel.Ui.Widgets.Common;
using Mornavel.Ui.Widgets.Dialogs;

namespace Mornavel.Core.Debug;

/// <summary>
/// The debug builds' view of the debug trace: the whole <see cref="DebugProgressInfo"/> text in a scrolling white
/// label, read again whenever the trace has changed, with a back button and a "送信" button that mails the trace to
/// support. Release builds never show it: <see cref="Open"/> does nothing there.
/// <code>
/// var trace = DebugProgressInfoDialog.CreateObject(panelObj);
/// trace.Init(null, 50);
/// trace.Open();
/// </code>
/// </summary>
public class DebugProgressInfoDialog : Component
{
    public const string MAIL_SUBJECT = "【Mornavel】DebugProgressInfoDialog";
    public const string SEND_TEXT = "送信";
    public const int TEXT_FONT_SIZE = 24;
    public const int TEXT_WIDTH = 600;
    public const int TEXT_MAX_HEIGHT = 10000;
    public const int VIEW_HEIGHT = 760;
    public const float SHOW_TIME = 0.3f;
    public static readonly Vector3 VIEW_POS = new(0, 60, 0);
    public static readonly Vector3 BACK_BUTTON_POS = new(-160, -400, 0);
    public static readonly Vector3 SEND_BUTTON_POS = new(160, -400, 0);

    public CommonNGUIDialog dialog = null!;
    public CommonNGUIButton backButton = null!;
    public CommonNGUIButton sendButton = null!;
    public DebugTextScroll textScroll = null!;
    public Action? onBack;

    /// <summary>Where the trace mail goes.</summary>
    public string sendAddress = AppConstants.SUPPORT_MAIL_ADDRESS;

    /// <summary>A hidden object "DebugProgressInfoDialog" under the parent, at its origin.</summary>
    public static DebugProgressInfoDialog CreateObject(SceneObject parentObj) =>
        UiKitObjects.Child(nameof(DebugProgressInfoDialog), parentObj).AddComponent<DebugProgressInfoDialog>();

    /// <summary>Builds the view over the whole canvas; its text is drawn by a panel of textPanelDepth (above the caller's panel). Starts hidden.</summary>
    public void Init(Action? onBack, int textPanelDepth)
    {
        this.onBack = onBack;
        dialog = CommonNGUIDialog.CreateObject(SceneObject, true);
        dialog.Init(false, 0.9f);
        dialog.SetSize(UIRoot.manualWidth, UIRoot.manualHeight, false);
        // Touch area on with no action: nothing behind the view can be touched.
        dialog.SetClickActionEnable(true);

        backButton = dialog.AddButton("back", CommonNGUIButton.ImageIndex.MODORU, SoundManager.SeType.CANCEL, BACK_BUTTON_POS, 1f, OnBackAction);

        sendButton = CommonNGUIButton.CreateObject(dialog.SceneObject, true);
        sendButton.SetLabel(SEND_TEXT);
        sendButton.SetClickAction(OnSendAction);
        sendButton.Transform.LocalPosition = SEND_BUTTON_POS;
        dialog.AddButton("send", sendButton);

        textScroll = DebugTextScroll.CreateObject(SceneObject, TEXT_WIDTH + 30, VIEW_HEIGHT, TEXT_FONT_SIZE, textPanelDepth);
        textScroll.maxTextHeight = TEXT_MAX_HEIGHT;
        textScroll.AlignUpperLeft();
        textScroll.SetPosition(VIEW_POS);
        SetDepth(0);
        SceneObject.SetActive(false);
    }

    /// <summary>Depths of the dialog, then of the text and its scroll bar; returns the next free depth.</summary>
    public int SetDepth(int depth) => textScroll.SetDepth(dialog.SetDepth(depth));

    /// <summary>True while the view is open.</summary>
    public bool isOpen => SceneObject.ActiveSelf && dialog.showFlg;

    /// <summary>Shows the view with the trace as it is now; nothing in a release build.</summary>
    public void Open()
    {
        if (!EngineBuild.IsDebugBuild) return;
        SceneObject.SetActive(true);
        dialog.Show(SHOW_TIME);
        backButton.SetClickAction(OnBackAction);
        sendButton.SetClickAction(OnSendAction);
        Refresh();
    }

    /// <summary>Hides the view at once.</summary>
    public void Close()
    {
        dialog.SetAlpha(0f);
        SceneObject.SetActive(false);
    }

    /// <summary>Reads the trace again (clearing its change flag) into the label.</summary>
    public void Refresh() => textScroll.SetText(DebugProgressInfo.instance.GetString());

    protected override void Update()
    {
        if (!EngineBuild.IsDebugBuild)
        {
            Close();
            return;
        }
        if (DebugProgressInfo.instance.updateFlg) Refresh();
    }

    private void OnBackAction()
    {
        Close();
        onBack?.Invoke();
    }

    // The mail's line breaks are sent as CR LF; the button comes on again for a second mail.
    private void OnSendAction()
    {
        var body = DebugProgressInfo.instance.GetString().ReplaceLineEndings("\r\n");
        Util.MailTo(sendAddress, MAIL_SUBJECT, body);
        textScroll.SetText(body.ReplaceLineEndings("\n"));
        sendButton.SetClickAction(OnSendAction);
    }
}
