using System.Reflection;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Storage;
using Mornavel.Rules;
using Mornavel.Table;
using CardInfo = Mornavel.Rules.CardInfo;
using CardType = Mornavel.Rules.CardType;
using Rule = Mornavel.Rules.Constants.Rule;

namespace Mornavel.Tests.Rules;

/// <summary>
/// Starts every test from launch state (fresh run-wide state, default rule set, no computer player, a
/// manual clock, a seeded random source, release build) and offers a small card language for tables:
/// a text of card names (the catalogue's getters, e.g. "SAKURA_MAKU") and groups "kasu:N" (N chaff
/// cards not of month 12), "tane:N" (N of the five animals that belong to no other yaku) and "plain:N"
/// (N of the four plain ribbons).
/// </summary>
public abstract class Rules2TestBase : IDisposable
{
    protected readonly ManualClock Clock;

    protected Rules2TestBase()
    {
        Clock = ResetGlobals();
    }

    public void Dispose()
    {
        ResetGlobals();
        GC.SuppressFinalize(this);
    }

    private static ManualClock ResetGlobals()
    {
        RunState.ResetAll();
        Prefs.Store = new MemoryKeyValueStore();
        var clock = new ManualClock();
        EngineTime.Clock = clock;
        EngineRandom.Seed(12345);
        return clock;
    }

    // ---- Rule options ----

    /// <summary>The match's rule set, the one the tests hand to the scoring and the computer players.</summary>
    protected static RuleSetData MatchRules => GlobalData.instance.selectRuleSetData;

    /// <summary>
    /// Sets the yaku options of the match's rule set: those named ("hanami", "tukimi", "ame", "kiri",
    /// "kuttuki", "teshi") on, the others off.
    /// </summary>
    protected static void SetRules(string on)
    {
        var words = on.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        foreach (var word in words)
        {
            if (!RuleWords.ContainsKey(word)) throw new ArgumentException("unknown rule word " + word);
        }
        var set = GlobalData.instance.selectRuleSetData;
        foreach (var (word, rule) in RuleWords) set.SetRuleOnOff(rule, words.Contains(word));
    }

    private static readonly Dictionary<string, Rule> RuleWords = new()
    {
        ["hanami"] = Rule.HANAMI,
        ["tukimi"] = Rule.TUKIMI,
        ["ame"] = Rule.AME_NAGARE,
        ["kiri"] = Rule.KIRI_NAGARE,
        ["kuttuki"] = Rule.KUTTUKI,
        ["teshi"] = Rule.TE_SHI,
    };

    // ---- Cards ----

    private static readonly Dictionary<string, CardInfo> NamedCards = typeof(CardCatalogue)
        .GetProperties(BindingFlags.Public | BindingFlags.Static)
        .Where(p => p.PropertyType == typeof(CardInfo))
        .ToDictionary(p => p.Name, p => (CardInfo)p.GetValue(null)!);

    private static readonly CardInfo[] PlainChaff = CardCatalogue.GetCardInfoList()
        .Where(c => c.cardType == CardType.CARD_TYPE_KASU && c.month != Month._12).ToArray();

    private static readonly CardInfo[] PlainAnimals =
    {
        CardCatalogue.UME_UGUISU, CardCatalogue.FUJI_HOTOTOGIS, CardCatalogue.AYAME_YATUHASHI, CardCatalogue.SUSUKI_KARI, CardCatalogue.YANAGI_TUBAME,
    };

    private static readonly CardInfo[] PlainRibbons =
    {
        CardCatalogue.FUJI_TAN, CardCatalogue.AYAME_TAN, CardCatalogue.HAGI_TAN, CardCatalogue.YANAGI_TAN,
    };

    /// <summary>A drawn card of that identity (a fresh identity object, equal to the catalogue's).</summary>
    protected static CardObject Card(CardInfo info) => new() { cardInfo = info.Copy() };

    protected static CardObject Card(string name) => Card(Info(name));

    protected static CardInfo Info(string name) =>
        NamedCards.TryGetValue(name, out var info) ? info : throw new ArgumentException("no card named " + name);

    /// <summary>The cards of a card text, in text order.</summary>
    protected static List<CardObject> Cards(string text)
    {
        var list = new List<CardObject>();
        foreach (var token in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var colon = token.IndexOf(':');
            if (colon < 0)
            {
                list.Add(Card(token));
                continue;
            }
            var n = int.Parse(token[(colon + 1)..]);
            var source = token[..colon] switch
            {
                "kasu" => PlainChaff,
                "tane" => PlainAnimals,
                "plain" => PlainRibbons,
                _ => throw new ArgumentException("unknown group " + token),
            };
            if (n > source.Length) throw new ArgumentException("too many cards in " + token);
            list.AddRange(source.Take(n).Select(Card));
        }
        return list;
    }

    /// <summary>A map of captured cards by type (all four types present), each list in text order.</summary>
    protected static Dictionary<CardType, List<CardObject>> Pile(string text) => Pile(Cards(text));

    protected static Dictionary<CardType, List<CardObject>> Pile(IEnumerable<CardObject> cards)
    {
        var map = new Dictionary<CardType, List<CardObject>>
        {
            [CardType.CARD_TYPE_KOU] = new(),
            [CardType.CARD_TYPE_TANE] = new(),
            [CardType.CARD_TYPE_TAN] = new(),
            [CardType.CARD_TYPE_KASU] = new(),
        };
        foreach (var card in cards)
        {
            if (map.Values.Any(list => list.Any(c => c.cardInfo.Equals(card.cardInfo))))
            {
                throw new ArgumentException("card twice in a pile: " + card.cardInfo);
            }
            map[card.cardInfo.cardType].Add(card);
        }
        return map;
    }

    /// <summary>The card names of a list, joined by spaces (catalogue getter names).</summary>
    protected static string Names(IEnumerable<ICard> cards) =>
        string.Join(" ", cards.Select(c => NamedCards.First(kv => kv.Value.Equals(c.cardInfo)).Key));
}
