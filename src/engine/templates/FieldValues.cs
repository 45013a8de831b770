/*
 * Turns one JSON value into an object of a requested field type, giving false and an error text
 * when the value does not fit. TryConvert picks the branch by target type, and TryList calls it
 * again for each element, so lists may nest. Assets are resolved by the AssetSource and scene
 * objects by the caller's lookup, so the objects must exist before fields that refer to them are
 * converted. TryVector and TryColor also serve callers that need no type dispatch.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Corvane.Engine;

/// <summary>
/// Converts JSON values of templates, scenes and materials to field types: numbers, booleans,
/// texts, enums (name or number), vectors and quaternions (arrays; a quaternion from three Euler
/// angles too), colours (array or "#RRGGBB[AA]"), rectangles ([x, y, width, height]), assets
/// (references, see <see cref="AssetSource"/>), scene objects and components ({"ref": path}),
/// and arrays or lists of these.
/// </summary>
internal static class FieldValues
{
    /// <summary>Finds a scene object by a path relative to the template root or the scene.</summary>
    public delegate SceneObject? ObjectLookup(string path);

    public static bool TryConvert(JsonNode? node, Type type, AssetSource source, ObjectLookup lookup, out object? value, out string error)
    {
        value = null;
        error = "";
        if (node is null)
        {
            // A JSON null suits only reference types and Nullable; an int field given null fails
            // with "expected Int32, got null".
            if (type.IsValueType && Nullable.GetUnderlyingType(type) is null) return Mismatch(node, type, out error);
            return true;
        }
        try
        {
            // The kind is tested before the cast, and a null passed to Take stands for a wrong
            // kind, so a number is not accepted as a text.
            if (type == typeof(string)) return Take(node.GetValueKind() == JsonValueKind.String ? (string?)node : null, node, type, out value, out error);
            if (type == typeof(bool)) return Take(node.GetValueKind() is JsonValueKind.True or JsonValueKind.False ? (bool)node : null, node, type, out value, out error);
            if (type.IsEnum) return TryEnum(node, type, out value, out error);
            // Numbers pass through double: for an int, 2.5 rounds to the even 2, while 300 for a
            // byte overflows, which the catch below turns into a mismatch.
            if (type.IsPrimitive || type == typeof(decimal))
                return Take(node.GetValueKind() == JsonValueKind.Number ? Convert.ChangeType((double)node, type, CultureInfo.InvariantCulture) : null, node, type, out value, out error);
            if (type == typeof(Vector2)) return TryVector(node, 2, out var v2) ? Take(new Vector2(v2.X, v2.Y), out value) : Mismatch(node, type, out error);
            if (type == typeof(Vector3)) return TryVector(node, 3, out var v3) ? Take(new Vector3(v3.X, v3.Y, v3.Z), out value) : Mismatch(node, type, out error);
            if (type == typeof(Vector4)) return TryVector(node, 4, out var v4) ? Take(v4, out value) : Mismatch(node, type, out error);
            if (type == typeof(Quaternion))
            {
                // The element count tells the two forms apart. Four parts are normalised, so [0,
                // 0, 0, 2] becomes the identity [0, 0, 0, 1]; three are taken as Euler angles.
                if (TryVector(node, 4, out var q)) return Take(Quaternion.Normalize(new Quaternion(q.X, q.Y, q.Z, q.W)), out value);
                if (TryVector(node, 3, out var e)) return Take(EulerAngles.ToQuaternion(new Vector3(e.X, e.Y, e.Z)), out value);
                return Mismatch(node, type, out error);
            }
            if (type == typeof(Color)) return TryColor(node, out var c) ? Take(c, out value) : Mismatch(node, type, out error);
            if (type == typeof(Rect)) return TryVector(node, 4, out var r) ? Take(new Rect(r.X, r.Y, r.Z, r.W), out value) : Mismatch(node, type, out error);
            if (typeof(Asset).IsAssignableFrom(type))
            {
                if (node is not JsonObject reference) return Mismatch(node, type, out error);
                // Resolve supplies the error; a null asset means failure here, whereas a JSON null
                // was already accepted above.
                value = source.Resolve(reference, type, out error);
                return value is not null;
            }
            if (type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type)) return TryObject(node, type, lookup, out value, out error);
            if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
                return TryList(node, type, source, lookup, out value, out error);
        }
        catch (Exception e) when (e is InvalidOperationException or InvalidCastException or FormatException or OverflowException or JsonException)
        {
            // Casts and conversions throw these for values of the wrong kind or range, also inside
            // the helpers called above; other exceptions pass on to the caller.
            return Mismatch(node, type, out error);
        }
        error = $"fields of type {type.Name} cannot be set from a file";
        return false;
    }

    /// <summary>
    /// Succeeds only for an array of exactly size numbers, so [1, 2] is refused where three are
    /// wanted. The size must not exceed 4, the length of the buffer, and callers use only the first
    /// size parts of v.
    /// </summary>
    public static bool TryVector(JsonNode node, int size, out Vector4 v)
    {
        v = default;
        if (node is not JsonArray a || a.Count != size) return false;
        Span<float> parts = stackalloc float[4];
        for (var i = 0; i < size; i++)
        {
            if (a[i] is null || a[i]!.GetValueKind() != JsonValueKind.Number) return false;
            parts[i] = (float)a[i]!;
        }
        v = new Vector4(parts[0], parts[1], parts[2], parts[3]);
        return true;
    }

    /// <summary>
    /// A text goes to the hex parser alone, with no fallback to the array forms.
    /// </summary>
    public static bool TryColor(JsonNode node, out Color color)
    {
        color = default;
        if (node.GetValueKind() == JsonValueKind.String) return Color.TryParseHex((string)node!, out color);
        if (TryVector(node, 4, out var v)) { color = new Color(v.X, v.Y, v.Z, v.W); return true; }
        if (TryVector(node, 3, out v)) { color = new Color(v.X, v.Y, v.Z); return true; }
        return false;
    }

    private static bool TryEnum(JsonNode node, Type type, out object? value, out string error)
    {
        error = "";
        value = null;
        if (node.GetValueKind() == JsonValueKind.String && Enum.TryParse(type, (string)node!, ignoreCase: true, out value)) return true;
        if (node.GetValueKind() == JsonValueKind.Number)
        {
            // ToObject does not require a named member with this value, so a flags combination
            // such as 3 is accepted.
            value = Enum.ToObject(type, (long)node);
            return true;
        }
        error = $"expected one of {string.Join(", ", Enum.GetNames(type))}, got {node.ToJsonString()}";
        return false;
    }

    private static bool TryObject(JsonNode node, Type type, ObjectLookup lookup, out object? value, out string error)
    {
        value = null;
        error = "";
        // A "ref" that is not a text makes the cast throw, which TryConvert reports as a mismatch.
        if (node is not JsonObject o || (string?)o["ref"] is not { } path) return Mismatch(node, type, out error);
        var obj = lookup(path);
        if (obj is null)
        {
            error = $"no object at '{path}'";
            return false;
        }
        value = type == typeof(SceneObject) ? obj : type == typeof(Transform) ? obj.Transform : obj.GetComponent(type);
        if (value is null) error = $"'{path}' has no {type.Name}";
        return value is not null;
    }

    private static bool TryList(JsonNode node, Type type, AssetSource source, ObjectLookup lookup, out object? value, out string error)
    {
        value = null;
        error = "";
        if (node is not JsonArray array) return Mismatch(node, type, out error);
        var element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
        // The element type is known only at run time, so a List of it is made by reflection and
        // filled through IList; for an array type the items are copied out at the end.
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
        for (var i = 0; i < array.Count; i++)
        {
            if (!TryConvert(array[i], element, source, lookup, out var item, out error))
            {
                // Each level puts its index in front, so a bad item in a nested list reads "[1]:
                // [0]: expected Single, got true".
                error = $"[{i}]: {error}";
                return false;
            }
            list.Add(item);
        }
        if (type.IsArray)
        {
            var result = Array.CreateInstance(element, list.Count);
            list.CopyTo(result, 0);
            value = result;
        }
        else
        {
            value = list;
        }

        return true;
    }

    private static bool Take(object? converted, JsonNode node, Type type, out object? value, out string error)
    {
        value = converted;
        error = "";
        return converted is not null || Mismatch(node, type, out error);
    }

    private static bool Take(object converted, out object? value)
    {
        value = converted;
        return true;
    }

    private static bool Mismatch(JsonNode? node, Type type, out string error)
    {
        error = $"expected {type.Name}, got {node?.ToJsonString() ?? "null"}";
        return false;
    }
}
