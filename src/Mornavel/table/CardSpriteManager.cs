using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Ui;
using Mornavel.Ui.Art;

namespace Mornavel.Table;

/// <summary>
/// The store of the card pictures every card of a match takes its sprites from: the 48 faces, "card_back"
/// and "card_cosle" of the atlas "GameCards". One per match scene.
/// </summary>
public class CardSpriteManager : Component
{
    /// <summary>The card pictures.</summary>
    public List<AtlasSprite> sprites = new();

    /// <summary>Picture name → sprite, built by <see cref="Init"/>.</summary>
    public Dictionary<string, AtlasSprite> dicSprites = new();

    /// <summary>A new store of the card pictures attached to the parent, at position zero with the parent's rotation, initialised.</summary>
    public static CardSpriteManager CreateObject(SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var go = new SceneObject(nameof(CardSpriteManager), parent);
        go.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        go.Transform.LocalRotation = parent.Transform.LocalRotation;
        var manager = go.AddComponent<CardSpriteManager>();
        var atlas = HanafudaUtil.LoadResourceAtlas(CardArt.AtlasName);
        if (atlas != null) manager.sprites.AddRange(atlas.Sprites);
        manager.Init();
        return manager;
    }

    /// <summary>Builds <see cref="dicSprites"/> from <see cref="sprites"/> by sprite name (a later duplicate wins).</summary>
    public void Init()
    {
        dicSprites = new Dictionary<string, AtlasSprite>(StringComparer.Ordinal);
        foreach (var sp in sprites)
        {
            if (sp != null) dicSprites[sp.Name] = sp;
        }
    }

    /// <summary>The picture of that name, or null.</summary>
    public AtlasSprite? GetSprite(string name) =>
        name != null && dicSprites.TryGetValue(name, out var sp) ? sp : null;
}
