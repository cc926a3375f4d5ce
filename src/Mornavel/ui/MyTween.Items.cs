using System.Globalization;
using System.Numerics;
using System.Reflection;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;

namespace Mornavel.Ui;

public partial class MyTween
{
    // ---- Easings: the value at normalised time v between start and end (c = end - start) ----

    /// <summary>start + c·v, v clamped to 0..1. The default of every item except move, rotate and scale.</summary>
    public static float EaseLiner(float start, float end, float v) => start + (end - start) * Math.Clamp(v, 0f, 1f);

    /// <summary>start + c·2^(10(v − 1)); at v = 0 it is already c/1024 on its way.</summary>
    public static float EaseExpoIn(float start, float end, float v) => start + (end - start) * MathF.Pow(2f, 10f * (v - 1f));

    /// <summary>start + c·(1 − 2^(−10v)); at v = 1 it stops c/1024 short of the end.</summary>
    public static float EaseExpoOut(float start, float end, float v) => start + (end - start) * (1f - MathF.Pow(2f, -10f * v));

    public static float EaseBackIn(float start, float end, float v) => start + (end - start) * v * v * (2.70158f * v - 1.70158f);

    public static float EaseBackOut(float start, float end, float v)
    {
        var u = v - 1f;
        return start + (end - start) * (u * u * (2.70158f * u + 1.70158f) + 1f);
    }

    public static float EaseBounceOut(float start, float end, float v) => start + (end - start) * Bounce(v);

    private static float Bounce(float v)
    {
        if (v < 0.36363637f) return 7.5625f * v * v;
        if (v < 0.72727275f)
        {
            var a = v - 0.54545456f;
            return 7.5625f * a * a + 0.75f;
        }
        if (v < 0.9090909090909091)
        {
            var b = v - 0.8181818f;
            return 7.5625f * b * b + 0.9375f;
        }
        var d = v - 0.95454544f;
        return 7.5625f * d * d + 0.984375f;
    }

    public static float EaseOutCirc(float start, float end, float v)
    {
        var u = v - 1f;
        return start + (end - start) * MathF.Sqrt(1f - u * u);
    }

    public static float EaseOutSine(float start, float end, float v) => start + (end - start) * MathF.Sin(v * 1.5707964f);

    public static float EaseCubicInOut(float start, float end, float v)
    {
        var c = end - start;
        var w = 2f * v;
        if (w < 1f) return start + c / 2f * w * w * w;
        var u = w - 2f;
        return start + c / 2f * (u * u * u + 2f);
    }

    // ---- Items ----

    /// <summary>Base of the move, rotate and scale items: each axis eased on its own; an axis whose start and end are equal is copied.</summary>
    public abstract class TweenInfoV3 : TweenInfo
    {
        public Transform ownerT;
        public Vector3 sv3;
        public Vector3 ev3;
        public Easing easing;

        protected TweenInfoV3(Transform owner, Vector3 start, Vector3 end, Easing easing)
        {
            ownerT = owner;
            sv3 = start;
            ev3 = end;
            this.easing = easing;
        }

        protected Vector3 Value(float v) => new(
            sv3.X == ev3.X ? ev3.X : easing(sv3.X, ev3.X, v),
            sv3.Y == ev3.Y ? ev3.Y : easing(sv3.Y, ev3.Y, v),
            sv3.Z == ev3.Z ? ev3.Z : easing(sv3.Z, ev3.Z, v));

        public abstract void Update(float v);
    }

    public sealed class TweenInfoMove : TweenInfoV3
    {
        public TweenInfoMove(Transform owner, Vector3 start, Vector3 end, Easing easing) : base(owner, start, end, easing) { }
        public override void Update(float v) => ownerT.LocalPosition = Value(v);
    }

    public sealed class TweenInfoRotate : TweenInfoV3
    {
        public TweenInfoRotate(Transform owner, Vector3 start, Vector3 end, Easing easing) : base(owner, start, end, easing) { }
        public override void Update(float v) => ownerT.LocalEulerAngles = Value(v);
    }

    public sealed class TweenInfoScale : TweenInfoV3
    {
        public TweenInfoScale(Transform owner, Vector3 start, Vector3 end, Easing easing) : base(owner, start, end, easing) { }
        public override void Update(float v) => ownerT.LocalScale = Value(v);
    }

    /// <summary>Base of the two alpha items: the target's alpha eased from start to end.</summary>
    public abstract class TweenInfoAlphaOf : TweenInfo
    {
        public float start;
        public float end;
        public Easing easing;

        protected TweenInfoAlphaOf(float start, float end, Easing easing)
        {
            this.start = start;
            this.end = end;
            this.easing = easing;
        }

        protected abstract void SetAlpha(float alpha);

        public void Update(float v) => SetAlpha(easing(start, end, v));
    }

    /// <summary>The alpha of a plain sprite; its colour stays.</summary>
    public sealed class TweenInfoAlpha : TweenInfoAlphaOf
    {
        public SpriteRenderer renderer;

        public TweenInfoAlpha(SpriteRenderer renderer, float start, float end, Easing easing) : base(start, end, easing) => this.renderer = renderer;

        protected override void SetAlpha(float alpha) => renderer.alpha = alpha;
    }

    /// <summary>The alpha of a widget (or panel).</summary>
    public sealed class TweenInfoAlphaUIWidget : TweenInfoAlphaOf
    {
        public UIRect widget;

        public TweenInfoAlphaUIWidget(UIRect widget, float start, float end, Easing easing) : base(start, end, easing) => this.widget = widget;

        protected override void SetAlpha(float alpha) => widget.alpha = alpha;
    }

    /// <summary>Base of the two colour items: red, green and blue eased from start to end, the alpha kept as the target has it.</summary>
    public abstract class TweenInfoColorOf : TweenInfo
    {
        public DrawColor start;
        public DrawColor end;
        public float startAlpha;
        public float endAlpha;
        public Easing easing;

        protected TweenInfoColorOf(DrawColor start, DrawColor end, Easing easing)
        {
            this.start = start;
            this.end = end;
            startAlpha = start.A;
            endAlpha = end.A;
            this.easing = easing;
        }

        /// <summary>The target's colour now, whose alpha is kept.</summary>
        protected abstract DrawColor Color { get; set; }

        public void Update(float v) =>
            Color = new DrawColor(easing(start.R, end.R, v), easing(start.G, end.G, v), easing(start.B, end.B, v), Color.A);
    }

    /// <summary>The colour of a plain sprite; the alpha is the sprite's own at that moment.</summary>
    public sealed class TweenInfoColor : TweenInfoColorOf
    {
        public SpriteRenderer renderer;

        public TweenInfoColor(SpriteRenderer renderer, DrawColor start, DrawColor end, Easing easing) : base(start, end, easing) => this.renderer = renderer;

        protected override DrawColor Color { get => renderer.color; set => renderer.color = value; }
    }

    /// <summary>The colour of a widget; the alpha is the widget's own at that moment.</summary>
    public sealed class TweenInfoColorUIWidget : TweenInfoColorOf
    {
        public UIWidget widget;

        public TweenInfoColorUIWidget(UIWidget widget, DrawColor start, DrawColor end, Easing easing) : base(start, end, easing) => this.widget = widget;

        protected override DrawColor Color { get => widget.color; set => widget.color = value; }
    }

    /// <summary>
    /// A field (looked up first) or property of any object, by name, from its value when the item is made to
    /// an end value: single, int32 (eased as floats, truncated toward zero), double, vector2, vector3, colour
    /// and quaternion, component by component.
    /// </summary>
    public sealed class TweenInfoCommon : TweenInfo
    {
        private const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;

        public object owner;
        public object start;
        public object end;
        public string paramTypeName;
        public FieldInfo? field;
        public PropertyInfo? prop;
        public Easing easing;

        /// <exception cref="InvalidOperationException">"MyTween Error: …" when the member is missing or the end value's type does not match.</exception>
        public TweenInfoCommon(object owner, string paramName, object end, Easing easing)
        {
            ArgumentNullException.ThrowIfNull(owner);
            ArgumentNullException.ThrowIfNull(end);
            this.owner = owner;
            this.easing = easing;
            var type = owner.GetType();
            field = type.GetField(paramName, Members);
            if (field == null)
            {
                prop = type.GetProperty(paramName, Members);
                if (prop == null || !prop.CanRead || !prop.CanWrite || prop.GetIndexParameters().Length > 0)
                    throw new InvalidOperationException("MyTween Error: " + paramName + " not found");
            }
            start = (field != null ? field.GetValue(owner) : prop!.GetValue(owner))
                    ?? throw new InvalidOperationException("MyTween Error: " + paramName + " not found");
            paramTypeName = TypeName(start);
            if (TypeName(end) != paramTypeName)
            {
                // Each arm boxed as its own type (a common numeric type would turn them all into doubles).
                end = paramTypeName switch
                {
                    "single" when end is IConvertible => (object)Convert.ToSingle(end, CultureInfo.InvariantCulture),
                    "double" when end is IConvertible => (object)Convert.ToDouble(end, CultureInfo.InvariantCulture),
                    "int" or "int32" when end is IConvertible => (object)Convert.ToInt32(end, CultureInfo.InvariantCulture),
                    _ => throw new InvalidOperationException("MyTween Error: start=" + start.GetType() + " not same type end=" + end.GetType()),
                };
            }
            this.end = end;
        }

        private static string TypeName(object value) => value is DrawColor ? "color" : value.GetType().Name.ToLowerInvariant();

        private float Ease(float s, float e, float v) => s == e ? e : easing(s, e, v);

        public void Update(float v)
        {
            object value = paramTypeName switch
            {
                "single" => (object)easing((float)start, (float)end, v),
                "int32" => (object)(int)easing((int)start, (int)end, v),
                "double" => (object)(double)easing((float)(double)start, (float)(double)end, v),
                "vector2" => new Vector2(Ease(((Vector2)start).X, ((Vector2)end).X, v), Ease(((Vector2)start).Y, ((Vector2)end).Y, v)),
                "vector3" => new Vector3(Ease(((Vector3)start).X, ((Vector3)end).X, v), Ease(((Vector3)start).Y, ((Vector3)end).Y, v),
                    Ease(((Vector3)start).Z, ((Vector3)end).Z, v)),
                "color" => new DrawColor(Ease(((DrawColor)start).R, ((DrawColor)end).R, v), Ease(((DrawColor)start).G, ((DrawColor)end).G, v),
                    Ease(((DrawColor)start).B, ((DrawColor)end).B, v), Ease(((DrawColor)start).A, ((DrawColor)end).A, v)),
                "quaternion" => new Quaternion(Ease(((Quaternion)start).X, ((Quaternion)end).X, v), Ease(((Quaternion)start).Y, ((Quaternion)end).Y, v),
                    Ease(((Quaternion)start).Z, ((Quaternion)end).Z, v), Ease(((Quaternion)start).W, ((Quaternion)end).W, v)),
                _ => end,
            };
            if (field != null) field.SetValue(owner, value);
            else prop!.SetValue(owner, value);
        }
    }
}
