using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;

namespace Mornavel.Table;

/// <summary>
/// The highlight overlay of a card, on a child object of the card: the card gives its renderer the picture
/// "card_cosle", the card's sorting layer and the card's depth + 1. The table views show or hide the child.
/// </summary>
public partial class CardEffect : Component
{
    private SpriteRenderer? _spRenderer;

    /// <summary>The sprite renderer of the effect's object, found on first use and kept.</summary>
    /// <exception cref="InvalidOperationException">The object has no sprite renderer.</exception>
    public SpriteRenderer spRenderer =>
        _spRenderer ??= GetComponent<SpriteRenderer>()
            ?? throw new InvalidOperationException($"card effect '{Name}' has no sprite renderer");
}
