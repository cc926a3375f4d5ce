using Mornavel.Core;
using Mornavel.Engine.Scene;

namespace Mornavel.Screens;

/// <summary>
/// What the menu screens with a list (friends, results, rankings, records) share: the panels they are built on,
/// handed over before the first frame, and the watch for errors logged since the screen opened.
/// </summary>
public abstract class MenuListScreen : Component
{
    /// <summary>The screen's panels, in place before the first frame's Start, which builds the screen on them.</summary>
    protected MenuScreenLayout _layout = null!;

    /// <summary>Errors seen before the screen opened (a log waiting for its upload) are not this screen's.</summary>
    private readonly long _errorLogMark = MyBugReporterManager.ErrorLogMark;

    /// <summary>True once an error has been logged since the screen opened.</summary>
    protected bool ErrorLoggedSinceOpened => MyBugReporterManager.instance.ExistErrorLogSince(_errorLogMark);

    /// <summary>Builds the panels (the list area from <paramref name="listTopY"/> to <paramref name="listBottomY"/>) and the screen's controller on them.</summary>
    protected static void Open<T>(float listTopY, float listBottomY, int listWidth = MenuScreenLayout.DEFAULT_LIST_WIDTH)
        where T : MenuListScreen, new()
    {
        var layout = MenuScreenLayout.Create(listTopY, listBottomY, listWidth);
        new SceneObject(typeof(T).Name).AddComponent<T>()._layout = layout;
    }
}
