using System.Numerics;
using Mornavel.Engine.Scene;

namespace Mornavel.Ui;

/// <summary>
/// A short shake made of a chain of one-shot moves: a swing of <see cref="shakePow"/> in the first
/// direction, then alternating swings, <see cref="shakeCnt"/> in all, then back to where it started.
/// <code>
/// ShakeTween.Add(cameraObj, ShakeTween.ShakeType.DOWN_UP, 2, 10f, 0.02f)?.Shake();
/// </code>
/// The count is used up by the shake, so every shake is prepared by <see cref="Add"/>.
/// </summary>
public class ShakeTween : Component
{
    public enum ShakeType
    {
        UP_DOWN = 0,
        DOWN_UP = 1,
        LEFT_RIGHT = 2,
        RIGHT_LEFT = 3,
    }

    public SceneObject? shakeObj;
    public ShakeType shakeType;
    public int shakeCnt = 2;
    public float shakePow = 10f;
    public float shakeTime = 0.02f;
    public Vector3 shakeStartPos;

    /// <summary>The object's shake (attached when missing) with the five settings; null for no object.</summary>
    public static ShakeTween? Add(SceneObject? shakeObj, ShakeType shakeType, int shakeCnt, float shakePow, float shakeTime)
    {
        if (shakeObj == null) return null;
        var shake = shakeObj.GetComponent<ShakeTween>() ?? shakeObj.AddComponent<ShakeTween>();
        shake.shakeObj = shakeObj;
        shake.shakeType = shakeType;
        shake.shakeCnt = shakeCnt;
        shake.shakePow = shakePow;
        shake.shakeTime = shakeTime;
        return shake;
    }

    /// <summary>Starts the shake from the object's current local position.</summary>
    public void Shake()
    {
        if (shakeObj == null || shakeObj.IsDestroyed || shakeCnt <= 0) return;
        shakeStartPos = shakeObj.Transform.LocalPosition;
        Swing(shakeType);
    }

    private void Swing(ShakeType type)
    {
        var dir = type switch
        {
            ShakeType.UP_DOWN => new Vector3(0, 1, 0),
            ShakeType.DOWN_UP => new Vector3(0, -1, 0),
            ShakeType.LEFT_RIGHT => new Vector3(-1, 0, 0),
            _ => new Vector3(1, 0, 0),
        };
        var tween = MyTween.Move(shakeObj!, shakeStartPos + dir * shakePow, shakeTime, 0f);
        tween.OnFinish += () => OnSwingEnd(type);
    }

    private void OnSwingEnd(ShakeType type)
    {
        if (shakeObj == null || shakeObj.IsDestroyed) return;
        shakeCnt--;
        if (shakeCnt > 0)
        {
            Swing(type switch
            {
                ShakeType.UP_DOWN => ShakeType.DOWN_UP,
                ShakeType.DOWN_UP => ShakeType.UP_DOWN,
                ShakeType.LEFT_RIGHT => ShakeType.RIGHT_LEFT,
                _ => ShakeType.LEFT_RIGHT,
            });
        }
        else
        {
            MyTween.Move(shakeObj, shakeStartPos, shakeTime, 0f);
        }
    }
}
