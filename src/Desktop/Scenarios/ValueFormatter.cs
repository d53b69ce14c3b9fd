/*
 * Turns a value of unknown type into the text that scripts compare. The public Format starts the
 * private one at depth 0, which tries plain types first, then asks Widgets, and then handles
 * components and sequences. Sequences call back into it one level deeper, and whatever is left
 * goes to Fallback. Widgets in turn uses Quote and Float from here, so a change to those shows in
 * widget output too.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Dustline.Engine.Core;

namespace Dustline.Desktop.Scenarios;

/// <summary>
/// How the runner prints a value. Stable across runs and machines (invariant culture, shortest
/// round-trip floats), because scripts compare these strings.
/// </summary>
internal static class ValueFormatter
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    /// <summary>
    /// Sequences at depths 0 to 3 print their items; one at depth 4 goes to Fallback, which also
    /// ends the recursion for a list that contains itself.
    /// </summary>
    private const int MaxDepth = 4;
    private const int MaxElements = 1000;

    public static string Format(object? value) => Format(value, 0);

    public static string Float(float f) => f.ToString("R", Inv);

    public static string Double(double d) => d.ToString("R", Inv);

    public static string Quote(string s)
    {
        var b = new StringBuilder(s.Length + 2).Append('"');
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': b.Append("\\\""); break;
                case '\\': b.Append("\\\\"); break;
                case '\n': b.Append("\\n"); break;
                case '\t': b.Append("\\t"); break;
                // A carriage return is dropped, so "a\r\nb" and "a\nb" print alike.
                case '\r': break;
                default: b.Append(c); break;
            }
        }
        return b.Append('"').ToString();
    }

    private static string Format(object? value, int depth)
    {
        // Strings must be caught here, because a string is also IEnumerable and would otherwise
        // print as a list of characters.
        switch (value)
        {
            case null: return "none";
            case bool b: return b ? "true" : "false";
            case float f: return Float(f);
            case double d: return Double(d);
            case decimal m: return m.ToString(Inv);
            case string s: return Quote(s);
            case char c: return Quote(c.ToString());
            case Enum e: return e.ToString();
            case int or long or short or byte or sbyte or uint or ulong or ushort:
                return ((IFormattable)value).ToString(null, Inv);
            case Vector2 v: return $"({Float(v.X)}, {Float(v.Y)})";
            case Vector3 v: return $"({Float(v.X)}, {Float(v.Y)}, {Float(v.Z)})";
            case Vector4 v: return $"({Float(v.X)}, {Float(v.Y)}, {Float(v.Z)}, {Float(v.W)})";
            case Quaternion q: return $"({Float(q.X)}, {Float(q.Y)}, {Float(q.Z)}, {Float(q.W)})";
            case SceneObject o: return o.Name;
            case Transform t: return t.SceneObject.Name;
        }
        // Asked before the Component case below, so a slider prints its value and not the name of
        // its object.
        if (Widgets.TryFormat(value, out var widget)) return widget;
        switch (value)
        {
            case Component c: return c.IsDestroyed ? "none" : c.SceneObject.Name;
            case IEnumerable list when depth < MaxDepth:
            {
                var b = new StringBuilder("[");
                int n = 0;
                foreach (var item in list)
                {
                    // The separator goes in before the limit is checked, so a list of 1001 items
                    // ends in ", …]" after its thousandth.
                    if (n > 0) b.Append(", ");
                    // A sequence that never ends (a generator) must not hang the run.
                    if (++n > MaxElements) { b.Append('…'); break; }
                    b.Append(Format(item, depth + 1));
                }
                return b.Append(']').ToString();
            }
        }
        return Fallback(value);
    }

    /// <summary>A type that says what it is through ToString keeps its say; otherwise its name.</summary>
    private static string Fallback(object value)
    {
        var type = value.GetType();
        // Reflection finds the most derived parameterless ToString; if object or ValueType
        // declares it, the type has no text of its own.
        var toString = type.GetMethod(nameof(ToString), Type.EmptyTypes);
        if (toString != null && toString.DeclaringType != typeof(object) && toString.DeclaringType != typeof(ValueType))
            return value.ToString() ?? type.Name;
        return type.Name;
    }
}
