using Mornavel.Engine.Core;
using Mornavel.Engine.Scene;

namespace Mornavel.Ads;

/// <summary>
/// The ad library's advertising-tracking authorisation. The desktop has no such prompt: a request is answered at
/// once with status 0. A native answer, where a platform has one, arrives through <see cref="OnRequestComplete"/>.
/// </summary>
public class AdPluginUtility : Component
{
    static AdPluginUtility() => RunState.Track(typeof(AdPluginUtility));

    public const string OBJECT_NAME = "AdPluginUtility";

    /// <summary>The native answer's callback type: the authorisation status.</summary>
    public delegate void OnCompleteCallback(int status);

    private static AdPluginUtility? _instance;

    /// <summary>The callback waiting for the answer (one at a time).</summary>
    private Action<int>? _onComplete;

    /// <summary>The component on its persistent object, made on first use.</summary>
    public static AdPluginUtility instance
    {
        get
        {
            if (_instance != null && !_instance.IsBeingDestroyed) return _instance;
            var obj = new SceneObject(OBJECT_NAME);
            SceneObject.DontDestroyOnLoad(obj);
            _instance = obj.AddComponent<AdPluginUtility>()!;
            return _instance;
        }
    }

    /// <summary>Asks for the tracking authorisation; here <paramref name="onComplete"/> gets 0 at once.</summary>
    public static void RequestTrackingAuthorization(Action<int>? onComplete)
    {
        instance._onComplete = onComplete;
        onComplete?.Invoke(0);
    }

    /// <summary>The entry for a native answer.</summary>
    public static void OnRequestComplete(int status) => instance._onComplete?.Invoke(status);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
