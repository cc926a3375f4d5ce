using Mornavel.Engine.Core;
using Mornavel.Rules;

namespace Mornavel.Table;

/// <summary>
/// The card lists of the table's snapshot sections (a 32-bit count, then the card ids). They come from other
/// clients and are read defensively: a negative count, a count larger than the bytes that remain, or a list
/// that ends early raises <see cref="InvalidDataException"/> before anything on the table has changed.
/// </summary>
internal static class TableCardSection
{
    private const int CardIdSize = sizeof(int);

    public static void Write(BinaryWriter w, IEnumerable<CardObject> cards)
    {
        var list = cards.ToList();
        w.Write(list.Count);
        foreach (var card in list) w.Write(card.cardIndex);
    }

    /// <summary>Reads one count and that many ids.</summary>
    public static List<int> ReadIds(BinaryReader r, string section)
    {
        try
        {
            var count = r.ReadInt32();
            if (count < 0) throw new InvalidDataException(section + ": card count " + count + " below 0");
            var stream = r.BaseStream;
            if (stream.CanSeek && (long)count * CardIdSize > stream.Length - stream.Position)
            {
                throw new InvalidDataException(section + ": " + count + " cards do not fit in the bytes that remain");
            }
            var ids = new List<int>(Math.Min(count, 64));
            for (var i = 0; i < count; i++) ids.Add(r.ReadInt32());
            return ids;
        }
        catch (EndOfStreamException ex)
        {
            throw new InvalidDataException(section + ": ends early", ex);
        }
    }

    /// <summary>
    /// The cards the ids name, in order; an id that names no card of the table, or a card named before (also
    /// in <paramref name="taken"/>, shared by the records of one section), is logged and skipped.
    /// </summary>
    public static List<CardObject> Resolve(IEnumerable<int> ids, HashSet<int> taken, string section)
    {
        var cards = new List<CardObject>();
        foreach (var id in ids)
        {
            var card = CardCatalogue.TryGetCardInfo(id, out _) ? CardObject.GetCardObject(id) : null;
            if (card == null)
            {
                EngineLog.Log(DeckCardViewer.CARD_NOT_FOUND_LOG + id);
                continue;
            }
            if (!taken.Add(id))
            {
                EngineLog.LogWarning(section + ": card " + id + " named twice; the repeat is skipped");
                continue;
            }
            cards.Add(card);
        }
        return cards;
    }
}
