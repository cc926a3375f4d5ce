/*
 * Puts a member's data into the popup. SetUser sets the icon, name and button layout, then asks
 * for the member's records. If they are there and showFlg is set, it starts the rows' fade-in and
 * has Fill write the values; otherwise it clears getRecordFlg and starts a timer of CHECK_TIME.
 * Fill walks _rows and finds each row in containers by key, so the rows must have been built
 * beforehand.
 */
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Text;
using Mornavel.Server;
using Mornavel.Ui.Widgets.Common;
using LP = Mornavel.Ui.Widgets.Common.CommonNGUILabel.ParamType;

namespace Mornavel.MatchDialogs;

// A member shown in the popup: icon, name and NG state, and each row's value from the member's records.
public sealed partial class GameUserRecordDialog
{
    /// <summary>Shows a member: icon, name, the NG toggle for another member, then the records once at hand.</summary>
    public void SetUser(UserInfoData user)
    {
        // A null member throws here, before anything on screen has changed.
        userInfo = user ?? throw new ArgumentNullException(nameof(user));
        userIcon.SetUserId(user.userId);
        // The name is escaped so that markup characters in it appear as plain text.
        nameLabel.SetParam(LP.TEXT, TextMarkup.Escape(user.GetUserName(GlobalData.instance.gameMode)));
        // The member's own page has no NG or friend controls, so the back button takes the centre
        // and the timer its default size.
        var own = user.userId == UserData.instance.userInfo.userId;
        if (own)
        {
            timeLimitViewer.holder.Transform.LocalPosition = TIMER_DEFAULT_POS;
            timeLimitViewer.holder.Transform.LocalScale = Vector3.One * TIMER_DEFAULT_SCALE;
            // Kept equal to the scale just given to the timer's holder; both branches must set the
            // two together.
            timerScale = TIMER_DEFAULT_SCALE;
            backButton.Transform.LocalPosition = BUTTON_CENTOR_POS;
            ngButton.SceneObject.SetActive(false);
            ngLabel.SceneObject.SetActive(false);
            friendSp.SceneObject.SetActive(false);
            ngSp.SceneObject.SetActive(false);
        }
        else
        {
            timeLimitViewer.holder.Transform.LocalPosition = TIMER_MINI_POS;
            timeLimitViewer.holder.Transform.LocalScale = Vector3.One * TIMER_MINI_SCALE;
            timerScale = TIMER_MINI_SCALE;
            backButton.Transform.LocalPosition = BUTTON_BACK_POS;
            ngButton.Transform.LocalPosition = BUTTON_NG_POS;
            ngButton.SceneObject.SetActive(true);
            ngLabel.SceneObject.SetActive(true);
            // With no friend data the comparison is against null and gives false, so the member
            // counts as no friend.
            var friend = FriendDataManager.instance.GetFrinedData(user.userId)?.friendState == AppConstants.FriendState.OK;
            friendSp.SceneObject.SetActive(friend);
            friendSp.Transform.LocalPosition = USER_ICON_ADD_SP_POS;
            // The friend and NG marks share one spot; the NG mark moves by the offset only when
            // the friend mark occupies it.
            ngSp.Transform.LocalPosition = friend ? USER_ICON_ADD_SP_POS + new Vector3(0, USER_ICON_ADD_SP_OFFSET_Y, 0) : USER_ICON_ADD_SP_POS;
            ShowNgState(GlobalData.instance.isNgUser(user.userId));
        }

        var records = UserRecordDataGetConnector.instance?.GetRecordData(user);
        var stats = GameCommonDataManager.instance.GetGameCommonData(user.userId);
        if (records != null && showFlg)
        {
            StartRoutine(connectDialog.Hide(0.5f));
            getRecordFlg = true;
            timeChecker.Set(0f);
            foreach (var r in containers.Values) r.StartRoutine(r.Show(0.1f));
            Fill(new RecordSource(records, user.dicUserRecordChainWinData, stats), user);
            // Follows Fill because Fill can switch stamp rows on or off, which changes the list to
            // be laid out.
            SetReposition();
            uiScrollView.ResetPosition();
        }
        else
        {
            getRecordFlg = false;
            timeChecker.Set(CHECK_TIME);
        }
    }

    /// <summary>
    /// Keeps the message, the button picture and the mark on the icon in step with one flag.
    /// </summary>
    private void ShowNgState(bool ng)
    {
        ngLabel.SetParam(LP.TEXT, ng ? UN_NG_MESSAGE : NG_MESSAGE);
        ngButton.SetLabel(ng ? CommonNGUIButton.ImageIndex.NG_KAIJYO : CommonNGUIButton.ImageIndex.NG_SETTEI);
        ngSp.SceneObject.SetActive(ng);
    }

    /// <summary>Every row's value from the member's records.</summary>
    public void Fill(RecordSource source, UserInfoData user)
    {
        // Both stamp rankings are worked out once per call, since several rows read different
        // ranks of the same list.
        var top = new Dictionary<bool, List<StampSortData>> { [true] = source.TopStamps(true), [false] = source.TopStamps(false) };
        foreach (var spec in _rows)
        {
            var row = containers[spec.Key];
            // Caption rows match no case, as they have nothing that depends on the member.
            switch (spec.Kind)
            {
                case GameUserRecordContainer.Type.RECORD:
                    // Value is never null here: RowTable gives each RECORD row a function.
                    row.SetValue(spec.Value!(source));
                    break;
                case GameUserRecordContainer.Type.RECORD_STAMP:
                    var list = top[spec.Online];
                    // StampRank counts from 1 and the list from 0. With two stamps sent, rank 2
                    // reads index 1 and the rank 3 row is hidden.
                    if (list.Count >= spec.StampRank) row.SetStampValue(list[spec.StampRank - 1].stampType, list[spec.StampRank - 1].num);
                    else row.SceneObject.SetActive(false);
                    break;
                case GameUserRecordContainer.Type.RECORD_EVENT:
                    row.SetEvent(EventTeamName(user));
                    break;
            }
        }
    }

    /// <summary>The member's team in the open ranking event, or "未設定".</summary>
    public string EventTeamName(UserInfoData user)
    {
        // Without an open event, or when the member's event id differs from it, no team is looked
        // up.
        if (eventData == null || user.nowEventId != eventData.eventId) return EVENT_NONE_TEXT;
        var team = ServerEventConstantsData.instance.GetEventConstData(ServerEventData.EventType.EVENT_RANKING, eventData.param1, user.nowEventConstId);
        return team?.name ?? EVENT_NONE_TEXT;
    }
}
