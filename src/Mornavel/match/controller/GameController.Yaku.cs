using System.Collections;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.MatchDialogs;
using Mornavel.Rules;
using Mornavel.Table;
using CardType = Mornavel.Rules.CardType;
using YakuType = Mornavel.Rules.YakuManager.YakuType;

namespace Mornavel.Match.Controller;

/// <summary>The yaku check after every turn, the koi-koi decision and the chains of effects around them.</summary>
public partial class GameController
{
    private static readonly YakuType[] RibbonYaku = { YakuType.AKA_AO_TAN, YakuType.AKA_TAN, YakuType.AO_TAN };

    /// <summary>The yaku labels each side shows, in the order they were made (drawn by the table's labels once they exist).</summary>
    public Dictionary<PlayerType, List<YakuType>> dicShownYaku = new()
    {
        [PlayerType.MY] = new List<YakuType>(),
        [PlayerType.ENEMY] = new List<YakuType>(),
    };

    /// <summary>The value last offered in the koi-koi dialog.</summary>
    public int koikoiOfferPoint;

    /// <summary>The minimum score to stop: the rule's state + 1 mon.</summary>
    internal static int Threshold(RuleSetData rules) => rules.GetRuleState(Constants.Rule.MON_SHIABRI) + 1;

    /// <summary>The value offered for a total: doubled above 6, doubled again when the other side has called koi-koi.</summary>
    internal static int OfferValue(int total, int otherKoiKoiCount)
    {
        var value = total;
        if (value > 6) value *= 2;
        if (otherKoiKoiCount > 0) value *= 2;
        return value;
    }

    /// <summary>A side's score from its evaluation: points of each valid yaku plus extra cards where they count.</summary>
    internal static int ScoreOf(IEnumerable<WinningHandData> list)
    {
        var total = 0;
        foreach (var w in list)
        {
            if (w.reachFlg || w.ruleNgFlg) continue;
            total += w.info.point;
            if (w.info.canAddPoint) total += w.cards.Count - w.info.successNum;
        }
        return total;
    }

    /// <summary>Evaluates the current player's pile and decides the next turn, the koi-koi offer or the round end.</summary>
    public void CheckWinningHand()
    {
        var side = currentPlayer;
        var pile = dicGetCardViewer[side].dicCardList;
        var list = WinningHandData.GetWinningHandDataList(matchRules, pile, true);
        dicWinningData[side] = list;
        var announced = dicWinningTypeValue[side];
        var newYaku = new List<WinningHandData>();
        foreach (var entry in list)
        {
            if (!entry.reachFlg)
            {
                if (!announced.TryGetValue(entry.type, out var count))
                {
                    announced[entry.type] = entry.cards.Count;
                    newYaku.Add(entry);
                }
                else if (entry.info.canAddPoint && entry.cards.Count > count)
                {
                    announced[entry.type] = entry.cards.Count;
                    newYaku.Add(entry);
                }
            }
            if (!dicShownYaku[side].Contains(entry.type)) dicShownYaku[side].Add(entry.type);
        }
        UpdateYakuLabels(side, list, true);
        newYaku.RemoveAll(w => w.ruleNgFlg);
        var total = ScoreOf(list);
        var threshold = Threshold(matchRules);
        if (EngineBuild.IsDebugBuild) EngineLog.Log("borderPoint:" + total + " border:" + threshold);

        if (total >= threshold && newYaku.Count > 0)
        {
            var value = OfferValue(total, dicKoiKoiCnt[Other(side)]);
            if (dicHandViewer[side].cards.Count > 0)
            {
                StartRoutine(StartWinningAnime(newYaku, true, value));
            }
            else
            {
                resultType = side == PlayerType.MY ? ResultType.WIN : ResultType.LOSE;
                StartRoutine(StartWinningAnime(newYaku, false, value));
            }
            return;
        }
        if (dicHandViewer[PlayerType.MY].cards.Count > 0 || dicHandViewer[PlayerType.ENEMY].cards.Count > 0)
        {
            turnNum++;
            ChangeState(side == PlayerType.MY ? State.ENEMY_TURN : State.MY_TURN);
            return;
        }
        resultType = ResultType.DRAW;
        StartRoutine(StartEndRoundAnime());
    }

    /// <summary>The count label of one card kind (nothing while the side holds none of it).</summary>
    public void SetCountWinningLabel(PlayerType side, CardType cardType, YakuType yakuType, bool effectFlg)
    {
        if (!dicGetCardViewer[side].dicCardList.TryGetValue(cardType, out var row) || row.Count == 0) return;
        if (!dicShownYaku[side].Contains(yakuType)) dicShownYaku[side].Add(yakuType);
        if (dicWinningLabel.ContainsKey(side)) Label(side, yakuType).SetCountData(row.Count, effectFlg);
    }

    private void ResetYakuLabels()
    {
        foreach (var list in dicShownYaku.Values) list.Clear();
        foreach (var labels in dicWinningLabel.Values)
        {
            foreach (var label in labels.Values) label.SetInit();
        }
    }

    // ---------------------------------------------------------------- the koi-koi decision

    /// <summary>Opens the koi-koi decision for the value (or lets the computer decide at once).</summary>
    public void OpenKoiKoiConfirmDialog(int point)
    {
        koikoiOfferPoint = point;
        string prefix;
        var withButtons = false;
        if (!IsSeated)
        {
            prefix = "獲得文：";
        }
        else if (currentPlayer == PlayerType.ENEMY)
        {
            if (cpuPlayFlg && ComputerKoiKoiDecision(true)) return;
            prefix = "相手の獲得文：";
        }
        else
        {
            prefix = "獲得文：";
            withButtons = true;
        }
        koikoiDialog.SetText(KoiKoiDialog.TextType.GET_MON, prefix, point);
        koikoiDialog.SetView(true, withButtons ? KoiKoiDialog.Type.SELF_KOIKOI : KoiKoiDialog.Type.OTHER_KOIKOI, cpuPlayFlg);
        canProcyFlg = true;
        SetAllCardTmpHitDisable(true);
    }

    /// <summary>
    /// The computer's koi-koi decision once it has finished thinking (its own turn in a computer game, or proxy play
    /// for a player who left); false while it still thinks.
    /// </summary>
    private bool ComputerKoiKoiDecision(bool fromOpen)
    {
        var cpu = Cpu;
        if (cpu.CheckThinkingKoiKoi(turnNum)) return false;
        var side = currentPlayer;
        var diff = roundDataManager.GetTargetPlayerResultData(side).getMonNum - roundDataManager.GetTargetPlayerResultData(Other(side)).getMonNum;
        var koikoi = cpu.CheckKoiKoi(dicHandViewer[side].cards, koikoiOfferPoint, diff);
        canProcyFlg = false;
        if (!fromOpen) koikoiDialog.SetView(false, KoiKoiDialog.Type.OTHER_KOIKOI, cpuPlayFlg);
        if (koikoi)
        {
            dicKoiKoiCnt[side]++;
            pgm.SendRPCKoiKoi(roundDataManager.round, turnNum);
            StartRoutine(StartKoiKoiAnime());
        }
        else
        {
            resultType = side == PlayerType.MY ? ResultType.WIN : ResultType.LOSE;
            pgm.SendRPCAgari(roundDataManager.round, turnNum);
            StartRoutine(StartEndRoundAnime());
        }
        return true;
    }

    /// <summary>The koi-koi button (also a remote player's koi-koi).</summary>
    public void onKoiKoiButton()
    {
        if (state is not (State.MY_TURN or State.ENEMY_TURN) || turnState != TurnState.DECK_CARD_TAKE_OUT) return;
        var side = currentPlayer;
        if (IsSeated && side == PlayerType.MY)
        {
            if (AgainstPerson) HideTurnTimer();
            pgm.SendRPCKoiKoi(roundDataManager.round, turnNum);
        }
        dicKoiKoiCnt[side]++;
        koikoiDialog.SetView(false, koikoiDialog.viewType, cpuPlayFlg);
        canProcyFlg = false;
        if (IsSeated && AgainstPerson) SaveBattleMon(0);
        StartRoutine(StartKoiKoiAnime());
    }

    /// <summary>The stop button (also a remote player's stop).</summary>
    public void onAgariButton()
    {
        if (state is not (State.MY_TURN or State.ENEMY_TURN) || turnState != TurnState.DECK_CARD_TAKE_OUT) return;
        var side = currentPlayer;
        if (IsSeated && side == PlayerType.MY)
        {
            if (AgainstPerson) HideTurnTimer();
            pgm.SendRPCAgari(roundDataManager.round, turnNum);
        }
        resultType = side == PlayerType.MY ? ResultType.WIN : ResultType.LOSE;
        koikoiDialog.SetView(false, koikoiDialog.viewType, cpuPlayFlg);
        canProcyFlg = false;
        StartRoutine(StartEndRoundAnime());
    }

    /// <summary>Stores the running mon of both sides for the report of an interrupted game.</summary>
    public void SaveBattleMon(int point)
    {
        if (!IsSeated) return;
        var value = OfferValue(point, dicKoiKoiCnt[Other(currentPlayer)]);
        var my = roundDataManager.playerMyGetMon + (currentPlayer == PlayerType.MY ? value : 0);
        var enemy = roundDataManager.playerEnemyGetMon + (currentPlayer == PlayerType.ENEMY ? value : 0);
        GameBattleSaveData.instance.SetLastGameGetMon(my, enemy);
    }

    // ---------------------------------------------------------------- the chains of effects

    /// <summary>One cut-in or call: 1.7 s while its effect plays; no time when the effect does not exist.</summary>
    private IEnumerator EffectStep(int effectType, int key, Action? onShown = null)
    {
        if (effectManager == null) yield break;
        yield return effectManager.PlayEffectStep((GameEffectManager.EffectType)effectType, key, onShown);
    }

    private const int EffectWinning = 0;
    private const int EffectCall = 1;
    private const int CallStart = 0;
    private const int CallKoiKoi = 1;
    private const int CallEnd = 2;

    /// <summary>After the deal: the start call, the opening-hand check, then the first turn.</summary>
    public IEnumerator StartStartAnime(PlayerType startPlayer)
    {
        yield return EffectStep(EffectCall, CallStart);
        foreach (var side in new[] { startPlayer, Other(startPlayer) })
        {
            var list = WinningHandData.GetStartWinningDataList(matchRules, dicHandViewer[side].cards);
            if (list.Count == 0) continue;
            currentPlayer = side;
            resultType = side == PlayerType.MY ? ResultType.WIN : ResultType.LOSE;
            dicWinningData[side] = list;
            var total = 0;
            foreach (var w in list)
            {
                total += w.info.point;
                if (w.info.canAddPoint) total += w.cards.Count - w.info.successNum;
            }
            if (total >= 7) total *= 2;
            yield return StartWinningAnime(list, false, total);
            yield break;
        }
        yield return ShowPlayerLabels();
        if (dicGameLight.TryGetValue(GameLightObj.LightType.FIELD, out var field)) field.SetView(true, true);
        ChangeState(startPlayer == PlayerType.MY ? State.MY_TURN : State.ENEMY_TURN);
    }

    /// <summary>A cut-in per yaku, then the koi-koi decision or the round end.</summary>
    public IEnumerator StartWinningAnime(List<WinningHandData> winnigList, bool koikoiDialogFlg, int totalPoint)
    {
        foreach (var w in winnigList) yield return EffectStep(EffectWinning, (int)w.type);
        if (koikoiDialogFlg) OpenKoiKoiConfirmDialog(totalPoint);
        else yield return StartEndRoundAnime();
    }

    /// <summary>The koi-koi call, then the other side's turn.</summary>
    public IEnumerator StartKoiKoiAnime()
    {
        yield return EffectStep(EffectCall, CallKoiKoi);
        turnNum++;
        ChangeState(currentPlayer == PlayerType.MY ? State.ENEMY_TURN : State.MY_TURN);
    }

    /// <summary>The month's closing call (with the game's closing call after the last round), then the round result.</summary>
    public IEnumerator StartEndRoundAnime()
    {
        SetAllCardTmpHitDisable(true);
        yield return EffectStep(EffectCall, roundDataManager.round + 2, () => StartRoutine(StartEndRoundAnimeUserIcon()));
        if (roundDataManager.round >= roundDataManager.GetRoundMax())
        {
            yield return EffectStep(EffectCall, CallEnd);
            yield return HidePlayerIconCursor();
        }
        ChangeState(State.GAME_RESULT);
    }

    /// <summary>The winner's icon grows over the table beside the month's closing call (none after a draw).</summary>
    public IEnumerator StartEndRoundAnimeUserIcon()
    {
        if (winnerUserIcon == null) yield break;
        var winner = RoundWinnerUserId();
        var cache = string.IsNullOrEmpty(winner) ? null : UserIconCache.instance;
        var picture = cache?.GetUserIcon(winner!) ?? cache?.GetDefaultIcon();
        yield return GameEffectManager.WinnerIconAnime(winnerUserIcon, picture);
    }

    /// <summary>
    /// The round's winner as this table names it: a seated player itself on a win, else the other seat; a member
    /// without a seat seat 2 on a win, else seat 1. None after a draw.
    /// </summary>
    internal string? RoundWinnerUserId()
    {
        if (resultType == ResultType.DRAW) return null;
        if (IsSeated) return resultType == ResultType.WIN ? OwnUserId : (OwnUserId == pgm.player1UserId ? pgm.player2UserId : pgm.player1UserId);
        return resultType == ResultType.WIN ? pgm.player2UserId : pgm.player1UserId;
    }
}
