/*
 * Builds a yes/no/back question box on top of a CommonNGUIDialog and reports the choice through
 * three callbacks supplied by the caller. CreateObject only makes the scene object and component;
 * Init must follow, because it creates the dialog that the later calls go through. Init makes the
 * labels, cups and buttons as children of this component's own object and registers each with the
 * dialog under a string key. Show and Hide return routines that the caller has to run, and both
 * hand SetHitEnable to the dialog as the switch for taps.
 */
using System.Collections;
using System.Numerics;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Ui.Art;
using Mornavel.Ui.Widgets.Common;

namespace Mornavel.Ui.Widgets.Dialogs;

/// <summary>
/// Asks, for a room about to be created, whether the two drinking yaku are used: yes, no and back buttons
/// under two sake-cup pictures. The yes and no buttons keep their places whatever the button-position option.
/// </summary>
public class NGUISelectUseIppaiDialog : Component
{
    public const int DIALOG_WIDTH = 600;
    public const int DIALOG_HEIGHT = 460;
    public const float DIALOG_ALPHA_LIMIT = 0.8f;
    public const string MESSAGE = "作成する部屋で\n「花見で一杯」「月見で一杯」\nの役を使用しますか？";
    public const string NOTE = "※設定画面で設定するとこの確認はなくなります。";
    public const string MESSAGE_KEY = "message";
    public const string NOTE_KEY = "note";
    public const string ON_SP_KEY = "on";
    public const string OFF_SP_KEY = "off";
    public const string YES_KEY = "yes";
    public const string NO_KEY = "no";
    public const string BACK_KEY = "back";

    /// <summary>
    /// Each cup shares its x with the button it illustrates and sits 85 units higher (45 against
    /// -40), so move a cup and its button together.
    /// </summary>
    public static readonly Vector3 ON_SP_POS = new(150, 45, 0);
    public static readonly Vector3 OFF_SP_POS = new(-150, 45, 0);
    public static readonly Vector3 YES_BUTTON_POS = new(150, -40, 0);
    public static readonly Vector3 NO_BUTTON_POS = new(-150, -40, 0);
    public static readonly Vector3 BACK_BUTTON_POS = new(0, -140, 0);
    public const float BACK_BUTTON_SCALE = 0.8f;
    /// <summary>
    /// Must stay declared above NOTE_PARAM: static initialisers run in textual order, and that
    /// dictionary reads this value while it is being built.
    /// </summary>
    public static readonly DrawColor NOTE_COLOR = new(1, 1, 0, 1);

    public static readonly IReadOnlyDictionary<CommonNGUILabel.ParamType, object> MESSAGE_PARAM = new Dictionary<CommonNGUILabel.ParamType, object>
    {
        [CommonNGUILabel.ParamType.TEXT] = MESSAGE,
        [CommonNGUILabel.ParamType.PIVOT] = UIWidget.Pivot.Top,
        [CommonNGUILabel.ParamType.POS] = new Vector3(0, 200, 0),
        [CommonNGUILabel.ParamType.COLOR] = DrawColor.White,
        [CommonNGUILabel.ParamType.SIZE] = 32,
        [CommonNGUILabel.ParamType.WIDTH] = 540,
        [CommonNGUILabel.ParamType.HEIGHT] = 200,
    };

    /// <summary>
    /// With a Center pivot and height 30 at y -200, the note's box runs from -185 to -215; the
    /// message's Top pivot instead makes its box hang from 200 down to 0.
    /// </summary>
    public static readonly IReadOnlyDictionary<CommonNGUILabel.ParamType, object> NOTE_PARAM = new Dictionary<CommonNGUILabel.ParamType, object>
    {
        [CommonNGUILabel.ParamType.TEXT] = NOTE,
        [CommonNGUILabel.ParamType.PIVOT] = UIWidget.Pivot.Center,
        [CommonNGUILabel.ParamType.POS] = new Vector3(0, -200, 0),
        [CommonNGUILabel.ParamType.COLOR] = NOTE_COLOR,
        [CommonNGUILabel.ParamType.SIZE] = 24,
        [CommonNGUILabel.ParamType.WIDTH] = 540,
        [CommonNGUILabel.ParamType.HEIGHT] = 30,
    };

    /// <summary>
    /// Unset until Init runs, so SetDepth, SetHitEnable, Show and Hide all fail before that.
    /// </summary>
    public CommonNGUIDialog dialog = null!;

    public static NGUISelectUseIppaiDialog CreateObject(SceneObject parentObj, bool activeFlg)
    {
        ArgumentNullException.ThrowIfNull(parentObj);
        var go = new SceneObject(nameof(NGUISelectUseIppaiDialog), parentObj) { Layer = parentObj.Layer };
        var c = go.AddComponent<NGUISelectUseIppaiDialog>();
        go.SetActive(activeFlg);
        return c;
    }

    /// <summary>
    /// Call once per object: a second call would build another dialog and set of parts beside the
    /// first. The callbacks go to the buttons unchanged, and nothing here hides the box after a
    /// tap, so a callback that wants it gone has to run Hide.
    /// </summary>
    public void Init(Action? onYes, Action? onNo, Action? onBack)
    {
        dialog = CommonNGUIDialog.CreateObject(SceneObject, true);
        dialog.Init(false, DIALOG_ALPHA_LIMIT);
        dialog.SetSize(DIALOG_WIDTH, DIALOG_HEIGHT, false);
        var message = CommonNGUILabel.CreateObject(SceneObject, true);
        message.SetParam(MESSAGE_PARAM);
        dialog.AddLabel(MESSAGE_KEY, message);
        var note = CommonNGUILabel.CreateObject(SceneObject, true);
        note.SetParam(NOTE_PARAM);
        dialog.AddLabel(NOTE_KEY, note);

        var atlas = HanafudaUtil.LoadResourceAtlas(UiArt.AtlasName);
        dialog.AddSprite(ON_SP_KEY, Cup(atlas, "icon_sakaduki_on", ON_SP_POS));
        dialog.AddSprite(OFF_SP_KEY, Cup(atlas, "icon_sakaduki_off", OFF_SP_POS));

        dialog.AddButton(YES_KEY, NewButton(CommonNGUIButton.ImageIndex.ARI, SoundManager.SeType.SELECT, YES_BUTTON_POS, 1f, onYes));
        dialog.AddButton(NO_KEY, NewButton(CommonNGUIButton.ImageIndex.NASHI, SoundManager.SeType.SELECT, NO_BUTTON_POS, 1f, onNo));
        dialog.AddButton(BACK_KEY, NewButton(CommonNGUIButton.ImageIndex.CANCEL, SoundManager.SeType.CANCEL, BACK_BUTTON_POS, BACK_BUTTON_SCALE, onBack));
        // Comes last so that the labels, cups and buttons are already registered when the dialog
        // is given its depth.
        SetDepth(0);
    }

    private CommonNGUISprite Cup(SpriteAtlas? atlas, string name, Vector3 pos)
    {
        var sp = CommonNGUISprite.CreateObject(SceneObject, true);
        sp.SetImage(atlas, name);
        sp.Transform.LocalPosition = pos;
        return sp;
    }

    /// <summary>
    /// Only creates and wires the button; Init still has to register it with AddButton, or
    /// SetHitEnable would not reach it through the dialog.
    /// </summary>
    private CommonNGUIButton NewButton(CommonNGUIButton.ImageIndex image, SoundManager.SeType se, Vector3 pos, float scale, Action? action)
    {
        var b = CommonNGUIButton.CreateCaptioned(SceneObject, image, se, pos, scale);
        b.SetClickAction(action);
        return b;
    }

    public int SetDepth(int depth) => dialog.SetDepth(depth);

    public void SetHitEnable(bool enabled) => dialog.SetClickActionEnableAll(enabled);

    public IEnumerator Show(float time) => dialog.ShowWithTaps(time, SetHitEnable, SceneObject);

    public IEnumerator Hide(float time) => dialog.HideWithTaps(time, SetHitEnable, SceneObject);
}
