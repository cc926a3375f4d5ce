using System.Globalization;
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Ui.Art;
using Mornavel.Ui.Widgets.Common;

namespace Mornavel.Ui.Widgets.Life;

/// <summary>
/// The countdown to the next life that comes back, as mm:ss after a "回復まで" caption, or a plain life icon
/// when the lives are full. Follows the held lives and the wall clock every frame.
/// </summary>
public class CommonNGUILifeTimeViewer : Component
{
    /// <summary>Index 0: the form shown when the lives are full; index 1: the countdown form.</summary>
    public static readonly string[] LIFE_SP_NAME = { "life", "txt_newlife" };
    public static readonly Vector3[] LIST_SP_POS = { Vector3.Zero, new(-30, 2, 0) };
    public static readonly float[] LIST_SP_SCALE = { 0.6f, 1f };
    public static readonly Vector3 TIME_SP_POS = new(45, 0, 0);
    public const float TIME_SP_NUM_SCALE = 0.35f;
    public const float TIME_SP_COLON_SCALE = 0.8f;
    public const string TIME_SP_NUM_FORMAT = "num_{0}";
    public const int TIME_SP_PITCH = 12;
    public const int COLON_INDEX = 2;

    public CommonNGUISprite lifeSp = null!;

    /// <summary>Minute tens, minute units, colon, second tens, second units.</summary>
    public List<CommonNGUISprite> timeSpList = new();

    private SpriteAtlas? _atlas;

    public static CommonNGUILifeTimeViewer CreateObject(SceneObject parentObj, bool activeFlg)
    {
        var go = UiKitObjects.Child(nameof(CommonNGUILifeTimeViewer), parentObj);
        var c = go.AddComponent<CommonNGUILifeTimeViewer>();
        go.SetActive(activeFlg);
        return c;
    }

    public void Init()
    {
        _atlas = HanafudaUtil.LoadResourceAtlas(UiArt.AtlasName);
        lifeSp = CommonNGUISprite.CreateObject(SceneObject, true);
        SetLifeForm(1);
        timeSpList.Clear();
        for (var i = 0; i < 5; i++)
        {
            var sp = CommonNGUISprite.CreateObject(SceneObject, true);
            var colon = i == COLON_INDEX;
            sp.SetImage(_atlas, colon ? "colon" : NumName(0));
            var scale = colon ? TIME_SP_COLON_SCALE : TIME_SP_NUM_SCALE;
            sp.Transform.LocalScale = new Vector3(scale, scale, 1);
            sp.Transform.LocalPosition = TIME_SP_POS + new Vector3(TIME_SP_PITCH * i, 0, 0);
            timeSpList.Add(sp);
        }
        SetDepth(0);
        // The form for the lives held now, before the first frame: a panel made hidden and shown later would
        // otherwise show "回復まで 00:00" for the frame it appears in, whatever the lives.
        Refresh();
    }

    /// <summary>
    /// The life picture (the caption or the full-lives icon), then the five time sprites in order; returns the first
    /// depth not used. The picture takes a depth of its own like the digits: left at 0 it lay under the panel it
    /// stands on, and showed dimmed through it.
    /// </summary>
    public int SetDepth(int depth)
    {
        depth = lifeSp.SetDepth(depth);
        foreach (var sp in timeSpList) depth = sp.SetDepth(depth);
        return depth;
    }

    /// <summary>A negative minute or second shows the life icon alone; else the caption and mm:ss.</summary>
    public void SetTimeSp(int min, int second)
    {
        if (min < 0 || second < 0)
        {
            SetTimeEnable(false);
            SetLifeForm(0);
            return;
        }
        SetTimeEnable(true);
        SetLifeForm(1);
        timeSpList[0].SetImage(NumName(min / 10));
        timeSpList[1].SetImage(NumName(min % 10));
        timeSpList[3].SetImage(NumName(second / 10));
        timeSpList[4].SetImage(NumName(second % 10));
    }

    public void SetTimeEnable(bool enabled)
    {
        foreach (var sp in timeSpList) sp.SceneObject.SetActive(enabled);
    }

    /// <summary>Shows a number of seconds as mm:ss; the life icon when no recovery period runs.</summary>
    public void SetTime(int time)
    {
        if (UserData.instance.userTicketData.prevRecoverTime <= 0)
        {
            SetTimeSp(-1, -1);
            return;
        }
        SetTimeSp(time / 60, time % 60);
    }

    /// <summary>The digits shown, as "mm:ss", or "" while the life icon is shown.</summary>
    public string GetShownTime()
    {
        if (timeSpList.Count < 5 || !timeSpList[0].SceneObject.ActiveSelf) return string.Empty;
        string D(int i) => timeSpList[i].GetSpName().Replace("num_", string.Empty, StringComparison.Ordinal);
        return D(0) + D(1) + ":" + D(3) + D(4);
    }

    protected override void LateUpdate() => Refresh();

    /// <summary>The life icon at full lives, else the caption and the time left to the next life.</summary>
    public void Refresh()
    {
        if (timeSpList.Count < 5) return;
        var tickets = UserData.instance.userTicketData;
        if (tickets.hasTicketNum >= GlobalData.instance.serverConstantsData.ticketRecoveryMax)
        {
            SetTimeSp(-1, -1);
            return;
        }
        var left = tickets.nextRecoveryTime - EngineTime.Now;
        SetTimeSp(left.Minutes, left.Seconds);
    }

    private void SetLifeForm(int form)
    {
        if (lifeSp.GetSpName() != LIFE_SP_NAME[form]) lifeSp.SetImage(_atlas, LIFE_SP_NAME[form]);
        lifeSp.Transform.LocalPosition = LIST_SP_POS[form];
        lifeSp.Transform.LocalScale = new Vector3(LIST_SP_SCALE[form], LIST_SP_SCALE[form], 1);
    }

    private static string NumName(int digit) => string.Format(CultureInfo.InvariantCulture, TIME_SP_NUM_FORMAT, digit);
}
