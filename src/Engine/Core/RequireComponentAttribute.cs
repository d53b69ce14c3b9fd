namespace Dustline.Engine.Core;

/// <summary>
/// Says that a component cannot work without another on the same object: when it is added, the
/// engine first adds each required one the object lacks. A required type that is abstract (a
/// collider, say) names the concrete type to add in <see cref="Default"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequireComponentAttribute : Attribute
{
    public RequireComponentAttribute(Type required) => Required = required;

    public Type Required { get; }

    /// <summary>What to add when <see cref="Required"/> is missing; defaults to the required type itself.</summary>
    public Type? Default { get; init; }

    internal Type ToAdd => Default ?? Required;

    private static readonly Dictionary<Type, RequireComponentAttribute[]> Cache = new();

    internal static RequireComponentAttribute[] For(Type type)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(type, out var found))
            {
                found = (RequireComponentAttribute[])type.GetCustomAttributes(typeof(RequireComponentAttribute), true);
                foreach (var r in found)
                {
                    if (!typeof(Component).IsAssignableFrom(r.ToAdd) || r.ToAdd.IsAbstract || !r.Required.IsAssignableFrom(r.ToAdd))
                        throw new InvalidOperationException($"{type.Name} requires {r.Required.Name}, but {r.ToAdd.Name} is not a concrete component of that kind");
                }
                Cache[type] = found;
            }
            return found;
        }
    }
}
