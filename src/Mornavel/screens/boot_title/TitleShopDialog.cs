using System.Collections;
using Mornavel.Engine;

namespace Mornavel;

/// <summary>
/// The title's way into the life shop: the shop dialog with the title's buy and back actions. Null while this build
/// has no shop dialog; the title then says so in the log and goes on waiting.
/// </summary>
public sealed class TitleShopDialog
{
    private TitleShopDialog()
    {
    }

    public static TitleShopDialog? Create(SceneObject parent, Action<string> onBuy, Action onBack, float dialogAlpha, int depth) => null;

    public IEnumerator Show(float time)
    {
        yield break;
    }

    public IEnumerator Hide(float time)
    {
        yield break;
    }
}
