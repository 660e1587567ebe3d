/*
 * Lets calls be chained on a value, copies vectors with one coordinate changed, clamps longs and
 * fetches typed assets. The asset look-ups check that the bundle is alive before loading, and log
 * and return null if it is not.
 */
using System.Numerics;
using qmx.core.extensions;
using Kiln.Diagnostics;
using Kiln.Resources;
using Kiln.Scenes;

/// <summary>Scope helpers, vector copies with one coordinate replaced, a 64-bit clamp and typed bundle look-ups.</summary>
public static class GenericExtensions
{
    public static TResult Let<T, TResult>(this T self, Func<T, TResult> block) => block(self);

    /// <summary>
    /// For a value-type result, a null self gives its zero value, not null.
    /// </summary>
    public static TResult? LetNotNull<T, TResult>(this T? self, Func<T, TResult> block) where T : class =>
        self == null ? default : block(self);

    public static TResult SwitchOnNull<T, TResult>(this T? self, Func<T, TResult> nonNullBlock, Func<TResult> nullBlock) where T : class =>
        self == null ? nullBlock() : nonNullBlock(self);

    /// <summary>
    /// For a struct the block receives a copy, so changes made there do not reach the returned
    /// value.
    /// </summary>
    public static T Also<T>(this T self, Action<T> block)
    {
        block(self);
        return self;
    }

    public static T? AlsoNotNull<T>(this T? self, Action<T> block) where T : class
    {
        if (self != null) block(self);
        return self;
    }

    /// <summary>
    /// Vectors are value types: the argument stays unchanged and the caller must use the result.
    /// </summary>
    public static Vector2 SetX(this Vector2 vector, float value) => new(value, vector.Y);
    public static Vector2 SetY(this Vector2 vector, float value) => new(vector.X, value);
    public static Vector3 SetX(this Vector3 vector, float value) => new(value, vector.Y, vector.Z);
    public static Vector3 SetY(this Vector3 vector, float value) => new(vector.X, value, vector.Z);
    public static Vector3 SetZ(this Vector3 vector, float value) => new(vector.X, vector.Y, value);

    /// <summary>
    /// Unlike Math.Clamp it does not throw when min exceeds max; the lower test runs first.
    /// </summary>
    public static long Clamp(this long value, long min, long max)
    {
        if (value < min) return min;
        return value > max ? max : value;
    }

    /// <summary>
    /// Null also results when the asset is missing or is not a T, but only an unusable bundle is
    /// logged.
    /// </summary>
    public static T? GetAsset<T>(this IAssetBundleSource? bundle, string objName) where T : class
    {
        if (bundle == null || !bundle.IsAlive())
        {
            Log.Info("Failed to load AssetBundle! AssetBundle is empty. name = " + objName);
            return null;
        }
        return bundle.LoadAsset(objName) as T;
    }

    /// <summary>
    /// Null means an unusable bundle; a live one without any T gives an empty array.
    /// </summary>
    public static T[]? GetAssets<T>(this IAssetBundleSource? bundle, string objName) where T : class
    {
        if (bundle == null || !bundle.IsAlive())
        {
            Log.Info("Failed to load AssetBundle with subasset! AssetBundle is empty. name = " + objName);
            return null;
        }
        return bundle.LoadAssetWithSubAssets(objName).OfType<T>().ToArray();
    }
}
