using System.Numerics;
using Mornavel.Core;
using Mornavel.Ui;

namespace Mornavel.MatchDialogs;

/// <summary>
/// The match screen's side of stamps, between the stamp bar, the selection dialog, the flying stamps and the
/// room: which stamps are shown (and how they fly), sending the own stamp, counting it, the cool-down and the
/// quick list, and the per-turn limit on received stamps. The match screen hands in what only it knows.
/// <code>
/// var stamps = new GameStampManager(host, bar, display);
/// bar.Init(stamps.OnStampBarClick);
/// select.Init(stamps.OnSelectStamp, stamps.OnSelectBack);
/// stamps.ReceiveFrame(queuedStampMessages);
/// </code>
/// </summary>
public sealed class GameStampManager
{
    /// <summary>What the stamp flow needs of the match screen and its room.</summary>
    public interface IHost
    {
        AppConstants.GameMode gameMode { get; }

        string localUserId { get; }

        /// <summary>The local member plays (false: watches).</summary>
        bool localIsPlayer { get; }

        /// <summary>The user's player panel position on the table, when the user has a panel.</summary>
        bool TryGetPanelPosition(string userId, out Vector3 position);

        /// <summary>The room knows the local member, player 2 and the user.</summary>
        bool RoomDataPresent(string userId);

        bool IsPlayer(string userId);

        bool IsPlayer2(string userId);

        /// <summary>Sends the own stamp to the other members of the room.</summary>
        void SendStamp(StampData.StampType stampType);

        /// <summary>Dims the table and opens the stamp selection.</summary>
        void OpenStampSelect();

        /// <summary>Lifts the dim and closes the stamp selection.</summary>
        void CloseStampSelect();

        /// <summary>Sets the in-match menu's stamp row to the state.</summary>
        void SetMenuStampRow(bool on);

        /// <summary>The match is against the computer: a stamp sent there is not counted in the statistics.</summary>
        bool cpuGame => false;
    }

    /// <summary>Told of every stamp shown (sender, type, view type), own and received.</summary>
    public Action<string, StampData.StampType, GameStampObject.ViewType>? onStampShown;

    private readonly IHost _host;
    private readonly GameStampButtonViewer _bar;
    private readonly GameStampObjectViewer _display;
    private readonly StampReceiveFilter _filter = new();

    public GameStampManager(IHost host, GameStampButtonViewer bar, GameStampObjectViewer display)
    {
        _host = host ?? throw new ArgumentNullException(nameof(host));
        _bar = bar ?? throw new ArgumentNullException(nameof(bar));
        _display = display ?? throw new ArgumentNullException(nameof(display));
    }

    /// <summary>
    /// Shows a stamp of the user when the rules allow it (panel, setting, not blocked or NG, room data), with the
    /// flight of the two roles and the stamp's sound, and with <paramref name="sendRPCFlg"/> sends it to the room.
    /// Returns whether it was shown.
    /// </summary>
    public bool ViewStamp(string userId, StampData.StampType stampType, bool sendRPCFlg)
    {
        if (!_host.TryGetPanelPosition(userId, out var pos)) return false;
        if (!GameStampRules.CanViewStamp(userId, true, _host.RoomDataPresent(userId))) return false;
        var view = GameStampRules.GetViewType(_host.localIsPlayer, userId == _host.localUserId, _host.IsPlayer(userId), _host.IsPlayer2(userId));
        _display.PushStamp(pos, stampType, view);
        onStampShown?.Invoke(userId, stampType, view);
        var se = StampDataManager.instance.GetStampData(stampType)?.seType ?? SoundManager.SeType.NONE;
        if (se != SoundManager.SeType.NONE) SoundManager.instance.PlaySe(se, 1f, 0f, true);
        if (sendRPCFlg) _host.SendStamp(stampType);
        return true;
    }

    /// <summary>The stamp bar's tap handler.</summary>
    public void OnStampBarClick(StampData.StampType stampType)
    {
        switch (stampType)
        {
            case StampData.StampType.CONFIG:
                SoundManager.instance.PlaySe(SoundManager.SeType.SELECT, 1f, 0f, true);
                _host.OpenStampSelect();
                return;
            case StampData.StampType.ON_OFF:
                var on = !_bar.onFlg;
                _bar.SetOnOff(on);
                SoundManager.instance.PlaySe(on ? SoundManager.SeType.SELECT : SoundManager.SeType.CANCEL, 1f, 0f, true);
                OptionData.instance.SetOptionParam(OptionData.OptionType.VIEW_STAMP_FLG, on);
                _host.SetMenuStampRow(on);
                return;
            default:
                SendOwnStamp(stampType);
                return;
        }
    }

    /// <summary>The selection dialog's choice: sent like a bar stamp (unless cooling down), then the dialog closes.</summary>
    public void OnSelectStamp(StampData.StampType stampType)
    {
        SendOwnStamp(stampType);
        _host.CloseStampSelect();
    }

    public void OnSelectBack() => _host.CloseStampSelect();

    /// <summary>The menu's stamp row changed: the setting is saved and the bar switched over.</summary>
    public void OnMenuStampSwitch(bool on)
    {
        OptionData.instance.SetOptionParam(OptionData.OptionType.VIEW_STAMP_FLG, on);
        _bar.SetOnOff(!_bar.onFlg);
    }

    private void SendOwnStamp(StampData.StampType stampType)
    {
        if (!StampDataManager.isPushStamp(stampType) || _bar.coolDownFlg) return;
        ViewStamp(_host.localUserId, stampType, true);
        if (_host.gameMode != AppConstants.GameMode.OFFLINE && !_host.cpuGame) GameStampRules.CountSentStamp(_host.gameMode, stampType);
        _bar.SetCoolDown(true);
        UserData.instance.SetStampList(stampType, true);
        _bar.RefreshStamopIcon();
    }

    /// <summary>A turn starts: every sender may be shown three more stamps.</summary>
    public void StartTurn() => _filter.StartTurn();

    /// <summary>The stamp messages taken off the queue this frame: the last of each sender, at most three a turn, are shown.</summary>
    public void ReceiveFrame(IEnumerable<(string UserId, StampData.StampType Stamp)> messages)
    {
        foreach (var (userId, stamp) in _filter.TakeFrame(messages)) ViewStamp(userId, stamp, false);
    }
}
