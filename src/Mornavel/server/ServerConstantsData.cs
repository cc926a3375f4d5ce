using Mornavel.Rules;
using Mornavel.Settings;

namespace Mornavel.Server;

/// <summary>
/// The game server's tunable constants for this run: lives per match, recovery of lives, list limits, rewards,
/// adverts and the two dealer-rule switches. Starts from built-in defaults; each answer's constants block
/// overwrites the fields it holds. Never saved.
/// </summary>
public class ServerConstantsData
{
    /// <summary>The smallest value <see cref="ticketRecoveryMax"/> may take.</summary>
    public const int TICKET_RECOVERY_MAX_UNDER_LIMIT = 1;

    /// <summary>The version of the constants held; sent back as "cver".</summary>
    public int constVer = 0;

    public int ticketExchangeNum = 200;
    public int ticketHasMax = 99;

    /// <summary>Lives a match of 3 rounds costs.</summary>
    public int ticketUsedNumType1 = 1;

    /// <summary>Lives a match of 6 rounds costs.</summary>
    public int ticketUsedNumType2 = 2;

    /// <summary>Lives a match of 12 rounds costs.</summary>
    public int ticketUsedNumType3 = 3;

    /// <summary>Lives recover over time only while fewer than this are held; never below 1.</summary>
    public int ticketRecoveryMax = 1;

    /// <summary>Seconds for one life to recover.</summary>
    public int ticketRecoveryTime = 1;

    public int friendMax = 0;

    /// <summary>Lives given for a store review; 0: no reward offered.</summary>
    public int reviewTicket = 0;

    /// <summary>Lives given for one rewarded video.</summary>
    public int adMovieGiftNum = 1;

    /// <summary>The rewarded video is offered only while fewer lives than this are held.</summary>
    public int adMovieLimit = 0;

    /// <summary>Seconds that must pass after the last rewarded video before the next one.</summary>
    public int adMovieViewRate = 0;

    /// <summary>True: the review prompt is never shown.</summary>
    public bool reviewOffFlg = true;

    public int reviewViewTiming = 0;
    public int blockMax = 100;

    /// <summary>Most rooms a lobby list shows; 0 or less: no limit.</summary>
    public int lobbyViewNum = 60;

    /// <summary>0: adverts are not reloaded during a match.</summary>
    public int battleAdReload = 0;

    /// <summary>Finished matches before the interstitial on leaving the recent-opponents screen; 0 or less: never.</summary>
    public int playEndInterAdCount = 1;

    /// <summary>Non-zero: the dealer of each month may also be the loser (three choices); 0: two choices.</summary>
    public int ruleParentGamestartSelect = 0;

    /// <summary>0: the dealer at room entry is not offered; 1: offered, challenger deals; 2: offered, challenger does not deal.</summary>
    public int ruleParentRoominSelect = 0;

    public int photonProtocolThreshold_AppVer = 0;

    /// <summary>The lives a match of that length costs; 0 for a value that is no round type.</summary>
    public int GetUsedTicketNum(Constants.RoundType roundType) => roundType switch
    {
        Constants.RoundType.ROUND_3 => ticketUsedNumType1,
        Constants.RoundType.ROUND_6 => ticketUsedNumType2,
        Constants.RoundType.ROUND_12 => ticketUsedNumType3,
        _ => 0,
    };

    /// <summary>
    /// Reads the constants block (the section-reader contract): 25 fields in order, each while bytes of the block
    /// remain. A field is read whole even when the block ends inside it; the caller then moves back to the block's
    /// end. Once the dealer-at-entry switch has been stored, the rule texts and the rule dialogs' rows are rebuilt.
    /// </summary>
    public void ReadResponce(IReadOnlyList<byte> responseData, int size, ref int readSize, ref int readIndex)
    {
        var log = ServerReadLog.Begin("=== ServerConstantsData ReadResponce ===");
        var r = new RecordCursor(responseData, size, ref readSize, ref readIndex);
        short s;
        byte b;

        if (r.TryShort(out s)) { constVer = s; log.Field(nameof(constVer), constVer, 2); }
        if (r.TryShort(out s)) { ticketExchangeNum = s; log.Field(nameof(ticketExchangeNum), ticketExchangeNum, 2); }
        if (r.TryShort(out s)) { ticketHasMax = s; log.Field(nameof(ticketHasMax), ticketHasMax, 2); }
        if (r.TryByte(out b)) { ticketUsedNumType1 = b; log.Field(nameof(ticketUsedNumType1), b, 1); }
        if (r.TryByte(out b)) { ticketUsedNumType2 = b; log.Field(nameof(ticketUsedNumType2), b, 1); }
        if (r.TryByte(out b)) { ticketUsedNumType3 = b; log.Field(nameof(ticketUsedNumType3), b, 1); }
        if (r.TryShort(out s))
        {
            ticketRecoveryMax = Math.Max((int)s, TICKET_RECOVERY_MAX_UNDER_LIMIT);
            log.Field(nameof(ticketRecoveryMax), ticketRecoveryMax, 2);
        }
        if (r.TryShort(out s)) { ticketRecoveryTime = s; log.Field(nameof(ticketRecoveryTime), s, 2); }
        if (r.TryShort(out s)) { friendMax = s; log.Field(nameof(friendMax), s, 2); }
        if (r.TryByte(out b)) { reviewTicket = b; log.Field(nameof(reviewTicket), b, 1); }
        if (r.TryByte(out b)) { adMovieGiftNum = b; log.Field(nameof(adMovieGiftNum), b, 1); }
        if (r.TryByte(out b)) { adMovieLimit = b; log.Field(nameof(adMovieLimit), b, 1); }
        if (r.TryShort(out s)) { adMovieViewRate = s; log.Field(nameof(adMovieViewRate), s, 2); }
        if (r.TryByte(out b)) { reviewOffFlg = b == 1; log.Field(nameof(reviewOffFlg), reviewOffFlg, 1); }
        if (r.TryByte(out b)) { reviewViewTiming = b; log.Field(nameof(reviewViewTiming), b, 1); }
        if (r.TryShort(out s)) { blockMax = s; log.Field(nameof(blockMax), s, 2); }
        if (r.TryShort(out s)) { lobbyViewNum = s; log.Field(nameof(lobbyViewNum), s, 2); }
        if (r.TryByte(out b)) { battleAdReload = b; log.Field(nameof(battleAdReload), b, 1); }
        if (r.TryByte(out b)) log.Field("photonTrafficFlg", b == 1, 1);
        if (r.TryByte(out b)) log.Field("photonQuickResendAttempts", b, 1);
        if (r.TryByte(out b)) log.Field("photonSentCountAllowance", b, 1);
        if (r.TryShort(out s)) { playEndInterAdCount = s; log.Field(nameof(playEndInterAdCount), s, 2); }
        if (r.TryByte(out b)) { ruleParentGamestartSelect = b; log.Field(nameof(ruleParentGamestartSelect), b, 1); }
        if (r.TryByte(out b))
        {
            ruleParentRoominSelect = b;
            log.Field(nameof(ruleParentRoominSelect), b, 1);
            Constants.CreateRuleText(ruleParentRoominSelect, ruleParentGamestartSelect);
            NGUIRuleSelectDialog.InitContainerData();
            NGUIRuleShowDialog.InitContainerData();
        }
        if (r.TryByte(out b)) { photonProtocolThreshold_AppVer = b; log.Field(nameof(photonProtocolThreshold_AppVer), b, 1); }
        log.End();
    }
}
