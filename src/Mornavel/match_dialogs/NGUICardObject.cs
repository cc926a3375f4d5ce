using System.Numerics;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Rules;
using Mornavel.Ui;
using Mornavel.Ui.Art;
using Mornavel.Ui.Widgets.Common;

namespace Mornavel.MatchDialogs;

/// <summary>
/// A small card picture drawn as a widget sprite of the atlas "GameCards" (the round result rows use it).
/// <code>
/// var card = NGUICardObject.CreateObject(rowObj);
/// card.Init(cardInfo, 3, new Vector3(40, 0, 0), new Vector3(0.5f, 0.5f, 1));
/// </code>
/// </summary>
public class NGUICardObject : Component
{
    public const string CARD_SP_NAME_BASE = "card";

    /// <summary>The widget sprite (on the picture's own object).</summary>
    public UISprite nguiSprite = null!;

    /// <summary>The card shown (a copy of the one given).</summary>
    public CardInfo cardInfo = new(Month._1, MonthIndex._1);

    /// <summary>Builds the picture object under the parent at the parent's origin, on the parent's layer.</summary>
    public static NGUICardObject CreateObject(SceneObject parentObj)
    {
        var go = UiKitObjects.Child(nameof(NGUICardObject), parentObj);
        var sprite = go.AddComponent<UISprite>();
        sprite.atlas = HanafudaUtil.LoadResourceAtlas(CardArt.AtlasName);
        var c = go.AddComponent<NGUICardObject>();
        c.nguiSprite = sprite;
        return c;
    }

    public void Init(CardInfo cardInfo, int depth, Vector3 pos, Vector3 scale)
    {
        ArgumentNullException.ThrowIfNull(cardInfo);
        this.cardInfo = cardInfo.Copy();
        Init(depth, pos, scale);
    }

    public void Init(Month month, MonthIndex monthIndex, int depth, Vector3 pos, Vector3 scale)
    {
        if (month == Month._empty) throw new ArgumentOutOfRangeException(nameof(month), month, "an empty slot has no picture");
        cardInfo = new CardInfo(month, monthIndex);
        Init(depth, pos, scale);
    }

    public void Init(int depth, Vector3 pos, Vector3 scale)
    {
        nguiSprite.depth = depth;
        Transform.LocalPosition = pos;
        Transform.LocalScale = scale;
        SetSprite();
    }

    /// <summary>Names the sprite "card" + month name + index name ("card_12_4") and sizes it to the picture.</summary>
    public void SetSprite()
    {
        nguiSprite.spriteName = CARD_SP_NAME_BASE + cardInfo.month.ToString() + cardInfo.monthIndex.ToString();
        var s = nguiSprite.GetAtlasSprite();
        if (s != null) nguiSprite.SetDimensions(s.Width, s.Height);
    }
}
