using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Rules;

namespace Mornavel.Match;

/// <summary>
/// The leave reports that the game server has not yet been told of, oldest first: a paid continue (the bought
/// "retry"), saved before the store purchase starts, and the result of a leave whose LEAVE_ROOM failed. Each match
/// keeps its own report until a LEAVE_ROOM carrying it has succeeded, so every continue the user paid for and every
/// result of a match the user left is delivered, even when the leave fails or the app stops in between.
/// </summary>
public sealed class PaidContinueRecord : SaveBaseData
{
    static PaidContinueRecord() => RunState.Track(typeof(PaidContinueRecord));

    public const string SAVE_DATA_LABEL = "PAID_CONTINUE_DATA";

    /// <summary>
    /// Version 3 keeps a list of reports, each with its own id; version 2 held one report (game type, result,
    /// continue flag), version 1 only a bought continue (its game type). Both earlier layouts load as one report.
    /// </summary>
    public const string SAVE_DATA_VERSION = "3";

    /// <summary>
    /// The most reports kept at once. Reaching it takes that many leaves in a row whose reports all failed; a new one
    /// then replaces the oldest that carries neither a continue nor a loss, else the oldest, and the loss is logged.
    /// </summary>
    public const int MAX_REPORTS = 16;

    /// <summary>One match's report still to be sent.</summary>
    public sealed class Report
    {
        /// <summary>Tells this report from the others (a leave retried in the same scene sends its own report again).</summary>
        public int id;

        /// <summary>The game-type code ("gt") of the match the report belongs to.</summary>
        public int gameType;

        /// <summary>The "result" the failed leave report carried (<see cref="Constants.GameResultType"/>); 0 when none.</summary>
        public int result;

        /// <summary>A bought continue is part of the report ("continue" 1).</summary>
        public bool paidContinue;

        internal bool IsLoss => (Constants.GameResultType)result is Constants.GameResultType.LOSE
            or Constants.GameResultType.BOOT_LOSE or Constants.GameResultType.BOOT_LEAD_LOSE;
    }

    private static PaidContinueRecord? _instance;

    /// <summary>The record, created and loaded on first use.</summary>
    public static PaidContinueRecord instance => _instance ??= new PaidContinueRecord();

    /// <summary>Forgets the record of this run, so the next use loads it again from the store.</summary>
    internal static void ResetInstance() => _instance = null;

    private readonly List<Report> _reports = new();

    /// <summary>The last id given to a report (ids are never given twice).</summary>
    private int _lastId;

    /// <summary>The reports still to be sent, oldest first.</summary>
    public IReadOnlyList<Report> reports => _reports;

    private PaidContinueRecord() => Load();

    protected override void OnInit() => InitAs(SAVE_DATA_LABEL, SAVE_DATA_VERSION);

    protected override void OnSetDefault()
    {
        _reports.Clear();
        _lastId = 0;
    }

    protected override void OnWrite(BinaryWriter writer)
    {
        writer.Write(_lastId);
        writer.Write(_reports.Count);
        foreach (var report in _reports)
        {
            writer.Write(report.id);
            writer.Write(report.gameType);
            writer.Write(report.result);
            writer.Write(report.paidContinue);
        }
    }

    protected override void OnRead(BinaryReader reader, string readVersion)
    {
        OnSetDefault();
        if (readVersion is "1" or "2")
        {
            var gameType = reader.ReadInt32();
            var result = 0;
            var paidContinue = gameType > 0;
            if (readVersion == "2")
            {
                result = reader.ReadInt32();
                paidContinue = reader.ReadBoolean();
            }
            AddRead(1, gameType, result, paidContinue);
            _lastId = _reports.Count;
            return;
        }
        _lastId = reader.ReadInt32();
        var count = reader.ReadInt32();
        if (count is < 0 or > MAX_REPORTS) throw new InvalidDataException("leave report count " + count);
        for (var i = 0; i < count; i++)
        {
            AddRead(reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32(), reader.ReadBoolean());
        }
        _lastId = Math.Max(_lastId, _reports.Count == 0 ? 0 : _reports.Max(r => r.id));
    }

    /// <summary>A report read from the store; one that names no match or holds nothing to send is dropped.</summary>
    private void AddRead(int id, int gameType, int result, bool paidContinue)
    {
        if (!Enum.IsDefined((Constants.GameResultType)result)) result = 0;
        if (id <= 0 || gameType <= 0 || !paidContinue && result == 0 || Find(id) != null) return;
        _reports.Add(new Report { id = id, gameType = gameType, result = result, paidContinue = paidContinue });
    }

    /// <summary>A bought continue is waiting to be delivered.</summary>
    public bool isPending => _reports.Exists(r => r.paidContinue);

    /// <summary>A report (a bought continue, a result, or both) is waiting to be delivered.</summary>
    public bool hasReport => _reports.Count > 0;

    /// <summary>The report with that id; null when there is none (0 names none).</summary>
    public Report? Find(int id) => id <= 0 ? null : _reports.Find(r => r.id == id);

    /// <summary>
    /// The newest report of the game type, when it carries a continue: the start-up's report of an interrupted match
    /// of that type carries it. Null otherwise.
    /// </summary>
    public Report? ContinueOf(int gameTypeCode) =>
        _reports.FindLast(r => r.gameType == gameTypeCode) is { paidContinue: true } report ? report : null;

    /// <summary>Keeps a continue for the game type as a new report (before its purchase starts); saves; returns its id.</summary>
    public int SetPending(int gameTypeCode) => KeepReport(gameTypeCode, 0, true);

    /// <summary>
    /// Keeps the report of a leave whose LEAVE_ROOM did not go through: updates the report with that id when there is
    /// one, else adds a new report. Saves; returns the report's id.
    /// </summary>
    public int KeepReport(int gameTypeCode, int leaveResult, bool withContinue, int id = 0)
    {
        var report = Find(id);
        if (report == null)
        {
            if (_reports.Count >= MAX_REPORTS) DropOne();
            report = new Report { id = ++_lastId };
            _reports.Add(report);
        }
        report.gameType = gameTypeCode;
        report.result = leaveResult;
        report.paidContinue = withContinue;
        Save();
        return report.id;
    }

    private void DropOne()
    {
        var index = _reports.FindIndex(r => !r.paidContinue && !r.IsLoss);
        if (index < 0) index = 0;
        var dropped = _reports[index];
        _reports.RemoveAt(index);
        EngineLog.LogError("PaidContinueRecord full: dropped the leave report gt:" + dropped.gameType + " result:" + dropped.result
            + " continue:" + dropped.paidContinue);
    }

    /// <summary>The report has reached the game server (or its continue was never bought); saves.</summary>
    public void Remove(int id)
    {
        if (_reports.RemoveAll(r => r.id == id) > 0) Save();
    }
}
