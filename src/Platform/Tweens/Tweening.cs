using System.Numerics;
using Platform.Maths;
using Platform.Scenes;

namespace Platform.Tweens;

/// <summary>Something whose colour can be tweened (materials, sprites, labels).</summary>
public interface IColorTweenable
{
    Color Color { get; set; }
}

/// <summary>Something whose alpha can be tweened (canvas groups, labels, sprites).</summary>
public interface IAlphaTweenable
{
    float Alpha { get; set; }
}

/// <summary>Creates tweens on the current engine. Single tweens ease out-quad unless told otherwise.</summary>
public static class Tweening
{
    static TweenRunner Runner => Engine.Current.Tweens;

    static Tween Add(Tween tween) => Engine.Current.Tweens.Add(tween);

    internal static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t) =>
        t is >= 0f and <= 1f ? Quaternion.Slerp(a, b, t) : Quaternion.Normalize(Quaternion.Lerp(a, b, t));

    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Runner.Add(FloatTween.Make(Runner, getter, setter, endValue, duration));

    /// <summary>Tweens one float of <paramref name="target"/>; give static accessors so that nothing but the tween
    /// is allocated. Linked to the target when it is a scene object or component.</summary>
    public static Tween To<T>(T target, Func<T, float> getter, Action<T, float> setter, float endValue, float duration) where T : class =>
        Runner.Add(TargetFloatTween<T>.Make(Runner, target, getter, setter, endValue, duration).SetLink(LinkOf(target)));

    public static Sequence Sequence() => Runner.Add(new Sequence());

    public static Tween TweenMove(this Transform t, Vector3 end, float duration) =>
        Add(TransformTween.Move(Runner, t, TransformChannel.Position, end, duration));

    public static Tween TweenLocalMove(this Transform t, Vector3 end, float duration) =>
        Add(TransformTween.Move(Runner, t, TransformChannel.LocalPosition, end, duration));

    /// <summary>Tweens only the local height.</summary>
    public static Tween TweenLocalMoveY(this Transform t, float end, float duration) =>
        Add(TransformTween.Height(Runner, t, TransformChannel.LocalHeight, end, duration));

    /// <summary>Tweens only the world height; the other two coordinates stay free to move.</summary>
    public static Tween TweenMoveY(this Transform t, float end, float duration) =>
        Add(TransformTween.Height(Runner, t, TransformChannel.Height, end, duration));

    public static Tween TweenRotate(this Transform t, Quaternion end, float duration) =>
        Add(TransformTween.Turn(Runner, t, TransformChannel.Rotation, end, duration));

    public static Tween TweenRotate(this Transform t, Vector3 endEuler, float duration) => t.TweenRotate(MathX.Euler(endEuler), duration);

    public static Tween TweenLocalRotate(this Transform t, Quaternion end, float duration) =>
        Add(TransformTween.Turn(Runner, t, TransformChannel.LocalRotation, end, duration));

    public static Tween TweenLocalRotate(this Transform t, Vector3 endEuler, float duration) => t.TweenLocalRotate(MathX.Euler(endEuler), duration);

    /// <summary>Turns to face a world point, with world up, reading the direction when the tween begins.</summary>
    public static Tween TweenLookAt(this Transform t, Vector3 point, float duration) =>
        Add(TransformTween.LookAt(Runner, t, point, duration));

    public static Tween TweenScale(this Transform t, Vector3 end, float duration) =>
        Add(TransformTween.Move(Runner, t, TransformChannel.LocalScale, end, duration));

    public static Tween TweenScale(this Transform t, float end, float duration) => t.TweenScale(new Vector3(end), duration);

    public static Tween TweenColor(this IColorTweenable target, Color end, float duration) =>
        Add(ColorTween.Make(Runner, target, end, duration).SetLink(LinkOf(target)));

    public static Tween TweenFade(this IAlphaTweenable target, float end, float duration) =>
        Runner.Add(TargetFloatTween<IAlphaTweenable>.Make(Runner, target, GetAlpha, SetAlpha, end, duration).SetLink(LinkOf(target)));

    static readonly Func<IAlphaTweenable, float> GetAlpha = static t => t.Alpha;
    static readonly Action<IAlphaTweenable, float> SetAlpha = static (t, a) => t.Alpha = a;

    static EngineObject? LinkOf(object target) => target as EngineObject;
}
