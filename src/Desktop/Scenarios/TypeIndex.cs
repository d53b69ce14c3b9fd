using System.Reflection;
using Dustline.Engine.Core;

namespace Dustline.Desktop.Scenarios;

/// <summary>
/// The types a script may name, by simple name, over the engine's and the game's assemblies (and any a
/// test adds). Built once per run, so scenes added later are found without touching the runner.
/// </summary>
internal sealed class TypeIndex
{
    private readonly Dictionary<string, List<Type>> _bySimpleName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> _byFullName = new(StringComparer.Ordinal);

    public TypeIndex(IEnumerable<Assembly> assemblies)
    {
        var seen = new HashSet<Assembly>();
        foreach (var assembly in assemblies)
        {
            if (!seen.Add(assembly)) continue;
            foreach (var type in LoadableTypes(assembly))
            {
                // Compiler-made types (closures, iterators) and open generics are not something a script names.
                if (type.Name.Contains('<') || type.Name.Contains('`') || type.IsGenericTypeDefinition) continue;
                if (!_bySimpleName.TryGetValue(type.Name, out var list)) _bySimpleName[type.Name] = list = new List<Type>(1);
                list.Add(type);
                if (type.FullName != null) _byFullName[type.FullName.Replace('+', '.')] = type;
            }
        }
    }

    public static IEnumerable<Assembly> DefaultAssemblies =>
        [typeof(World).Assembly, typeof(Dustline.Game.GameApp).Assembly];

    public bool Knows(string name) => _bySimpleName.ContainsKey(name) || _byFullName.ContainsKey(name);

    /// <summary>The type of that simple or full name; null when there is none, an error when the simple name is shared.</summary>
    public Type? Find(string name)
    {
        if (_byFullName.TryGetValue(name, out var exact) && name.Contains('.')) return exact;
        if (!_bySimpleName.TryGetValue(name, out var list)) return null;
        if (list.Count == 1) return list[0];
        var names = new List<string>(list.Count);
        foreach (var t in list) names.Add(t.FullName!.Replace('+', '.'));
        names.Sort(StringComparer.Ordinal);
        throw new ScriptError($"the type name {name} is ambiguous: {string.Join(", ", names)}");
    }

    /// <summary>Like <see cref="Find"/> but an unknown name is an error.</summary>
    public Type Require(string name)
        => Find(name) ?? throw new ScriptError($"there is no type named {name} in the game or the engine");

    private static Type[] LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return Array.FindAll(e.Types, t => t != null)!;
        }
    }
}
