/*
 * Lets the option rows and their handlers send requests to the options screen without a reference
 * to it. A caller uses a static method of OptionController, which passes the request to each
 * registered EventListner in list order. With an empty list the requests do nothing and
 * GetOptionUIPanel gives null, so the listener has to be registered before a row that needs the
 * panel is built.
 */
using Mornavel.Core;
using Mornavel.Engine.Ui;
using Mornavel.Server;

namespace Mornavel.Settings;

/// <summary>What the options list's rows may ask of the options screen; the screen is the one implementer.</summary>
public static class OptionEventListner
{
    public interface EventListner
    {
        UIPanel? GetUIPanel();

        void ShowHelpDialog(AppConstants.HelpIndex helpIndex);

        void ShowMessageDialog(string msg);

        void ShowInherit();

        void ShowRuleSelect();

        void ShowDialogFade();

        void HideDialogFade();

        void SetConnectState(ConnectObject? connector, Action? onConnectFinish, string msg);

        void SetConnectUserNameChangeState(ConnectObject? connector, Action<bool>? onConnectFinish);

        void SetHitEnable(bool enabled);

        void SetChangeState(OptionController.State state);

        void OnDebugPuchaseConsume(string productCode);
    }
}

/// <summary>The static dispatch through which rows reach the options screen without holding it.</summary>
public partial class OptionController
{
    /// <summary>The registered listeners; the options screen empties it and adds itself when it is made.</summary>
    public static readonly List<OptionEventListner.EventListner> eventListnerList = new();

    public static UIPanel? GetOptionUIPanel()
    {
        // The first listener that has a panel wins; those that answer null are passed over.
        foreach (var l in eventListnerList.ToArray())
            if (l.GetUIPanel() is { } panel) return panel;
        return null;
    }

    public static void ShowOptionHelpDialog(AppConstants.HelpIndex helpIndex) => Each(l => l.ShowHelpDialog(helpIndex));

    public static void ShowOptionMsgDialog(string msg) => Each(l => l.ShowMessageDialog(msg));

    public static void ShowOptionInheritDialog() => Each(l => l.ShowInherit());

    public static void ShowOptionRuleSelect() => Each(l => l.ShowRuleSelect());

    public static void ShowOptionDialogFade() => Each(l => l.ShowDialogFade());

    public static void HideOptionDialogFade() => Each(l => l.HideDialogFade());

    /// <summary>
    /// With no listener registered the connector goes nowhere and onConnectFinish is not called
    /// from here, so a row that waits for it to get its taps back stays as it is.
    /// </summary>
    public static void StartOptionConnect(ConnectObject? connector, Action? onConnectFinish, string msg) =>
        Each(l => l.SetConnectState(connector, onConnectFinish, msg));

    public static void StartOptionConnectUserNameChange(ConnectObject? connector, Action<bool>? onConnectFinish) =>
        Each(l => l.SetConnectUserNameChangeState(connector, onConnectFinish));

    public static void SetOptionHitEnable(bool enabled) => Each(l => l.SetHitEnable(enabled));

    public static void SetOptionChangeState(State nextState) => Each(l => l.SetChangeState(nextState));

    public static void OnDebugPurchaseConsume(string productCode) => Each(l => l.OnDebugPuchaseConsume(productCode));

    /// <summary>
    /// Loops over a copy of the list, so a listener may add or remove entries while it is being
    /// called; such a change counts from the next dispatch on.
    /// </summary>
    private static void Each(Action<OptionEventListner.EventListner> call)
    {
        foreach (var l in eventListnerList.ToArray()) call(l);
    }
}
