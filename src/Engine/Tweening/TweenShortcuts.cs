using System.Numerics;

namespace Engine;

/// <summary>
/// Tweens of transforms, materials and renderers. Transform tweens have the transform as target
/// (<c>Tween.Kill(transform)</c> stops them, destroying its object stops them); material tweens have
/// the material as target, and the renderer variants also stop when the renderer is destroyed.
/// Single-axis tweens write only their axis, so tweens of different axes of one transform combine.
/// </summary>
public static class TweenShortcuts
{
    // --- position --------------------------------------------------------------------------------
    public static Tweener<Vector3> TweenMove(this Transform transform, Vector3 endValue, float duration)
        => V3(transform, TweenProperty.Position, endValue, duration);

    public static Tweener<float> TweenMoveX(this Transform transform, float endValue, float duration)
        => F(transform, TweenProperty.PositionX, endValue, duration);

    public static Tweener<float> TweenMoveY(this Transform transform, float endValue, float duration)
        => F(transform, TweenProperty.PositionY, endValue, duration);

    public static Tweener<float> TweenMoveZ(this Transform transform, float endValue, float duration)
        => F(transform, TweenProperty.PositionZ, endValue, duration);

    public static Tweener<Vector3> TweenLocalMove(this Transform transform, Vector3 endValue, float duration)
        => V3(transform, TweenProperty.LocalPosition, endValue, duration);

    public static Tweener<float> TweenLocalMoveX(this Transform transform, float endValue, float duration)
        => F(transform, TweenProperty.LocalPositionX, endValue, duration);

    public static Tweener<float> TweenLocalMoveY(this Transform transform, float endValue, float duration)
        => F(transform, TweenProperty.LocalPositionY, endValue, duration);

    public static Tweener<float> TweenLocalMoveZ(this Transform transform, float endValue, float duration)
        => F(transform, TweenProperty.LocalPositionZ, endValue, duration);

    // --- scale -----------------------------------------------------------------------------------
    public static Tweener<Vector3> TweenScale(this Transform transform, Vector3 endValue, float duration)
        => V3(transform, TweenProperty.LocalScale, endValue, duration);

    /// <summary>Tweens the local scale to (<paramref name="endValue"/>, <paramref name="endValue"/>, <paramref name="endValue"/>).</summary>
    public static Tweener<Vector3> TweenScale(this Transform transform, float endValue, float duration)
        => V3(transform, TweenProperty.LocalScale, new Vector3(endValue), duration);

    public static Tweener<float> TweenScaleX(this Transform transform, float endValue, float duration)
        => F(transform, TweenProperty.LocalScaleX, endValue, duration);

    public static Tweener<float> TweenScaleY(this Transform transform, float endValue, float duration)
        => F(transform, TweenProperty.LocalScaleY, endValue, duration);

    public static Tweener<float> TweenScaleZ(this Transform transform, float endValue, float duration)
        => F(transform, TweenProperty.LocalScaleZ, endValue, duration);

    // --- rotation --------------------------------------------------------------------------------
    /// <summary>Turns the world rotation to <paramref name="endValue"/> the shortest way.</summary>
    public static Tweener<Quaternion> TweenRotate(this Transform transform, Quaternion endValue, float duration)
        => Tween.Register(new QuaternionTween(NotNull(transform), TweenProperty.Rotation, endValue, duration));

    public static Tweener<Quaternion> TweenLocalRotate(this Transform transform, Quaternion endValue, float duration)
        => Tween.Register(new QuaternionTween(NotNull(transform), TweenProperty.LocalRotation, endValue, duration));

    /// <summary>
    /// Turns the world rotation to the Euler angles <paramref name="eulerDegrees"/>: the shortest way
    /// (<see cref="RotateMode.Fast"/>), or by interpolating the angles so that turns beyond 360° happen
    /// (<see cref="RotateMode.FastBeyond360"/>). Relative: Fast turns by the angles from the start
    /// orientation, FastBeyond360 adds them to the start angles.
    /// </summary>
    public static Tween TweenRotate(this Transform transform, Vector3 eulerDegrees, float duration, RotateMode mode = RotateMode.Fast)
        => mode == RotateMode.Fast
            ? Tween.Register(new QuaternionTween(NotNull(transform), TweenProperty.Rotation, Mathf.FromEuler(eulerDegrees), duration))
            : V3(transform, TweenProperty.Euler, eulerDegrees, duration);

    public static Tween TweenLocalRotate(this Transform transform, Vector3 eulerDegrees, float duration, RotateMode mode = RotateMode.Fast)
        => mode == RotateMode.Fast
            ? Tween.Register(new QuaternionTween(NotNull(transform), TweenProperty.LocalRotation, Mathf.FromEuler(eulerDegrees), duration))
            : V3(transform, TweenProperty.LocalEuler, eulerDegrees, duration);

    // --- materials -------------------------------------------------------------------------------
    /// <summary>Tweens a float property of the material (for example "_Lumin").</summary>
    public static Tweener<float> TweenFloat(this Material material, string property, float endValue, float duration)
    {
        if (material == null) throw new ArgumentNullException(nameof(material));
        if (string.IsNullOrEmpty(property)) throw new ArgumentException("A property name is needed.", nameof(property));
        return Tween.Register(new FloatTween(material, property, endValue, duration));
    }

    /// <summary>Tweens a colour property of the material ("_Color" is its main colour).</summary>
    public static Tweener<Color> TweenColor(this Material material, string property, Color endValue, float duration)
    {
        if (material == null) throw new ArgumentNullException(nameof(material));
        if (string.IsNullOrEmpty(property)) throw new ArgumentException("A property name is needed.", nameof(property));
        return Tween.Register(new ColorTween(material, property, endValue, duration));
    }

    /// <summary>Tweens the material's main colour.</summary>
    public static Tweener<Color> TweenColor(this Material material, Color endValue, float duration)
        => material.TweenColor("_Color", endValue, duration);

    /// <summary>Tweens the alpha of the material's main colour.</summary>
    public static Tweener<float> TweenFade(this Material material, float alpha, float duration)
    {
        if (material == null) throw new ArgumentNullException(nameof(material));
        return Tween.To(() => material.color.a, a => material.color = material.color.WithAlpha(a), alpha, duration).SetTarget(material);
    }

    /// <summary>
    /// Tweens a float property of this renderer's own material (made on first use, so objects sharing
    /// the material are not affected). Target: that material; it also stops when the renderer is destroyed.
    /// </summary>
    public static Tweener<float> TweenMaterialFloat(this Renderer renderer, string property, float endValue, float duration)
        => NotNull(renderer).material.TweenFloat(property, endValue, duration).SetLink(renderer);

    /// <summary>Tweens a colour property of this renderer's own material; see <see cref="TweenMaterialFloat"/>.</summary>
    public static Tweener<Color> TweenMaterialColor(this Renderer renderer, string property, Color endValue, float duration)
        => NotNull(renderer).material.TweenColor(property, endValue, duration).SetLink(renderer);

    // --- sprite and text colours ----------------------------------------------------------------
    public static Tweener<Color> TweenColor(this SpriteRenderer sprite, Color endValue, float duration)
    {
        NotNull(sprite);
        return Tween.To(() => sprite.color, c => sprite.color = c, endValue, duration).SetTarget(sprite);
    }

    public static Tweener<float> TweenFade(this SpriteRenderer sprite, float alpha, float duration)
    {
        NotNull(sprite);
        return Tween.To(() => sprite.color.a, a => sprite.color = sprite.color.WithAlpha(a), alpha, duration).SetTarget(sprite);
    }

    public static Tweener<Color> TweenColor(this TextMesh text, Color endValue, float duration)
    {
        NotNull(text);
        return Tween.To(() => text.color, c => text.color = c, endValue, duration).SetTarget(text);
    }

    public static Tweener<float> TweenFade(this TextMesh text, float alpha, float duration)
    {
        NotNull(text);
        return Tween.To(() => text.color.a, a => text.color = text.color.WithAlpha(a), alpha, duration).SetTarget(text);
    }

    // --- helpers ---------------------------------------------------------------------------------
    static Tweener<Vector3> V3(Transform transform, TweenProperty kind, Vector3 endValue, float duration)
        => Tween.Register(new Vector3Tween(NotNull(transform), kind, endValue, duration));

    static Tweener<float> F(Transform transform, TweenProperty kind, float endValue, float duration)
        => Tween.Register(new FloatTween(NotNull(transform), kind, endValue, duration));

    static T NotNull<T>(T obj, [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(obj))] string name = null) where T : class
        => obj ?? throw new ArgumentNullException(name);
}
