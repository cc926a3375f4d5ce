/*
 * Builds and animates a title-screen popup from one event's data: a heading, the event's text, a
 * fixed hint and a single button. CreateObject only attaches the component; Init has to follow,
 * because SetDepth, Show and Hide work on the dialog it creates. Show and Hide are routines that
 * keep clicks off while the animation runs.
 */
using System.Collections;
using System.Numerics;
using Mornavel.Engine.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Text;
using Mornavel.Engine.Ui;
using Mornavel.Server;
using Mornavel.Settings;
using Mornavel.Ui;
using Mornavel.Ui.Widgets.Common;
using Mornavel.Ui.Widgets.Dialogs;

namespace Mornavel.Screens.BootTitle;

/// <summary>The title's notice that a team ranking event is open and is joined from the rankings screen; shown once a run.</summary>
public partial class TitleEventRankingInfoDialog : Component
{
    public const int DIALOG_WIDTH = 600;
    public const int DIALOG_HEIGHT = 600;
    public const string TITLE_FORMAT = "「{0}」対抗戦";
    public const string MSG = "イベントランキングへの参加は\nランキングボタンから出来ます";

    /// <summary>Set once the notice has been shown in this run.</summary>
    public static bool firstViewFlg;

    static TitleEventRankingInfoDialog() => RunState.Track(typeof(TitleEventRankingInfoDialog));

    public CommonNGUIDialog dialog = null!;

    public static TitleEventRankingInfoDialog CreateObject(SceneObject parentObj, bool activeFlg)
    {
        var obj = UiKitObjects.Child(nameof(TitleEventRankingInfoDialog), parentObj);
        obj.Layer = parentObj.Layer;
        var c = obj.AddComponent<TitleEventRankingInfoDialog>();
        obj.SetActive(activeFlg);
        return c;
    }

    /// <summary>
    /// Throws on a null event before anything is built. The button does no more than call onBack,
    /// so the caller has to run Hide to close the popup.
    /// </summary>
    public void Init(ServerEventData.EventData eventData, Action? onBack)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        dialog = CommonNGUIDialog.CreateObject(SceneObject, true);
        dialog.Init(false, 0.8f);
        dialog.SetSize(DIALOG_WIDTH, DIALOG_HEIGHT, true);
        // The event's title is escaped before it goes into the format, so markup characters in it
        // are drawn as text: a title of ABC reads 「ABC」.
        var title = NameDialogParts.Label(dialog, "title", NameDialogParts.Preset(UIWidget.Pivot.Center, new Vector3(0, 230, 0), 40, 540, 45,
            string.Format(System.Globalization.CultureInfo.InvariantCulture, TITLE_FORMAT, TextMarkup.Escape(eventData.title))));
        title.SetParam(CommonNGUILabel.ParamType.COLOR, DrawColor.FromBytes(0xFF, 0xFF, 0x00));
        NameDialogParts.Label(dialog, "info", NameDialogParts.Preset(UIWidget.Pivot.Center, new Vector3(0, 60, 0), 32, 540, 280, TextMarkup.Escape(eventData.info)));
        NameDialogParts.Label(dialog, "msg", NameDialogParts.Preset(UIWidget.Pivot.Center, new Vector3(0, -140, 0), 32, 540, 70, MSG));
        NameDialogParts.Button(dialog, "back", CommonNGUIButton.ImageIndex.KAKUNIN, new Vector3(0, -240, 0), 1f, onBack, SoundManager.SeType.SELECT);
        SetDepth(0);
    }

    public int SetDepth(int depth) => dialog.SetDepth(depth);

    public IEnumerator Show(float time)
    {
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        dialog.SetClickActionEnableAll(false);
        dialog.Show(time);
        yield return new WaitSeconds(time + 0.1f);
        // Set after the wait, so a routine stopped mid-animation leaves the flag unset. With a
        // time of 0.3 this point comes after 0.4 seconds.
        firstViewFlg = true;
        NameDialogParts.EnableAll(dialog);
    }

    /// <summary>
    /// Leaves clicks off at the end; Show is what enables them again.
    /// </summary>
    public IEnumerator Hide(float time)
    {
        dialog.SetClickActionEnableAll(false);
        dialog.Hide(time);
        yield return new WaitSeconds(time + 0.1f);
    }
}
