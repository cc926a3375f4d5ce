/*
 * Checks the bookkeeping of a match played in months, and the reading of the mon and point gains
 * in a leave-room answer. The match tests start a GameRoundDataManager at a chosen length, record
 * a month with SetRooundData and move on with NextRound, in that order, because NextRound refuses
 * while the current month has no record. Totals and results are then read per side. The block
 * tests send that state through WriteSendData and ReadSendData as bytes, where the winner is
 * stored in player order and turned back into MY or ENEMY for the reading seat. The last group
 * feeds byte arrays to the shared ResultRoomData and checks both the values and the read position.
 */
using Mornavel.Match;
using Mornavel.Rules;
using ResultType = Mornavel.Rules.Constants.GameResultType;
using RoundType = Mornavel.Rules.Constants.RoundType;

namespace Mornavel.Tests.Rules;

public class RoundBookkeepingTests : Rules2TestBase
{
    /// <summary>
    /// Init sets the length and also puts the manager into its starting state, so a test that calls
    /// this begins at month 1 with no records and the computer-game flag off.
    /// </summary>
    private static GameRoundDataManager Match(RoundType roundType)
    {
        var manager = new GameRoundDataManager();
        manager.Init(roundType);
        return manager;
    }

    /// <summary>
    /// Reads both sides through GetGameResult, which puts a forced result ahead of the one computed
    /// from the totals. The pair is ordered MY first, then ENEMY.
    /// </summary>
    private static (ResultType my, ResultType enemy) Results(GameRoundDataManager m) =>
        (m.GetTargetPlayerResultData(PlayerType.MY).GetGameResult(), m.GetTargetPlayerResultData(PlayerType.ENEMY).GetGameResult());

    [Fact]
    public void ANewManager()
    {
        var m = new GameRoundDataManager();
        Assert.Equal(RoundType.ROUND_12, m.roundType);
        Assert.Equal(1, m.round);
        Assert.Empty(m.roundDataList);
        Assert.False(m.npcFlg);
        Assert.Equal(12, m.GetRoundMax());
        // NONE means that no month has been recorded. A match with records and equal totals gives
        // DRAW instead, even at 0 to 0.
        Assert.Equal((ResultType.NONE, ResultType.NONE), Results(m));
        Assert.Equal(1, GameRoundDataManager.NPC_ROUND_MAX);
    }

    /// <summary>
    /// A whole match: each month is recorded and dealt in turn; the last NextRound says the match is over.
    /// Months are "W" (MY wins 3 mon), "L" (ENEMY wins 2 mon) or "D" (drawn, 0 mon, ended on MY's turn).
    /// </summary>
    [Theory]
    [InlineData(RoundType.ROUND_3, "WLW", 6, 2, ResultType.WIN, ResultType.LOSE)]
    [InlineData(RoundType.ROUND_3, "DDD", 0, 0, ResultType.DRAW, ResultType.DRAW)]
    [InlineData(RoundType.ROUND_3, "LDD", 0, 2, ResultType.LOSE, ResultType.WIN)]
    [InlineData(RoundType.ROUND_6, "WLLWLL", 6, 8, ResultType.LOSE, ResultType.WIN)]
    [InlineData(RoundType.ROUND_6, "WWLLLD", 6, 6, ResultType.DRAW, ResultType.DRAW)]
    [InlineData(RoundType.ROUND_12, "WLWLWLDDWLLW", 15, 10, ResultType.WIN, ResultType.LOSE)]
    [InlineData(RoundType.ROUND_12, "DDDDDDDDDDDD", 0, 0, ResultType.DRAW, ResultType.DRAW)]
    public void TheEndOfAMatch(RoundType roundType, string months, int myMon, int enemyMon, ResultType my, ResultType enemy)
    {
        var m = Match(roundType);
        // The string has one letter per month, so its length must match the length chosen by
        // roundType; otherwise the loop would end the match early or run past it.
        Assert.Equal(months.Length, m.GetRoundMax());
        for (var i = 0; i < months.Length; i++)
        {
            Assert.Equal(i + 1, m.round);
            Assert.False(m.NextRound()); // the month is not recorded yet
            switch (months[i])
            {
                // Each won month passes a koikoi count of 1, so the MY koikoi total at the end
                // equals the number of W letters. For "WLLWLL" that is 2, with 2 x 3 = 6 mon
                // against 4 x 2 = 8.
                case 'W': m.SetRooundData(PlayerType.MY, 3, 1, false); break;
                case 'L': m.SetRooundData(PlayerType.ENEMY, 2, 0, false); break;
                default: m.SetRooundData(PlayerType.MY, 0, 0, true); break;
            }
            // After the last month this call is left out, so that the check below the loop is the
            // first to ask for a month beyond the maximum.
            if (i < months.Length - 1) Assert.True(m.NextRound());
        }
        Assert.False(m.NextRound());
        // The refused NextRound must leave the month number at the maximum and not push it one
        // past the end.
        Assert.Equal(months.Length, m.round);
        Assert.Equal(months.Length, m.roundDataList.Count);
        Assert.Equal(myMon, m.playerMyGetMon);
        Assert.Equal(enemyMon, m.playerEnemyGetMon);
        Assert.Equal(months.Count(c => c == 'W'), m.GetTargetPlayerResultData(PlayerType.MY).koikoiNum);
        Assert.Equal((my, enemy), Results(m));
        Assert.Equal(months.Count(c => c == 'D'), m.roundDataList.Count(r => r.drawFlg));
        // Lookup goes by month number, which starts at 1, and must return the stored record itself
        // and not an equal copy.
        Assert.All(m.roundDataList, r => Assert.Same(r, m.GetTargetRoundData(r.round)));
    }

    [Fact]
    public void AThreeMonthMatchStepByStep()
    {
        var m = Match(RoundType.ROUND_3);
        m.SetRooundData(PlayerType.MY, 5, 0, false);
        Assert.True(m.NextRound());
        Assert.Equal(2, m.round);
        // Month 2 has no record yet, so the call returns false and the month stays at 2. Without
        // that rule a repeated call would skip a month.
        Assert.False(m.NextRound());
        Assert.Equal(2, m.round);
        // A month that is current but unrecorded gives null, and so does 0, which lies below the
        // first month. Callers have to handle null.
        Assert.Null(m.GetTargetRoundData(2));
        Assert.Null(m.GetTargetRoundData(0));
        Assert.Equal(1, m.GetTargetRoundData(1)!.round);
    }

    [Fact]
    public void TheTotalsDecideTheResultAfterEveryMonth()
    {
        var m = Match(RoundType.ROUND_3);
        m.SetRooundData(PlayerType.MY, 5, 1, false);
        Assert.Equal((ResultType.WIN, ResultType.LOSE), Results(m));
        m.NextRound();
        // The totals are now 5 to 5, so both sides turn from WIN and LOSE to DRAW. The next month
        // makes it 5 to 6 and reverses the first result.
        m.SetRooundData(PlayerType.ENEMY, 5, 2, false);
        Assert.Equal((ResultType.DRAW, ResultType.DRAW), Results(m));
        m.NextRound();
        m.SetRooundData(PlayerType.ENEMY, 1, 0, false);
        Assert.Equal((ResultType.LOSE, ResultType.WIN), Results(m));
        // Koikoi counts are summed per side and apart from the mon: MY has 1, ENEMY has 2 + 0 = 2.
        Assert.Equal((1, 2), (m.GetTargetPlayerResultData(PlayerType.MY).koikoiNum, m.GetTargetPlayerResultData(PlayerType.ENEMY).koikoiNum));
    }

    [Fact]
    public void ADrawnMonthStillAddsWhatTheCallerGives()
    {
        var m = Match(RoundType.ROUND_3);
        // The draw flag does not cancel the mon. The 4 goes to the given side, so a caller that
        // wants a drawn month to count for nothing must pass 0 itself.
        m.SetRooundData(PlayerType.ENEMY, 4, 1, true);
        Assert.Equal(4, m.playerEnemyGetMon);
        Assert.Equal((ResultType.LOSE, ResultType.WIN), Results(m));
    }

    [Fact]
    public void EachMonthIsRecordedOnceInOrder()
    {
        var m = Match(RoundType.ROUND_6);
        m.SetRooundData(PlayerType.MY, 5, 0, false);
        // Month 1 already has a record, so this second call is ignored without an error: the
        // totals stay 5 to 0 and the 9 is not added.
        m.SetRooundData(PlayerType.ENEMY, 9, 0, false);
        Assert.Single(m.roundDataList);
        Assert.Equal((5, 0), (m.playerMyGetMon, m.playerEnemyGetMon));
        // The side is checked before the test for an existing record. Month 1 is already recorded
        // here, yet the invalid side still throws instead of being ignored.
        Assert.Throws<ArgumentOutOfRangeException>(() => m.SetRooundData((PlayerType)2, 1, 0, false));
        Assert.Single(m.roundDataList);
    }

    [Fact]
    public void TheGameAgainstTheComputerHasOneMonth()
    {
        var m = Match(RoundType.ROUND_12);
        m.SetNpcFlg(true);
        // The flag overrides the chosen length, so the maximum falls from 12 to NPC_ROUND_MAX,
        // which is 1, while roundType itself keeps ROUND_12.
        Assert.Equal(1, m.GetRoundMax());
        m.SetRooundData(PlayerType.MY, 3, 0, false);
        Assert.False(m.NextRound());

        // Clear empties the progress but keeps the settings, meaning the length and the
        // computer-game flag. Init, called further down, replaces the length and switches the flag
        // off as well.
        m.Clear();
        Assert.True(m.npcFlg);
        Assert.Equal(RoundType.ROUND_12, m.roundType);
        Assert.Equal(1, m.round);
        Assert.Empty(m.roundDataList);
        Assert.Equal(0, m.playerMyGetMon);

        m.Init(RoundType.ROUND_3);
        Assert.False(m.npcFlg);
        Assert.Equal(3, m.GetRoundMax());
        // The valid lengths are numbered 0 to 2, so 3 is the first value past the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => m.Init((RoundType)3));
    }

    [Fact]
    public void AForcedResultStandsUntilTheStateIsReset()
    {
        var m = Match(RoundType.ROUND_3);
        m.SetRooundData(PlayerType.MY, 10, 0, false);
        // This reference is kept through Clear, Init and a read. The checks on it hold only
        // because those calls reset the existing object; had they put a new one in its place, the
        // old one would still show its forced result.
        var my = m.GetTargetPlayerResultData(PlayerType.MY);
        my.forceGameResultType = ResultType.LOSE;
        Assert.Equal(ResultType.LOSE, my.GetGameResult());
        // Forcing a result changes only what GetGameResult returns. The value computed from 10 to
        // 0 stays WIN beside it.
        Assert.Equal(ResultType.WIN, my.gameResultType);

        m.Clear();
        Assert.Equal(ResultType.NONE, my.GetGameResult());
        Assert.Same(my, m.GetTargetPlayerResultData(PlayerType.MY));

        my.forceGameResultType = ResultType.BOOT_LOSE;
        m.Init(RoundType.ROUND_6);
        Assert.Equal(ResultType.NONE, my.GetGameResult());

        // Reading a round block rebuilds the results and drops a forced one.
        var block = Write(Match(RoundType.ROUND_3), false);
        // The result is forced after the block is built and just before the read, so only the read
        // can have removed it. The block has no records, which is why the rebuilt result is NONE.
        my.forceGameResultType = ResultType.LOSE;
        Read(m, block, false);
        Assert.Equal(ResultType.NONE, my.GetGameResult());
    }

    [Fact]
    public void TotalsStopAtTheLimitOfTheirNumber()
    {
        var m = Match(RoundType.ROUND_3);
        m.SetRooundData(PlayerType.MY, int.MaxValue, int.MaxValue, false);
        m.NextRound();
        // A plain int sum would wrap: the mon total would become -2 and turn the win into a loss,
        // and the koikoi total would become the lowest int. Both have to stay at int.MaxValue.
        m.SetRooundData(PlayerType.MY, int.MaxValue, 1, false);
        Assert.Equal(int.MaxValue, m.playerMyGetMon);
        Assert.Equal(int.MaxValue, m.GetTargetPlayerResultData(PlayerType.MY).koikoiNum);
        Assert.Equal((ResultType.WIN, ResultType.LOSE), Results(m));
    }

    // ---- The round block ----

    private static byte[] Write(GameRoundDataManager m, bool player1)
    {
        using var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, System.Text.Encoding.UTF8, true)) m.WriteSendData(writer, player1);
        return stream.ToArray();
    }

    private static void Read(GameRoundDataManager m, byte[] block, bool player1)
    {
        using var reader = new BinaryReader(new MemoryStream(block));
        m.ReadSendData(reader, player1);
    }

    /// <summary>
    /// In order the fields are length, current month, record count, then per record month, winner,
    /// mon, koikoi count and a draw byte, and last the computer-game flag. Numbers are
    /// little-endian int32, so ROUND_6 is 01000000. The two rows differ only in the winner field: a
    /// win for MY is written as 1 from player 1's seat and as 0 from the other.
    /// </summary>
    [Theory]
    [InlineData(false, "01000000 02000000 01000000 01000000 00000000 05000000 02000000 00 01")]
    [InlineData(true, "01000000 02000000 01000000 01000000 01000000 05000000 02000000 00 01")]
    public void TheBytesOfTheRoundBlock(bool player1, string hex)
    {
        var m = Match(RoundType.ROUND_6);
        m.SetRooundData(PlayerType.MY, 5, 2, false);
        m.NextRound();
        m.SetNpcFlg(true);
        Assert.Equal(hex.Replace(" ", ""), Convert.ToHexString(Write(m, player1)));
    }

    [Fact]
    public void AMonthWonByPlayer1AsEachSeatReadsIt()
    {
        var m = Match(RoundType.ROUND_3);
        m.SetRooundData(PlayerType.MY, 7, 1, false);
        var block = Write(m, player1: true);
        // The header takes 3 x 4 = 12 bytes and the record's month another 4, so the first winner
        // field starts at byte 16.
        Assert.Equal(1, BitConverter.ToInt32(block, 16)); // player 1's side in player order

        var player2 = new GameRoundDataManager();
        // The stored 1 names player 1. A reader that is not player 1 sees that side as ENEMY, so
        // the win becomes a loss for its own MY side; reading with true, as done below, gives MY
        // again.
        Read(player2, block, false);
        Assert.Equal(PlayerType.ENEMY, player2.GetTargetRoundData(1)!.winPlayerType);
        Assert.Equal((ResultType.LOSE, ResultType.WIN), Results(player2));

        var spectator = new GameRoundDataManager();
        Read(spectator, block, false);
        Assert.Equal(PlayerType.ENEMY, spectator.GetTargetRoundData(1)!.winPlayerType);

        var back = new GameRoundDataManager();
        Read(back, block, true);
        Assert.Equal(PlayerType.MY, back.GetTargetRoundData(1)!.winPlayerType);
        Assert.Equal((ResultType.WIN, ResultType.LOSE), Results(back));
    }

    [Fact]
    public void ASpectatorRebuildsTheWritersTotalsFromPlayer2sSide()
    {
        // Five of six months are recorded: MY gets 7 + 1 = 8 mon and 3 koikoi, ENEMY gets 3 + 6 =
        // 9 mon and 1 koikoi. All four numbers differ, so a missing swap of sides would show.
        var writer = Match(RoundType.ROUND_6);
        var months = new[] { (PlayerType.MY, 7, 2), (PlayerType.ENEMY, 3, 0), (PlayerType.MY, 1, 1), (PlayerType.ENEMY, 6, 1) };
        foreach (var (side, mon, koikoi) in months)
        {
            writer.SetRooundData(side, mon, koikoi, false);
            writer.NextRound();
        }
        writer.SetRooundData(PlayerType.MY, 0, 0, true);

        // The flag starts as true so that the later check proves that the read overwrites it with
        // the block's false.
        var spectator = new GameRoundDataManager { npcFlg = true };
        Read(spectator, Write(writer, player1: true), false);
        Assert.Equal(RoundType.ROUND_6, spectator.roundType);
        Assert.Equal(5, spectator.round);
        Assert.False(spectator.npcFlg);
        // Totals and results are not fields of the block; the reader computes them again from the
        // records. Sides are crossed because the writer is player 1 and the reader takes player
        // 2's view.
        Assert.Equal(writer.playerMyGetMon, spectator.playerEnemyGetMon);
        Assert.Equal(writer.playerEnemyGetMon, spectator.playerMyGetMon);
        Assert.Equal(writer.GetTargetPlayerResultData(PlayerType.MY).gameResultType, spectator.GetTargetPlayerResultData(PlayerType.ENEMY).gameResultType);
        Assert.Equal(writer.GetTargetPlayerResultData(PlayerType.MY).koikoiNum, spectator.GetTargetPlayerResultData(PlayerType.ENEMY).koikoiNum);
        Assert.True(spectator.GetTargetRoundData(5)!.drawFlg);

        // The spectator passes the block on unchanged.
        Assert.Equal(Write(writer, player1: true), Write(spectator, false));
    }

    [Fact]
    public void TheBlockIsReadToItsEndAndNoFurther()
    {
        var m = Match(RoundType.ROUND_12);
        m.SetRooundData(PlayerType.ENEMY, 2, 0, false);
        using var stream = new MemoryStream();
        // The last argument leaves the stream open when the writer is disposed. Without it,
        // setting the position afterwards would throw.
        using (var writer = new BinaryWriter(stream, System.Text.Encoding.UTF8, true))
        {
            m.WriteSendData(writer, false);
            writer.Write(42); // the turn number that follows in the snapshot
        }
        stream.Position = 0;
        using var reader = new BinaryReader(stream);
        new GameRoundDataManager().ReadSendData(reader, false);
        // The block carries no total size, so the reader must stop exactly after the computer-game
        // flag. One byte more or less would garble the number that follows.
        Assert.Equal(42, reader.ReadInt32());
    }

    [Fact]
    public void TheLocalSeatComesFromTheRoomLayer()
    {
        // The seat is held in the custom properties under key "2" as an int. IsPlayer1 needs both
        // the PLAYER1 state and a matching user id; null data counts as not player 1.
        var seated = new GamePlayerData
        {
            userId = "100",
            customProperties = new Dictionary<string, object> { ["2"] = (int)GamePlayerData.State.PLAYER1 },
        };
        var watching = new GamePlayerData
        {
            userId = "100",
            customProperties = new Dictionary<string, object> { ["2"] = (int)GamePlayerData.State.SPECTATOR },
        };
        Assert.True(GamePlayerData.IsPlayer1(seated, "100"));
        Assert.False(GamePlayerData.IsPlayer1(seated, "200"));
        Assert.False(GamePlayerData.IsPlayer1(watching, "100"));
        Assert.False(GamePlayerData.IsPlayer1(null, "100"));

        var m = Match(RoundType.ROUND_3);
        m.SetRooundData(PlayerType.MY, 1, 0, false);
        using (var stream = new MemoryStream())
        {
            // No seat is passed here, so the manager asks localPlayer1Check. Until one is set it
            // acts as a client that is not player 1, and the win for MY is written as 0.
            using (var writer = new BinaryWriter(stream, System.Text.Encoding.UTF8, true)) m.WriteSendData(writer);
            Assert.Equal(0, BitConverter.ToInt32(stream.ToArray(), 16));
        }
        // The delegate is asked at the time of the call, so the same manager and record now give
        // 1. The read below uses the same check, which brings the winner back to MY.
        m.localPlayer1Check = () => GamePlayerData.IsPlayer1(seated, "100");
        using (var stream = new MemoryStream())
        {
            using (var writer = new BinaryWriter(stream, System.Text.Encoding.UTF8, true)) m.WriteSendData(writer);
            Assert.Equal(1, BitConverter.ToInt32(stream.ToArray(), 16));
            stream.Position = 0;
            m.ReadSendData(new BinaryReader(stream));
        }
        Assert.Equal(PlayerType.MY, m.GetTargetRoundData(1)!.winPlayerType);
    }

    /// <summary>Round blocks from other clients that must be refused, each as little-endian int32 fields.</summary>
    public static IEnumerable<object[]> HostileBlocks() => new[]
    {
        new object[] { "no such match length", new byte[] { 3, 0, 0, 0, 1, 0, 0, 0, 0, 0, 0, 0, 0 } },
        new object[] { "negative match length", new byte[] { 255, 255, 255, 255, 1, 0, 0, 0, 0, 0, 0, 0, 0 } },
        new object[] { "month 0", new byte[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 } },
        new object[] { "month 4 of 3", new byte[] { 0, 0, 0, 0, 4, 0, 0, 0, 0, 0, 0, 0, 0 } },
        new object[] { "negative count", new byte[] { 0, 0, 0, 0, 1, 0, 0, 0, 255, 255, 255, 255, 0 } },
        new object[] { "count 4 of 3", Block(0, 3, 4, 4, 0) },
        new object[] { "huge count", new byte[] { 2, 0, 0, 0, 1, 0, 0, 0, 255, 255, 255, 127, 0 } },
        new object[] { "count beyond the bytes", Block(2, 3, 3, 2, 0) },
        new object[] { "winner 2", Block(2, 1, 1, 1, 2) },
        new object[] { "winner -1", Block(2, 1, 1, 1, -1) },
        new object[] { "no computer-game flag", Block(2, 1, 1, 1, 0)[..^1] },
        new object[] { "empty", Array.Empty<byte>() },
        new object[] { "cut inside a record", Block(2, 1, 1, 1, 0)[..20] },
    };

    /// <summary>A block of the given length, month and count, holding <paramref name="records"/> records won by <paramref name="winner"/>.</summary>
    private static byte[] Block(int roundType, int round, int count, int records, int winner)
    {
        // Writes count as given, separately from the number of records, so a block can claim more
        // than it holds. Each record takes 17 bytes and is worth 3 mon, with no koikoi and no
        // draw. The final byte is the computer-game flag.
        using var stream = new MemoryStream();
        using (var w = new BinaryWriter(stream, System.Text.Encoding.UTF8, true))
        {
            w.Write(roundType);
            w.Write(round);
            w.Write(count);
            for (var i = 0; i < records; i++)
            {
                w.Write(i + 1);
                w.Write(winner);
                w.Write(3);
                w.Write(0);
                w.Write(false);
            }
            w.Write(false);
        }
        return stream.ToArray();
    }

    /// <summary>
    /// The cases break one rule at a time: the length must be 0 to 2, the month 1 to the maximum,
    /// the count 0 to the maximum and the winner 0 or 1. "count 4 of 3" does hold four full
    /// records, so only the maximum can refuse it. "cut inside a record" keeps 20 bytes, which ends
    /// right after the first winner field.
    /// </summary>
    [Theory]
    [MemberData(nameof(HostileBlocks))]
    public void ARoundBlockFromAnotherClientIsCheckedBeforeItChangesAnything(string what, byte[] block)
    {
        var m = Match(RoundType.ROUND_6);
        m.SetRooundData(PlayerType.MY, 5, 1, false);
        m.NextRound();
        // A forced result is not part of the block, so comparing bytes before and after would not
        // notice its loss. It is set here to be checked on its own at the end.
        m.GetTargetPlayerResultData(PlayerType.ENEMY).forceGameResultType = ResultType.WIN;
        var before = Write(m, false);

        // Refusals must come as InvalidDataException, also where the bytes simply run out, so a
        // caller has one type to catch. Nothing may be stored until the whole block has been read
        // and checked.
        var e = Assert.Throws<InvalidDataException>(() => Read(m, block, false));
        Assert.False(string.IsNullOrEmpty(e.Message), what);
        Assert.Equal(before, Write(m, false));
        Assert.Equal(5, m.playerMyGetMon);
        Assert.Equal(ResultType.WIN, m.GetTargetPlayerResultData(PlayerType.ENEMY).GetGameResult());
    }

    [Fact]
    public void AStreamThatCannotSeekIsStillBoundedByTheMonthMaximum()
    {
        var m = Match(RoundType.ROUND_3);
        // The count of 12 is within the maximum, so the header passes. The stream cannot tell how
        // much is left, so the shortage shows only when the second record is read, and the first
        // must not be kept.
        var block = Block(2, 1, 12, 1, 0); // says 12 months, holds one
        using var reader = new BinaryReader(new NonSeekingStream(block));
        Assert.Throws<InvalidDataException>(() => m.ReadSendData(reader, false));
        Assert.Empty(m.roundDataList);
        Assert.Equal(RoundType.ROUND_3, m.roundType);
    }

    private sealed class NonSeekingStream : MemoryStream
    {
        public NonSeekingStream(byte[] bytes) : base(bytes) { }
        /// <summary>
        /// Reports no seeking although the base class could do it, which takes away the option of
        /// comparing the count with the remaining length.
        /// </summary>
        public override bool CanSeek => false;
    }

    [Fact]
    public void ALongestValidBlockIsRead()
    {
        var m = new GameRoundDataManager();
        // Fills every limit at once: month 12 with 12 records. Winner 1 is ENEMY for this reader,
        // giving 12 x 3 = 36 mon, and the match is already over.
        Read(m, Block(2, 12, 12, 12, 1), false);
        Assert.Equal(12, m.roundDataList.Count);
        Assert.Equal(36, m.playerEnemyGetMon);
        Assert.False(m.NextRound());
    }

    // ---- Ranking gains of a left room ----

    [Theory]
    // size, bytes of the section then 4 bytes of what follows; expected mon, points, bytes the position moved
    [InlineData(11, "010203 0A000000 14000000 EEEEEEEE", 10, 20, 11)]
    [InlineData(15, "010203 0A000000 14000000 FFFFFFFF EEEEEEEE", 10, 20, 15)]
    [InlineData(7, "010203 0A000000 EEEEEEEE", 10, -1, 7)]
    [InlineData(3, "010203 EEEEEEEE", -1, -1, 3)]
    [InlineData(1, "01 EEEEEEEE", -1, -1, 1)]
    [InlineData(0, "EEEEEEEE", -1, -1, 0)]
    public void TheLeaveRoomSection(int size, string hex, int mon, int point, int moved)
    {
        // One byte, 99, is put in front and reading starts at index 1, so a reader that counts
        // from the start of the array would fail. A full section is 3 + 4 + 4 = 11 bytes. With
        // size 7 the point field is absent and keeps its -1; with size 15 the 4 unknown bytes are
        // skipped, so the index always moves by the size.
        var data = Convert.FromHexString("99" + hex.Replace(" ", ""));
        var room = ResultRoomData.instance;
        room.getRankingMon = -1;
        room.getRankingPoint = -1;
        var readSize = 0;
        var readIndex = 1;
        room.ReadResponce(data, size, ref readSize, ref readIndex);
        Assert.Equal((mon, point), (room.getRankingMon, room.getRankingPoint));
        Assert.Equal(1 + moved, readIndex);
        Assert.Equal(size, readSize);
    }

    [Fact]
    public void ASectionEndingInsideAFieldIsReadOnToTheFieldsEndThenStepsBack()
    {
        // A section of 5 bytes: the three bytes, then the mon field reaches 2 bytes into what follows.
        var data = Convert.FromHexString("010203" + "0A00" + "0000EEEE");
        var readSize = 0;
        var readIndex = 0;
        // The mon field covers indexes 3 to 6 and gives 10, leaving the index at 7. It is then set
        // back to the section's end at 5, so that the next section is read from its right place.
        ResultRoomData.instance.ReadResponce(data, 5, ref readSize, ref readIndex);
        Assert.Equal(10, ResultRoomData.instance.getRankingMon);
        Assert.Equal(5, readIndex);
    }

    [Fact]
    public void AnAnswerCutShortRaisesAnErrorAndKeepsTheFieldItCouldNotRead()
    {
        var data = Convert.FromHexString("010203" + "0A000000" + "1400");
        var room = ResultRoomData.instance;
        room.getRankingPoint = 77;
        var readSize = 0;
        var readIndex = 0;
        // The array has 9 bytes although the section claims 11. Mon is complete and stored before
        // the point field runs out after 2 of its 4 bytes, so unlike the round block a failed read
        // here leaves a partial change.
        Assert.Throws<ArgumentOutOfRangeException>(() => room.ReadResponce(data, 11, ref readSize, ref readIndex));
        Assert.Equal(10, room.getRankingMon);
        Assert.Equal(77, room.getRankingPoint);
    }

    [Fact]
    public void TheSharedRecordStartsAndInitsAtZero()
    {
        var room = ResultRoomData.instance;
        Assert.Same(room, ResultRoomData.instance);
        // The record is shared, and other tests write to it, so this check needs it to be at zero
        // before the test begins. The 3 and 4 set next show that Init does the zeroing itself.
        Assert.Equal((0, 0), (room.getRankingMon, room.getRankingPoint));
        room.getRankingMon = 3;
        room.getRankingPoint = 4;
        room.Init();
        Assert.Equal((0, 0), (room.getRankingMon, room.getRankingPoint));
    }
}
