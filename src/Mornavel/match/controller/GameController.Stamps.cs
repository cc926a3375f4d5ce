using System.Collections;
using System.Numerics;
using Mornavel.Core;
using Mornavel.MatchDialogs;

namespace Mornavel.Match.Controller;

/// <summary>The stamp bar, the stamp picker and the stamps flying from the player panels.</summary>
public partial class GameController
{
    public GameStampButtonViewer? stampButtonViewer;
    public GameStampObjectViewer? stampObjectViewer;
    public GameStampSelectDialog? stampSelectViewer;
    public GameStampManager? stampManager;

    /// <summary>The stamps shown on this table (sender, type, view type), newest last.</summary>
    public readonly List<(string userId, StampData.StampType type, int viewType)> shownStamps = new();

    /// <summary>What the stamp rules need to know of the room and the table.</summary>
    private sealed class StampHost(GameController c) : GameStampManager.IHost
    {
        public AppConstants.GameMode gameMode => GlobalData.instance.gameMode;

        public string localUserId => c.OwnUserId;

        public bool localIsPlayer => c.myPlayerData?.isPlayer() ?? false;

        public bool TryGetPanelPosition(string userId, out Vector3 position)
        {
            position = default;
            if (!c.dicUserInfoObj.TryGetValue(userId, out var panel)) return false;
            position = panel.Transform.LocalPosition;
            return true;
        }

        public bool RoomDataPresent(string userId) =>
            c.myPlayerData != null && c.pgm.playerData2 != null && c.pgm.GetGamePlayerFromUserId(userId) != null;

        public bool IsPlayer(string userId) => c.pgm.GetGamePlayerFromUserId(userId)?.isPlayer() ?? false;

        public bool IsPlayer2(string userId) => userId == c.pgm.player2UserId;

        public void SendStamp(StampData.StampType stampType) => c.pgm.SendRPCPushStamp(stampType);

        public void OpenStampSelect() => c.StartRoutine(c.ShowStampSelectViewer());

        public void CloseStampSelect() => c.StartRoutine(c.HideStampSelectViewer());

        public bool cpuGame => c.cpuPlayFlg;

        public void SetMenuStampRow(bool on) => (c.menuDialog2?.GetContainer(GameMenuDialog2.KEY_STAMP) as GameMenuOnOffContainer)?.SetOnOff(on);
    }

    private void BuildStamps()
    {
        stampButtonViewer = GameStampButtonViewer.CreateObject(tablePanel.SceneObject);
        stampObjectViewer = GameStampObjectViewer.CreateObject(tablePanel.SceneObject);
        stampSelectViewer = GameStampSelectDialog.CreateObject(dialogPanel.SceneObject);
        var manager = new GameStampManager(new StampHost(this), stampButtonViewer, stampObjectViewer);
        stampManager = manager;
        manager.onStampShown = (userId, type, view) => shownStamps.Add((userId, type, (int)view));
        stampButtonViewer.Init(manager.OnStampBarClick);
        stampButtonViewer.SetOnOff(OptionData.instance.GetOptionParam(OptionData.OptionType.VIEW_STAMP_FLG) is not false);
        stampButtonViewer.SetDepth(60);
        stampObjectViewer.Init();
        stampObjectViewer.SetDepth(400);
        stampSelectViewer.Init(manager.OnSelectStamp, manager.OnSelectBack);
        stampSelectViewer.SetDepth(300);
    }

    /// <summary>Slides the stamp bar and the rule button in at the start of a turn when the bar is not showing (players and spectators only).</summary>
    private void ShowStampBarIfHidden()
    {
        if (stampButtonViewer == null || stampButtonViewer.showFlg || myPlayerData is not { } mine) return;
        var watching = mine.state == GamePlayerData.State.SPECTATOR;
        if (!mine.isPlayer() && !watching) return;
        StartRoutine(stampButtonViewer.Show(0.3f, mine.isPlayer()));
        ShowRuleButton(0.3f);
    }

    /// <summary>The local player's play or cancelled choice: the stamp bar (player layout) and the rule button slide back in.</summary>
    private void ShowPlayerBars()
    {
        if (stampButtonViewer != null) StartRoutine(stampButtonViewer.Show(0.3f, true));
        ShowRuleButton(0.3f);
    }

    /// <summary>A choice is awaited (a selected hand card, a deck card with several matches): both slide out quickly.</summary>
    private void HidePlayerBars()
    {
        if (stampButtonViewer != null) StartRoutine(stampButtonViewer.Hide(0.1f));
        HideRuleButton(0.1f);
    }

    /// <summary>Shows a stamp of the user; with <paramref name="sendRPCFlg"/> also sends it to the room.</summary>
    public void ViewStamp(string userId, StampData.StampType stampType, bool sendRPCFlg)
    {
        stampManager?.ViewStamp(userId, stampType, sendRPCFlg);
    }

    public IEnumerator ShowStampSelectViewer()
    {
        if (stampSelectViewer == null) yield break;
        stampSelectViewer.SceneObject.SetActive(true);
        yield return ShowOver(() => stampSelectViewer.Show(0.3f));
    }

    public IEnumerator HideStampSelectViewer()
    {
        if (stampSelectViewer == null) yield break;
        nguiFade?.Fade(0f, 0.3f, 0f);
        fadeObj?.Fade(0f, 0.3f, 0f);
        yield return stampSelectViewer.Hide(0.3f);
    }
}
