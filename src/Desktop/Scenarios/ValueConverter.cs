/*
 * Converts one word of a script to the type that a parameter or field expects, trying the kinds of
 * type in a fixed order. Plain values are parsed here with the invariant culture, so 1.5 reads the
 * same on any machine. Scene objects, components and interfaces go through ObjectValue, which asks
 * the caller's resolveObject for the value behind a path. Text that doesn't fit raises a
 * ScriptError that opens with the caller's description of the target, passed as what.
 */
using System.Globalization;
using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Desktop.Scenarios;

/// <summary>Turns a script word into a value of the type an operation or a field wants.</summary>
internal static class ValueConverter
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <param name="resolveObject">Resolves a PATH, for parameters that take a scene object or a component.</param>
    public static object? Convert(string text, Type target, Func<string, object?> resolveObject, string what)
    {
        var underlying = Nullable.GetUnderlyingType(target);
        if (underlying != null)
        {
            // Tested before unwrapping, because afterwards an int? looks like an int and none
            // would be refused as a number.
            if (text == "none") return null;
            target = underlying;
        }
        // Comes before the none test for reference types, so a string or object parameter receives
        // the word none as text.
        if (target == typeof(string) || target == typeof(object)) return text;
        if (target == typeof(bool))
        {
            if (text.Equals("true", StringComparison.OrdinalIgnoreCase)) return true;
            if (text.Equals("false", StringComparison.OrdinalIgnoreCase)) return false;
            throw Wrong(text, what, "true or false");
        }
        if (target.IsEnum)
        {
            // Enum.TryParse also accepts digits, so numbers are kept from it and take the next
            // line, where they must be whole. Enum.ToObject does not check that a member has that
            // value.
            if (!IsNumber(text) && Enum.TryParse(target, text, ignoreCase: true, out var named)) return named;
            if (long.TryParse(text, NumberStyles.AllowLeadingSign, Inv, out var raw)) return Enum.ToObject(target, raw);
            throw Wrong(text, what, $"one of {string.Join(", ", Enum.GetNames(target))}");
        }
        if (IsInteger(target))
        {
            if (long.TryParse(text, NumberStyles.AllowLeadingSign, Inv, out var n))
            {
                // ChangeType checks the range: 300 for a byte or -1 for a uint overflows and
                // becomes a script error. The System prefix is needed because plain Convert means
                // this class's own method.
                try { return System.Convert.ChangeType(n, target, Inv); }
                catch (OverflowException) { throw Wrong(text, what, $"an integer that fits a {target.Name}"); }
            }
            throw Wrong(text, what, "an integer");
        }
        if (target == typeof(float)) return (float)Number(text, what);
        if (target == typeof(double)) return Number(text, what);
        if (target == typeof(decimal)) return (decimal)Number(text, what);
        if (target == typeof(Vector2)) { var v = Numbers(text, 2, what); return new Vector2(v[0], v[1]); }
        if (target == typeof(Vector3)) { var v = Numbers(text, 3, what); return new Vector3(v[0], v[1], v[2]); }
        if (target == typeof(Vector4)) { var v = Numbers(text, 4, what); return new Vector4(v[0], v[1], v[2], v[3]); }
        if (target == typeof(Quaternion)) { var v = Numbers(text, 4, what); return new Quaternion(v[0], v[1], v[2], v[3]); }

        // Value types never reach null here; those not handled above fall to the final error.
        if (!target.IsValueType && text == "none") return null;
        if (target == typeof(SceneObject) || target == typeof(Transform) || typeof(Component).IsAssignableFrom(target) || target.IsInterface)
            return ObjectValue(text, target, resolveObject, what);
        throw new ScriptError($"{what} is a {target.Name}, which a script cannot write");
    }

    private static object ObjectValue(string text, Type target, Func<string, object?> resolveObject, string what)
    {
        var value = resolveObject(text);
        // A value that already fits is used as it is. Otherwise the scene object behind it is
        // found, and from that its Transform or a component of the wanted type, so a path to an
        // object also serves where one of its components is asked for.
        if (value != null && target.IsInstanceOfType(value)) return value;
        var obj = PathResolver.ObjectOf(value)
            ?? throw new ScriptError($"{what} takes a {target.Name}, and {text} is {(value == null ? "none" : "a " + value.GetType().Name)}");
        if (target == typeof(SceneObject)) return obj;
        if (target == typeof(Transform)) return obj.Transform;
        return obj.GetComponent(target) ?? throw new ScriptError($"{what} takes a {target.Name}, and {obj.Name} has none");
    }

    private static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) ||
        t == typeof(sbyte) || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort);

    private static bool IsNumber(string text) => double.TryParse(text, NumberStyles.Float, Inv, out _);

    private static double Number(string text, string what)
    {
        if (double.TryParse(text, NumberStyles.Float, Inv, out var d)) return d;
        throw Wrong(text, what, "a number");
    }

    /// <summary>"(1, 2, 3)" or "1,2,3".</summary>
    private static float[] Numbers(string text, int count, string what)
    {
        var inner = text.Trim();
        // Parentheses go only as a pair; with one missing, the other stays in a part such as (1
        // and makes its parse fail.
        if (inner.StartsWith('(') && inner.EndsWith(')')) inner = inner[1..^1];
        var parts = inner.Split(',');
        var values = new float[count];
        // A wrong count skips the loop, which keeps parts[i] in bounds: 1,2 for a Vector3 has two
        // parts and goes straight to the error.
        bool ok = parts.Length == count;
        for (int i = 0; ok && i < count; i++)
            ok = float.TryParse(parts[i].Trim(), NumberStyles.Float, Inv, out values[i]);
        if (!ok) throw Wrong(text, what, $"{count} numbers, like \"({string.Join(", ", Enumerable.Range(1, count))})\"");
        return values;
    }

    /// <summary>
    /// Returns the error instead of throwing it, so the throw stands in the caller and the compiler
    /// sees that the branch ends there.
    /// </summary>
    private static ScriptError Wrong(string text, string what, string expected)
        => new($"{what} takes {expected}, not \"{text}\"");
}
