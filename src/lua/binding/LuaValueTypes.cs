using System.Numerics;
using System.Text;

namespace Corvane.Lua;

/// <summary>
/// Structs that cross as Lua value tables ({x = .., y = ..} with the metatable of the Lua type of the same name,
/// Vector2/3/4, Quaternion, Color and Rect being defined by every state). System.Numerics vectors and quaternions are
/// registered here; a host registers its own colour and rectangle types with <see cref="Register{T}"/>.
/// </summary>
public static class LuaValueTypes
{
    private static readonly Dictionary<Type, Action<nint, object>> s_boxedPushers = [];
    private static readonly Dictionary<Type, Func<nint, int, object>> s_boxedReaders = [];

    static LuaValueTypes()
    {
        Register("Vector2", ["x", "y"], (in Vector2 v, Span<double> f) => { f[0] = v.X; f[1] = v.Y; },
            f => new Vector2((float)f[0], (float)f[1]));
        Register("Vector3", ["x", "y", "z"], (in Vector3 v, Span<double> f) => { f[0] = v.X; f[1] = v.Y; f[2] = v.Z; },
            f => new Vector3((float)f[0], (float)f[1], (float)f[2]));
        Register("Vector4", ["x", "y", "z", "w"],
            (in Vector4 v, Span<double> f) => { f[0] = v.X; f[1] = v.Y; f[2] = v.Z; f[3] = v.W; },
            f => new Vector4((float)f[0], (float)f[1], (float)f[2], (float)f[3]));
        Register("Quaternion", ["x", "y", "z", "w"],
            (in Quaternion v, Span<double> f) => { f[0] = v.X; f[1] = v.Y; f[2] = v.Z; f[3] = v.W; },
            f => new Quaternion((float)f[0], (float)f[1], (float)f[2], (float)f[3]));
    }

    /// <summary>Makes T cross as the Lua value type luaName with the given fields (at most 8).</summary>
    public static void Register<T>(string luaName, string[] fields, LuaValueType<T>.ToFields toFields,
        LuaValueType<T>.FromFields fromFields) where T : struct
    {
        if (fields.Length is 0 or > LuaValueType<T>.MaxFields)
            throw new ArgumentException($"a value type has 1 to {LuaValueType<T>.MaxFields} fields", nameof(fields));
        LuaValueType<T>.Define(luaName, fields.Select(Encoding.UTF8.GetBytes).ToArray(), toFields, fromFields);
        s_boxedPushers[typeof(T)] = (L, boxed) => LuaValueType<T>.Push(L, (T)boxed);
        s_boxedReaders[typeof(T)] = (L, idx) => LuaValueType<T>.Read(L, idx, typeof(T).Name);
    }

    /// <summary>Runs the built-in registrations.</summary>
    internal static void EnsureBuiltIns()
    {
    }

    internal static bool TryRead(Type type, nint L, int idx, out object? value)
    {
        value = null;
        if (!s_boxedReaders.TryGetValue(type, out var read)) return false;
        value = read(L, idx);
        return true;
    }

    internal static bool TryPush(nint L, object value)
    {
        if (!s_boxedPushers.TryGetValue(value.GetType(), out var push)) return false;
        push(L, value);
        return true;
    }
}
