using System.Collections;
using System.Numerics;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Rules;
using Mornavel.Ui;
using Mornavel.Ui.Widgets.Common;
using LP = Mornavel.Ui.Widgets.Common.CommonNGUILabel.ParamType;

namespace Mornavel.MatchDialogs;

/// <summary>
/// One row of the round result: the cards of one counted yaku in a line, its name to their left and its worth
/// in mon to their right. Rows stand 85 apart around the centre line y 50, the first at the top; a row of
/// more than six cards squeezes them into 360 units.
/// </summary>
public sealed class GameRoundResultGrid : Component
{
    public const int OFFSET_Y = 85;
    public const int BASE_POS_Y = 50;
    public const int OFFSET_X = 53;
    public const int CARD_WIDTH_MAX = 360;
    public const float CARD_SCALE = 1.0f;
    public const float CARD_DRAW_SCALE = 0.5f;
    public static readonly Vector3 DEFAULT_CARD_POS = new(-160, 0, 0);
    public static readonly Vector3 WINNING_NAME_LABEL_DEFAULT_POS = new(-196.5f, 0, 0);
    public static readonly Vector3 POINT_LABEL_DEFAULT_POS = new(226.5f, 0, 0);

    public static readonly IReadOnlyDictionary<LP, object> WINNING_NAME_LABEL_PARAM = Preset(UIWidget.Pivot.Right, 120);
    public static readonly IReadOnlyDictionary<LP, object> POINT_LABEL_PARAM = Preset(UIWidget.Pivot.Left, 90);

    public CommonNGUILabel winningNameLabel = null!;
    public CommonNGUILabel pointLabel = null!;
    public readonly List<NGUICardObject> nguiCardObjects = new();
    public int point;
    public bool animeEndFlg;

    public static GameRoundResultGrid CreateObject(SceneObject parentObj)
    {
        var go = UiKitObjects.Child(nameof(GameRoundResultGrid), parentObj);
        return go.AddComponent<GameRoundResultGrid>();
    }

    protected override void Awake()
    {
        winningNameLabel = CommonNGUILabel.CreateObject(SceneObject, true);
        winningNameLabel.SetParam(WINNING_NAME_LABEL_PARAM);
        pointLabel = CommonNGUILabel.CreateObject(SceneObject, true);
        pointLabel.SetParam(POINT_LABEL_PARAM);
    }

    /// <summary>The row's y for its place from the top among gridIndexMax rows.</summary>
    public static float RowY(int gridIndex, int gridIndexMax) => ((gridIndexMax - 1) * 0.5f - gridIndex) * OFFSET_Y + BASE_POS_Y;

    /// <summary>The step between cards: 53, or 360 / cards when that many would not fit.</summary>
    public static float CardStep(int cardNum) => cardNum * OFFSET_X <= CARD_WIDTH_MAX ? OFFSET_X : CARD_WIDTH_MAX / (float)cardNum;

    /// <summary>What one counted yaku is worth: its value, plus each card beyond the needed count when it counts extras.</summary>
    public static int YakuPoint(WinningHandData hand)
    {
        ArgumentNullException.ThrowIfNull(hand);
        var p = hand.info.point;
        if (hand.info.canAddPoint) p += hand.cards.Count - hand.info.successNum;
        return p;
    }

    public void Init(WinningHandData winningHand, int gridIndex, int gridIndexMax)
    {
        ArgumentNullException.ThrowIfNull(winningHand);
        ClearData();
        Transform.LocalPosition = new Vector3(0, RowY(gridIndex, gridIndexMax), 0);

        var n = winningHand.cards.Count;
        var step = CardStep(n);
        for (var i = 0; i < n; i++)
        {
            var card = NGUICardObject.CreateObject(SceneObject);
            card.Init(winningHand.cards[i].cardInfo, i, DEFAULT_CARD_POS with { X = DEFAULT_CARD_POS.X + i * step },
                new Vector3(CARD_DRAW_SCALE, CARD_DRAW_SCALE, 1));
            FitCard(card);
            card.SceneObject.SetActive(false);
            nguiCardObjects.Add(card);
        }

        winningNameLabel.SetParam(LP.TEXT, winningHand.info.name);
        winningNameLabel.SetParam(LP.POS, WINNING_NAME_LABEL_DEFAULT_POS);
        winningNameLabel.SceneObject.SetActive(false);

        point = YakuPoint(winningHand);
        pointLabel.SetParam(LP.TEXT, point.ToString(System.Globalization.CultureInfo.InvariantCulture) + "文");
        pointLabel.SetParam(LP.POS, POINT_LABEL_DEFAULT_POS);
        pointLabel.SceneObject.SetActive(false);
    }

    /// <summary>The name, then each card 0.02 s apart with the deal sound, then the worth; sets <see cref="animeEndFlg"/>.</summary>
    public IEnumerator StartViewAnimetion()
    {
        animeEndFlg = false;
        winningNameLabel.SceneObject.SetActive(true);
        foreach (var card in nguiCardObjects)
        {
            card.SceneObject.SetActive(true);
            SoundManager.instance.PlaySe(SoundManager.SeType.DEAL, 1f, 0f, true);
            yield return new WaitSeconds(0.02);
        }
        yield return new WaitSeconds(0.1);
        pointLabel.SceneObject.SetActive(true);
        SoundManager.instance.PlaySe(SoundManager.SeType.TAKE_OUT_CARD, 1f, 0f, true);
        animeEndFlg = true;
    }

    /// <summary>The width a row card is drawn at before its 0.5 scale, so neighbours 53 apart just touch.</summary>
    public const int CARD_SP_WIDTH = 100;

    private static void FitCard(NGUICardObject card)
    {
        var sp = card.nguiSprite;
        if (sp.width <= 0) return;
        sp.SetDimensions(CARD_SP_WIDTH, (int)MathF.Round(CARD_SP_WIDTH * sp.height / (float)sp.width));
    }

    public void ClearData()
    {
        foreach (var c in nguiCardObjects) SceneObject.Destroy(c.SceneObject);
        nguiCardObjects.Clear();
    }

    public void DestroyObject()
    {
        nguiCardObjects.Clear();
        SceneObject.Destroy(SceneObject);
    }

    private static Dictionary<LP, object> Preset(UIWidget.Pivot pivot, int width) => new()
    {
        [LP.PIVOT] = pivot,
        [LP.COLOR] = DrawColor.White,
        [LP.SIZE] = 36,
        [LP.WIDTH] = width,
        [LP.HEIGHT] = 40,
        [LP.DEPTH] = 100,
    };
}
