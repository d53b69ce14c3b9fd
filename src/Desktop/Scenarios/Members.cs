/*
 * Looks up members by name on a type and its base types, and reads or writes them by reflection.
 * PathResolver finds values with FindValue, asks IsStatic whether an owner is needed, then calls
 * Read or Write; ScriptInterpreter gets its overloads from FindOperations. Read and Write take the
 * path text as where, so a getter or setter that throws becomes a ScriptError naming the spot in
 * the script. When a lookup finds nothing, the callers add the hint from Suggest to their message.
 * Nothing is kept between calls.
 */
using System.Reflection;

namespace Dustline.Desktop.Scenarios;

/// <summary>Reflection over the live objects: fields, properties and operations, public or not, up the base types.</summary>
internal static class Members
{
    /// <summary>
    /// DeclaredOnly keeps each lookup to one level, so the loops climb BaseType themselves.
    /// Reflection on a derived type does not return the private members of its bases; this way they
    /// are found too.
    /// </summary>
    private const BindingFlags Declared =
        BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>A field or a property without index parameters, the most derived first.</summary>
    public static MemberInfo? FindValue(Type type, string name)
    {
        for (var t = type; t != null; t = t.BaseType)
        {
            var field = t.GetField(name, Declared);
            if (field != null) return field;
            // Properties are searched by hand because indexers can share one name, on which
            // GetProperty would throw as ambiguous.
            foreach (var p in t.GetProperties(Declared))
            {
                if (p.Name == name && p.GetIndexParameters().Length == 0) return p;
            }
        }
        return null;
    }

    /// <summary>The operations of that name, an override standing for the method it overrides.</summary>
    public static List<MethodInfo> FindOperations(Type type, string name)
    {
        var found = new List<MethodInfo>();
        var bases = new HashSet<MethodInfo>();
        for (var t = type; t != null; t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Declared))
            {
                // An open generic method cannot be invoked without type arguments, so it is passed
                // over.
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                // An override and the method it overrides share one base definition. The walk
                // starts at the most derived type, so the override is kept and the base version
                // dropped; a method hidden with new has its own definition and stays.
                if (!bases.Add(m.GetBaseDefinition())) continue;
                found.Add(m);
            }
        }
        return found;
    }

    /// <summary>
    /// A property has at least one accessor, so a missing getter means there is a setter to ask.
    /// </summary>
    public static bool IsStatic(MemberInfo member) => member switch
    {
        FieldInfo f => f.IsStatic,
        PropertyInfo p => (p.GetMethod ?? p.SetMethod)!.IsStatic,
        MethodInfo m => m.IsStatic,
        _ => false,
    };

    public static Type ValueType(MemberInfo member) => member switch
    {
        FieldInfo f => f.FieldType,
        PropertyInfo p => p.PropertyType,
        _ => throw new ArgumentException("not a value member", nameof(member)),
    };

    public static object? Read(MemberInfo member, object? owner, string where)
    {
        try
        {
            return member switch
            {
                FieldInfo f => f.GetValue(owner),
                PropertyInfo p when p.GetMethod != null => p.GetValue(owner),
                _ => throw new ScriptError($"{where} cannot be read (it has no getter)"),
            };
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            throw new ScriptError($"reading {where} threw {Describe(e.InnerException)}");
        }
    }

    public static void Write(MemberInfo member, object? owner, object? value, string where)
    {
        try
        {
            switch (member)
            {
                case FieldInfo { IsLiteral: true }:
                // These cases must stand before the general field case, which would otherwise pass
                // constants to SetValue.
                case FieldInfo { IsInitOnly: true, IsStatic: true }:
                    throw new ScriptError($"{where} is a constant and cannot be written");
                case FieldInfo f:
                    f.SetValue(owner, value);
                    break;
                case PropertyInfo p when p.SetMethod != null:
                    p.SetValue(owner, value);
                    break;
                default:
                    throw new ScriptError($"{where} cannot be written (it has no setter)");
            }
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            throw new ScriptError($"writing {where} threw {Describe(e.InnerException)}");
        }
    }

    /// <summary>A near name a designer may have meant, for the error message; empty when none.</summary>
    public static string Suggest(Type type, string name)
    {
        string? best = null;
        // With the strict comparison below, a start of 3 admits distances 0 to 2; on a tie the
        // name found first, from the more derived type, stays.
        int bestDistance = 3;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMembers(Declared))
            {
                if (m.Name.Contains('<') || m.Name.Contains('.') || m is ConstructorInfo || m.Name.StartsWith("get_", StringComparison.Ordinal) || m.Name.StartsWith("set_", StringComparison.Ordinal)) continue;
                int d = string.Equals(m.Name, name, StringComparison.OrdinalIgnoreCase) ? 0 : Distance(m.Name, name);
                if (d < bestDistance) { bestDistance = d; best = m.Name; }
            }
        }
        return best == null ? "" : $" (did you mean {best}?)";
    }

    public static string Describe(Exception e) => $"{e.GetType().Name}: {e.Message}";

    private static int Distance(string a, string b)
    {
        // The length difference is a lower bound of the distance, so such a pair could not get
        // under Suggest's limit.
        if (Math.Abs(a.Length - b.Length) > 2) return int.MaxValue;
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) prev[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = char.ToLowerInvariant(a[i - 1]) == char.ToLowerInvariant(b[j - 1]) ? 0 : 1;
                // The cheapest of inserting, deleting or replacing a letter: "Sped" against
                // "Speed" ends at 1.
                cur[j] = Math.Min(Math.Min(cur[j - 1] + 1, prev[j] + 1), prev[j - 1] + cost);
            }
            (prev, cur) = (cur, prev);
        }
        return prev[b.Length];
    }
}
