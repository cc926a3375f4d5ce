using Mornavel.Engine;

namespace Mornavel;

/// <summary>
/// The own icon on the registration dialog and the title's user panel: the user's icon from the icon cache, in
/// its frame, whose tap is bracketed by the owner's start and finish actions.
/// </summary>
public partial class OwnIconView : Component
{
    public NGUIUserIcon icon = null!;
    public UIPanel? dialogPanel;
    public Action? onStart;
    public Action? onFinish;
    public int dialogDepth;
    public float dialogAlphaLimit;

    public static OwnIconView Create(SceneObject parent, UIPanel? dialogPanel, Action? onStart, Action? onFinish, int dialogDepth, float dialogAlphaLimit)
    {
        var icon = NGUIUserIcon.CreateObject(parent);
        icon.Init(UserData.instance.userInfo.userId, NGUIUserIcon.FrameType.NORMAL);
        var view = icon.SceneObject.AddComponent<OwnIconView>();
        view.icon = icon;
        view.dialogPanel = dialogPanel;
        view.onStart = onStart;
        view.onFinish = onFinish;
        view.dialogDepth = dialogDepth;
        view.dialogAlphaLimit = dialogAlphaLimit;
        icon.SetClickAction(_ => view.OnTap());
        return view;
    }

    /// <summary>A tap: the select sound, taps off, and the owner's bracket around the change.</summary>
    private void OnTap()
    {
        SoundManager.instance.PlaySe(SoundManager.SeType.SELECT, 1f, 0f, true);
        SetClickActionEnable(false);
        onStart?.Invoke();
        icon.SetUserId(UserData.instance.userInfo.userId);
        onFinish?.Invoke();
    }

    public int SetDepth(int depth) => icon.SetDepth(depth);

    public int SetDialogDepth(int depth)
    {
        dialogDepth = depth;
        return depth;
    }

    public void SetClickActionEnable(bool enabled) => icon.SetClickEnable(enabled);

    public void SetUpdateIcon() => icon.SetUserId(UserData.instance.userInfo.userId);
}
