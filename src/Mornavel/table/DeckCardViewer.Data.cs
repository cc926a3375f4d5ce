using System.Text;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Rules;

namespace Mornavel.Table;

/// <summary>
/// The two binary forms of the deck: the deck order text (Base64 of a little-endian count and card ids, bottom
/// first), by which the master hands a round's order to the other clients, and the deck section of the match
/// snapshot (the same list followed by the shuffled flag). Both come from other clients and are read
/// defensively: a text or section that is not well formed changes nothing; an id that names no card of the
/// table, or a card already placed, is logged and skipped.
/// </summary>
public partial class DeckCardViewer
{
    static DeckCardViewer() => RunState.Track(typeof(DeckCardViewer));

    /// <summary>The deck order text of the present deck.</summary>
    public string CreateDeckCardData()
    {
        var text = Util.Serialize(WriteCardList);
        AppendTrace("CreateDeckCardData:", _cards.Select(card => card.cardIndex).ToList());
        return text;
    }

    /// <summary>
    /// Rebuilds the deck from a deck order text and sets <see cref="shuffleFlg"/>. Text that is not Base64, ends
    /// early or declares more cards than it holds is logged and leaves the deck as it was (false).
    /// </summary>
    public bool SetDeckCardData(string? deckCardDataList)
    {
        List<int> ids;
        try
        {
            if (deckCardDataList == null) throw new InvalidDataException("deck order text: none");
            var read = new List<int>();
            Util.Desirialize(deckCardDataList, reader => ReadCardIds(reader, 0, read));
            ids = read;
        }
        catch (Exception ex) when (ex is FormatException or EndOfStreamException or InvalidDataException)
        {
            EngineLog.LogError("SetDeckCardData: deck order text refused: " + ex.Message);
            return false;
        }
        PlaceCards(ids);
        shuffleFlg = true;
        AppendTrace("SetDeckCardData:", ids);
        return true;
    }

    /// <summary>Writes the deck section of the match snapshot: count, ids bottom first, shuffled flag.</summary>
    public void WriteSendData(BinaryWriter w)
    {
        ArgumentNullException.ThrowIfNull(w);
        WriteCardList(w);
        w.Write(shuffleFlg);
    }

    /// <summary>
    /// Reads the deck section of the match snapshot. A section that ends early or declares more cards than the
    /// bytes that remain raises <see cref="InvalidDataException"/> and leaves the deck as it was.
    /// </summary>
    public void ReadSendData(BinaryReader r)
    {
        ArgumentNullException.ThrowIfNull(r);
        var ids = new List<int>();
        bool readShuffleFlg;
        try
        {
            ReadCardIds(r, 1, ids);
            readShuffleFlg = r.ReadBoolean();
        }
        catch (EndOfStreamException ex)
        {
            throw new InvalidDataException("deck section: ends early", ex);
        }
        PlaceCards(ids);
        shuffleFlg = readShuffleFlg;
        SetSortingOrderByIndex();
        AppendTrace("ReadSendData:", ids);
    }

    private void WriteCardList(BinaryWriter w)
    {
        w.Write(_cards.Count);
        foreach (var card in _cards) w.Write(card.cardIndex);
    }

    /// <summary>Reads a count and that many ids; the count must fit in the bytes that remain after <paramref name="trailing"/> more.</summary>
    private static void ReadCardIds(BinaryReader reader, int trailing, List<int> ids)
    {
        var count = reader.ReadInt32();
        if (count < 0) throw new InvalidDataException("deck: card count " + count + " below 0");
        var stream = reader.BaseStream;
        if (stream.CanSeek && (long)count * CardIdSize + trailing > stream.Length - stream.Position)
        {
            throw new InvalidDataException("deck: " + count + " cards do not fit in the bytes that remain");
        }
        for (var i = 0; i < count; i++) ids.Add(reader.ReadInt32());
    }

    /// <summary>Empties the deck and adds the named cards without animation, skipping unknown ids and repeats.</summary>
    private void PlaceCards(List<int> ids)
    {
        _cards.Clear();
        var placed = new HashSet<int>();
        foreach (var id in ids)
        {
            var card = CardCatalogue.TryGetCardInfo(id, out _) ? CardObject.GetCardObject(id) : null;
            if (card == null)
            {
                EngineLog.Log(CARD_NOT_FOUND_LOG + id);
                continue;
            }
            if (!placed.Add(id))
            {
                EngineLog.LogWarning("deck: card " + id + " named twice; the repeat is skipped");
                continue;
            }
            AddCard(card, false, 0.5f, 0f);
        }
    }

    private static void AppendTrace(string title, List<int> ids)
    {
        if (!EngineBuild.IsDebugBuild) return;
        var sb = new StringBuilder(title);
        sb.Append("cnt:").Append(ids.Count);
        foreach (var id in ids) sb.Append(',').Append(id);
        DebugProgressInfo.instance.AppendLine(sb.ToString(), false);
    }
}
