/*
 * Registers one scene per View value and builds it on demand. Register pairs each scene name with
 * a call to Build, which sets up cameras, a dialog panel and a runner object, writes two sample
 * users into the global user data, and then opens the chosen dialog. SampleView, SampleHands and
 * SampleRounds feed the result boards, while the record popup gets its figures directly in Build.
 */
using Mornavel.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Rules;
using Mornavel.Table;
using Mornavel.Ui;
using RoundData = Mornavel.Rules.GameRoundDataManager.RoundData;

namespace Mornavel.MatchDialogs;

/// <summary>
/// Developer scenes of the in-match dialogs over a plain table, for review and for the window tests: a round
/// result with three yaku, the totals after a 12-month match, the menu, the leave confirmation, the stamp
/// selection and the player record popup. Each opens its dialog at once with sample data.
/// </summary>
public static class MatchDialogsScene
{
    /// <summary>
    /// Each name becomes the end of a scene name, so MENU is registered as WindowMatchDialogs_MENU
    /// and renaming a value renames its scene. A new value is registered automatically but shows
    /// only the bare table until Build has a case for it.
    /// </summary>
    public enum View
    {
        ROUND_RESULT,
        TOTAL_RESULT,
        MENU,
        CONFIRM,
        STAMP,
        RECORD,
    }

    public static readonly DrawColor TableColor = DrawColor.FromBytes(0x1E, 0x4A, 0x34);
    public const string SceneNameBase = "WindowMatchDialogs_";

    public static string SceneName(View view) => SceneNameBase + view;

    public static void Register()
    {
        foreach (var v in Enum.GetValues<View>())
        {
            // Captured by the lambda, which runs only when the scene is built, so each scene keeps
            // its own view.
            var view = v;
            Scenes.Register(SceneName(view), () => Build(view));
        }
    }

    /// <summary>A fixed match for the result boards: the local player in seat 1 against "あいて".</summary>
    public sealed class SampleView : IMatchViewSource
    {
        public bool isLocalPlayer { get; set; } = true;
        public bool isLocalSpectator { get; set; }
        /// <summary>
        /// The ids must match those Build stores: "me" in UserData and "enemy" in GlobalData.
        /// </summary>
        public string localUserId { get; set; } = "me";
        public string player1UserId { get; set; } = "me";
        public string player2UserId { get; set; } = "enemy";
        public int roundMax { get; set; } = 12;
        public SceneObject? shakeTarget { get; set; }
    }

    /// <summary>The yaku of the sample round: five lights, the boar-deer-butterfly and five ribbons.</summary>
    public static List<WinningHandData> SampleHands(SceneObject holder)
    {
        // Creates a real card object under the holder, so the caller decides through the holder
        // whether the cards are visible.
        CardObject Card(Month m, MonthIndex i)
        {
            var c = CardObject.CreateObject(holder);
            c.cardInfo = new CardInfo(m, i);
            return c;
        }
        WinningHandData Hand(YakuManager.YakuType type, params (Month, MonthIndex)[] cards) =>
            new(type, cards.Select(c => Card(c.Item1, c.Item2)).ToList(), false);

        // Uses 14 different cards, 5 + 3 + 6, with none shared between hands; the TAN hand takes
        // the second card of months 1 to 6.
        return new List<WinningHandData>
        {
            Hand(YakuManager.YakuType.GO_KOU, (Month._1, MonthIndex._1), (Month._3, MonthIndex._1),
                (Month._8, MonthIndex._1), (Month._11, MonthIndex._1), (Month._12, MonthIndex._1)),
            Hand(YakuManager.YakuType.INO_SHIKA_CHOU, (Month._6, MonthIndex._1), (Month._7, MonthIndex._1),
                (Month._10, MonthIndex._1)),
            Hand(YakuManager.YakuType.TAN, (Month._1, MonthIndex._2), (Month._2, MonthIndex._2),
                (Month._3, MonthIndex._2), (Month._4, MonthIndex._2), (Month._5, MonthIndex._2),
                (Month._6, MonthIndex._2)),
        };
    }

    /// <summary>Twelve months: the local player ahead at the end.</summary>
    public static List<RoundData> SampleRounds() => new[] { 6, 0, 3, 2, 0, 7, 1, 4, 0, 5, 2, 10 }
        .Select((p, i) => new RoundData
        {
            round = i + 1,
            winPoint = p,
            drawFlg = p == 0,
            winPlayerType = i % 3 == 1 ? PlayerType.ENEMY : PlayerType.MY,
        }).ToList();

    /// <summary>
    /// An empty component that exists to host coroutines. Its object is active, so a dialog's Show
    /// can be started while the dialog itself is still inactive.
    /// </summary>
    private sealed class Runner : Component
    {
    }

    /// <summary>
    /// The sample users are stored before the switch, so they are in place when a dialog is
    /// initialised. They go into shared singletons and stay there after the scene is built.
    /// </summary>
    public static void Build(View view)
    {
        var cams = SceneCameras.Create();
        cams.TableCamera.camera.backgroundColor = TableColor;
        var panel = SceneCameras.CreatePanel(cams.Root, "DialogPanel", AppConstants.LAYER_NAME_ON_NGUI, 10);
        var runner = new SceneObject("MatchDialogsSceneController").AddComponent<Runner>();
        var sample = new SampleView();
        var enemy = new UserInfoData("enemy", "あいて");
        enemy.nameState = AppConstants.USER_NAME_STATE_OK;
        GlobalData.instance.SetUserInfo(enemy);
        UserData.instance.userInfo.userId = "me";
        UserData.instance.userInfo.userName = "わたし";
        UserData.instance.userInfo.nameState = AppConstants.USER_NAME_STATE_OK;

        switch (view)
        {
            case View.ROUND_RESULT:
            {
                var result = GameResultViewer.CreateObject(runner.SceneObject);
                result.Init(panel, sample);
                result.roundResultHoldTime = 3600f;
                var holder = new SceneObject("SampleCards");
                // Kept inactive so that the sample cards supply data without being drawn on the
                // table.
                holder.SetActive(false);
                result.SetRoundResultState(SampleHands(holder), true);
                break;
            }
            case View.TOTAL_RESULT:
            {
                var result = GameResultViewer.CreateObject(runner.SceneObject);
                result.Init(panel, sample);
                // The sample rounds add up to 34 for the local player and 6 for the opponent, with
                // three drawn months worth 0.
                result.SetTotalResultState(SampleRounds());
                break;
            }
            case View.MENU:
            {
                var menu = GameMenuDialog2.CreateObject(panel.SceneObject, false);
                menu.Init(null);
                GameMenuDialog2.AddMatchRows(menu, new NoMenuActions(), false);
                menu.SetDepth(500);
                menu.OnTimerStart(12f);
                runner.StartRoutine(menu.Show(0f));
                break;
            }
            case View.CONFIRM:
            {
                var leave = GameLeaveConfirmDialog.CreateObject(panel.SceneObject);
                leave.Init();
                leave.SetDepth(600);
                runner.StartRoutine(leave.Show());
                break;
            }
            case View.STAMP:
            {
                var select = GameStampSelectDialog.CreateObject(panel.SceneObject);
                select.Init(null, null);
                select.SetDepth(300);
                runner.StartRoutine(select.Show(0f));
                break;
            }
            case View.RECORD:
            {
                var popup = GameUserRecordDialog.CreateObject(panel.SceneObject, false);
                // With null callbacks the back button does nothing, so the popup stays open; the
                // NG button merely refreshes its display from the stored state.
                popup.Init(null, null);
                popup.SetDepth(700);
                // The flag and records are filled in before SetUser, so the popup has data on its
                // first call.
                enemy.getRecordDataFlg = true;
                // The results add up to 100 games (29 + 60 + 11), which makes rates easy to check
                // by eye. The second entry has 13 games and no winning-streak data, covering the
                // case where that is absent.
                enemy.dicUserRecordData[11] = new UserRecordBaseData { winNum = 29, loseNum = 60, drawNum = 11, getMonNum = 480, getPointNum = 1200, koikoiNum = 41 };
                enemy.dicUserRecordData[12] = new UserRecordBaseData { winNum = 8, loseNum = 4, drawNum = 1, getMonNum = 150, getPointNum = 300, koikoiNum = 9 };
                enemy.dicUserRecordChainWinData[11] = new UserRecordChainWinData { chainWinNum = 3, chainWinMax = 12 };
                popup.SetUser(enemy);
                // Run by the runner because the popup was created inactive and is activated only
                // inside Show.
                runner.StartRoutine(popup.Show());
                break;
            }
        }
    }

    /// <summary>
    /// Satisfies the handler the match rows require, with every action left empty, so the rows can
    /// be tapped without a running match.
    /// </summary>
    private sealed class NoMenuActions : GameMenuDialog2.IMatchMenuHandler
    {
        public void OnYakuList() { }

        public void OnLeaveRoom() { }

        public void OnOpenHand(bool open) { }

        public void OnStampSwitch(bool on) { }

        public void OnDebugViewInfo() { }
    }
}
