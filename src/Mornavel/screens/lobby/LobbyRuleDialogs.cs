using System.Collections;
using Mornavel.Core;
using Mornavel.Engine.Scene;
using Mornavel.Rules;
using Mornavel.Settings;
using Mornavel.Ui.Widgets.Common;

namespace Mornavel.Screens.Lobby;

/// <summary>
/// The three rule dialogs a lobby owns: the rule choice before a room is made (create, back), the rule editor
/// (reset, back) and the viewer of a room's rules before joining (join, back, titled with the matching rate against
/// the player's current rule set). Each is made once; the actions of the next showing are given when it is shown.
/// </summary>
public sealed class LobbyRuleDialogs
{
    public enum Kind
    {
        NONE = 0,
        CHOICE = 1,
        EDITOR = 2,
        VIEWER = 3,
    }

    public readonly NGUIRuleSelectDialog choice;
    public readonly NGUIRuleSelectDialog editor;
    public readonly NGUIRuleShowDialog viewer;

    private Action? _ok;
    private Action? _back;

    /// <summary>The dialog now shown (NONE while hidden).</summary>
    public Kind shown { get; private set; }

    /// <summary>The viewer's matching rate (the room's rules against the player's current set).</summary>
    public int viewerRate => viewer.ruleSetData.GetMatchingRate(RuleSetDataManager.instance.GetRuleSetData());

    /// <summary>The positive button of the shown dialog (create, or join), null for the editor.</summary>
    public CommonNGUIButton? okButton => shown switch
    {
        Kind.CHOICE => choice.confirmButton,
        Kind.VIEWER => viewer.joinButton,
        _ => null,
    };

    /// <summary>The back button of the shown dialog.</summary>
    public CommonNGUIButton? backButton => shown switch
    {
        Kind.CHOICE => choice.backButton,
        Kind.EDITOR => editor.backButton,
        Kind.VIEWER => viewer.backButton,
        _ => null,
    };

    public LobbyRuleDialogs(SceneObject parent, int depth)
    {
        choice = NGUIRuleSelectDialog.CreateObject(parent);
        choice.InitTypeConfim(() => _ok?.Invoke(), () => _back?.Invoke());
        choice.SetDepth(depth);
        editor = NGUIRuleSelectDialog.CreateObject(parent);
        editor.InitTypeInit(() => _back?.Invoke());
        editor.SetDepth(depth);
        viewer = NGUIRuleShowDialog.CreateObject(parent);
        viewer.InitTypeJoinRoom(RuleSetDataManager.instance.GetRuleSetData(), () => _ok?.Invoke(), () => _back?.Invoke());
        viewer.SetDepth(depth);
    }

    /// <summary>The rule choice over the saved rule sets: the set shown when create is pressed is the one used.</summary>
    public IEnumerator ShowChoice(Action onCreate, Action onBack)
    {
        Arm(Kind.CHOICE, onCreate, onBack);
        choice.UpdateView();
        return choice.Show(LobbyScreenBase.DIALOG_ANIMETION_TIME);
    }

    /// <summary>The rule editor: back only (and its own reset).</summary>
    public IEnumerator ShowEditor(Action onBack)
    {
        Arm(Kind.EDITOR, null, onBack);
        editor.UpdateView();
        return editor.Show(LobbyScreenBase.DIALOG_ANIMETION_TIME);
    }

    /// <summary>A room's rules before joining.</summary>
    public IEnumerator ShowViewer(RuleSetData rules, Action onJoin, Action onBack)
    {
        Arm(Kind.VIEWER, onJoin, onBack);
        viewer.SetRuleSetData(rules ?? new RuleSetData());
        return viewer.Show(LobbyScreenBase.DIALOG_ANIMETION_TIME);
    }

    /// <summary>Hides the shown dialog, waiting for its animation; its actions are dropped at once.</summary>
    public IEnumerator Hide(float time)
    {
        var kind = shown;
        shown = Kind.NONE;
        _ok = null;
        _back = null;
        IEnumerator? hide = kind switch
        {
            Kind.CHOICE => choice.Hide(time),
            Kind.EDITOR => editor.Hide(time),
            Kind.VIEWER => viewer.Hide(time),
            _ => null,
        };
        if (hide != null) yield return hide;
    }

    /// <summary>Shows the current rule set again in the choice and the editor.</summary>
    public void UpdateView()
    {
        choice.UpdateView();
        editor.UpdateView();
    }

    private void Arm(Kind kind, Action? ok, Action back)
    {
        shown = kind;
        _ok = ok;
        _back = back;
    }
}
