using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Rules;
using Mornavel.Table;

namespace Mornavel.Match;

/// <summary>The rules' scoring as the game calls it: over the table's captured cards, traced in debug builds.</summary>
public static class GameScoring
{
    extension(YakuManager)
    {
        /// <summary>
        /// The undoubled mon that one player's captured cards are worth under the given rule set (see
        /// <see cref="YakuManager.CalcGetMon(RuleSetData, IReadOnlyDictionary{CardType, IReadOnlyList{ICard}}, Action{string})"/>);
        /// debug builds add the breakdown to the debug trace.
        /// </summary>
        public static int CalcGetMon(RuleSetData rules, IReadOnlyDictionary<CardType, List<CardObject>> dicCardList) =>
            YakuManager.CalcGetMon(rules, dicCardList, EngineBuild.IsDebugBuild ? Trace : null);
    }

    private static void Trace(string line) => DebugProgressInfo.instance.AppendLine(line, false);
}
