/*
 * Walks a parsed script path through the live world and reads or writes what stands at its end.
 * Walk builds a list of PathLinks: the first comes from a scene object, a component or a type's
 * member, and Take adds one for each further step, starting from the value of the link before.
 * Resolve returns the value of the last link. Write stores a new value through the last link, then
 * goes back along the list to put changed structs into their holders. Things that are absent at
 * the moment are reported through ScriptError.NotThere, which a caller can tell from other errors.
 */
using System.Collections;
using System.Reflection;
using Dustline.Engine.Core;

namespace Dustline.Desktop.Scenarios;

/// <summary>
/// One step taken while resolving a path: the value it reached and how to write it back, so that a
/// write into a struct (a vector inside a transform, say) is carried up to the object holding it.
/// </summary>
internal sealed class PathLink
{
    /// <summary>
    /// Null for a static member, and for a link that came from looking up an object, a component or
    /// a child. For a step into a struct it is the same box as the previous link's Value.
    /// </summary>
    public object? Owner;
    public MemberInfo? Member;
    /// <summary>
    /// Stays -1 unless the step was an index; Write relies on this to tell an element from a link
    /// that has nowhere to store.
    /// </summary>
    public int Index = -1;
    /// <summary>
    /// A struct read by reflection arrives as a boxed copy, so a change to it reaches the holder
    /// only when Write stores the box back.
    /// </summary>
    public object? Value;
    public required string Where;
}

/// <summary>Turns a PATH into the live value it names in the world, and writes through one.</summary>
internal sealed class PathResolver(World world, TypeIndex types)
{
    public World World { get; } = world;
    public TypeIndex Types { get; } = types;

    public ScriptPath Parse(string text) => ScriptPath.Parse(text, Types.Knows);

    public object? Resolve(string text) => Resolve(Parse(text));

    public object? Resolve(ScriptPath path)
    {
        // Walk returns at least one link or throws. A null at the end of the path is a valid
        // result here; a null in the middle is an error from Take.
        var links = Walk(path);
        return links[^1].Value;
    }

    /// <summary>Writes the value the path names; the last step must be a member or an element.</summary>
    public void Write(ScriptPath path, Func<Type, object?> makeValue)
    {
        // Checked before walking: an object, a component or a child has no member or element slot
        // to assign.
        if (path.Steps.Count == 0 || path.Steps[^1].Kind == StepKind.Child)
            throw new ScriptError($"{path.Text} names a scene object, not a field or property to set");
        var links = Walk(path);
        var last = links[^1];
        // The conversion runs before anything is stored, so a value that does not convert leaves
        // the world unchanged.
        var value = makeValue(TargetType(last));
        Store(last, value);
        // Carry the change up while the holder is itself a value (a struct copied out of its owner).
        for (int i = links.Count - 1; i > 0; i--)
        {
            var holder = links[i].Owner;
            if (holder == null || !holder.GetType().IsValueType) break;
            // The previous link is a root or a child, with no member or index to store through.
            if (links[i - 1].Member == null && links[i - 1].Index < 0) break;
            Store(links[i - 1], holder);
        }
    }

    /// <summary>The scene object a value stands for: itself, the object of a component or of a transform.</summary>
    public static SceneObject? ObjectOf(object? value) => value switch
    {
        SceneObject o => o,
        Component c => c.IsDestroyed ? null : c.SceneObject,
        Transform t => t.SceneObject,
        _ => null,
    };

    // ---- walking ----------------------------------------------------------------------------------

    private List<PathLink> Walk(ScriptPath path)
    {
        var links = new List<PathLink>(path.Steps.Count + 1);
        int stepIndex = 0;

        // A name that is exactly an object's (dots and all) is that object.
        if (path.Start != PathStart.Object || path.Steps.Count > 0)
        {
            // A bare object path skips this, since the switch below makes the same lookup and
            // reports a missing name.
            var whole = World.FindIncludingInactive(path.Text);
            if (whole != null)
            {
                links.Add(new PathLink { Value = whole, Where = path.Text });
                return links;
            }
        }

        switch (path.Start)
        {
            case PathStart.Object:
                links.Add(new PathLink { Value = FindObject(path.ObjectName!), Where = path.ObjectName! });
                break;
            case PathStart.ObjectComponent:
            {
                var obj = FindObject(path.ObjectName!);
                var type = Types.Require(path.TypeName!);
                links.Add(new PathLink { Value = ComponentOn(obj, type), Where = $"{path.ObjectName}/{path.TypeName}" });
                break;
            }
            default:
            {
                var type = Types.Require(path.TypeName!);
                // A type alone names no value, so the first step must be a member and is used up
                // here; the loop below then starts at step 1.
                if (path.Steps.Count == 0 || path.Steps[0].Kind != StepKind.Member)
                    throw new ScriptError($"bad path {path.Text}: after the type {path.TypeName} comes .MEMBER");
                var name = path.Steps[0].Name;
                var member = Members.FindValue(type, name) ?? throw NoValue(type, type.Name, name);
                // The single live instance is sought for instance members alone, so a static
                // member can be reached with no component in the scene.
                object? owner = Members.IsStatic(member) ? null : SingleInstance(type);
                var where = $"{path.TypeName}.{name}";
                links.Add(new PathLink { Owner = owner, Member = member, Value = Members.Read(member, owner, where), Where = where });
                stepIndex = 1;
                break;
            }
        }

        for (int i = stepIndex; i < path.Steps.Count; i++)
        {
            var step = path.Steps[i];
            var from = links[^1];
            // The text grows step by step, so an error quotes the path up to the step that failed.
            var where = from.Where + step;
            links.Add(Take(from, step, where));
        }
        return links;
    }

    private PathLink Take(PathLink from, PathStep step, string where)
    {
        var current = from.Value;
        // Marked as missing, so that active answers false when a reference along the path is
        // unset.
        if (current == null) throw ScriptError.NotThere($"{from.Where} is none");
        switch (step.Kind)
        {
            case StepKind.Member:
            {
                // The run-time type is used, not the declared one, so members of a derived class
                // are reachable through a base-typed field.
                var type = current.GetType();
                var member = Members.FindValue(type, step.Name) ?? throw NoValue(type, $"{from.Where} ({type.Name})", step.Name);
                var owner = Members.IsStatic(member) ? null : current;
                return new PathLink { Owner = owner, Member = member, Value = Members.Read(member, owner, where), Where = where };
            }
            case StepKind.Index:
                return new PathLink { Owner = current, Index = step.Number, Value = Element(current, step.Number, from.Where), Where = where };
            default:
            {
                var obj = ObjectOf(current)
                    ?? throw new ScriptError($"{from.Where} is a {current.GetType().Name}, not a scene object, so it has no children");
                if (step.Number >= obj.ChildCount)
                    throw new ScriptError($"{from.Where} has {obj.ChildCount} {(obj.ChildCount == 1 ? "child" : "children")}, so there is no child {step.Number}");
                return new PathLink { Value = obj.GetChild(step.Number), Where = where };
            }
        }
    }

    /// <summary>
    /// Looks among the methods first, so that naming an operation as a value gets advice to use
    /// call instead of a spelling hint.
    /// </summary>
    private static ScriptError NoValue(Type type, string owner, string name)
        => Members.FindOperations(type, name).Count > 0
            ? new ScriptError($"{name} of {owner} is an operation, not a value: call it with call")
            : new ScriptError($"{owner} has no field or property {name}{Members.Suggest(type, name)}");

    private SceneObject FindObject(string name)
        => World.FindIncludingInactive(name) ?? throw ScriptError.NotThere($"there is no scene object named {name}");

    private static object ComponentOn(SceneObject obj, Type type)
    {
        if (type == typeof(SceneObject)) return obj;
        if (type == typeof(Transform)) return obj.Transform;
        return obj.GetComponent(type) ?? throw ScriptError.NotThere($"{obj.Name} has no {type.Name}");
    }

    /// <summary>
    /// The one live component of a type: the enabled one when exactly one is, else the only one there
    /// is at all (a controller on a hidden panel); none or several is an error.
    /// </summary>
    public object SingleInstance(Type type)
    {
        if (type == typeof(World)) return World;
        // Interfaces are let through because components may implement them; the scan below tests
        // with IsInstanceOfType.
        if (!typeof(Component).IsAssignableFrom(type) && !type.IsInterface)
            throw new ScriptError($"{type.Name} is not a component type, so only its static members can be reached");
        var enabled = new List<Component>();
        var all = new List<Component>();
        foreach (var obj in World.Objects)
        {
            // Objects and components waiting to be destroyed are left out, so one on its way out
            // does not make its replacement ambiguous.
            if (obj.IsDestroyPending) continue;
            foreach (var c in obj.Components)
            {
                if (c.IsDestroyPending || !type.IsInstanceOfType(c)) continue;
                all.Add(c);
                if (c.IsActiveAndEnabled) enabled.Add(c);
            }
        }
        // One enabled and two disabled give the enabled one; none enabled and one disabled give
        // the disabled one; two enabled, or none enabled and two disabled, end in the error that
        // lists their objects.
        var pick = enabled.Count > 0 ? enabled : all;
        if (pick.Count == 1) return pick[0];
        if (pick.Count == 0) throw ScriptError.NotThere($"there is no live {type.Name} in the scene");
        var names = new List<string>(pick.Count);
        foreach (var c in pick) names.Add(c.SceneObject.Name);
        throw new ScriptError($"there are {pick.Count} live {type.Name} components (on {string.Join(", ", names)}); name the object: OBJECT/{type.Name}.MEMBER");
    }

    // ---- elements ---------------------------------------------------------------------------------

    private static object? Element(object list, int index, string where)
    {
        // Count also rejects values that are not lists, so it has to run before the element is
        // fetched.
        int count = Count(list, where);
        if (index >= count) throw new ScriptError($"{where} has {count} elements, so there is no [{index}]");
        // Arrays and List<T> take this short way; a list type without IList goes through its
        // reflected indexer.
        if (list is IList l) return l[index];
        return Indexer(list.GetType(), where).GetValue(list, [index]);
    }

    private static int Count(object list, string where)
    {
        if (list is ICollection c) return c.Count;
        var type = list.GetType();
        var count = type.GetProperty("Count", BindingFlags.Public | BindingFlags.Instance)
            ?? throw new ScriptError($"{where} is a {type.Name}, not a list or an array");
        // Called for its exception alone: a HashSet has a Count but no integer indexer, and is
        // refused here.
        Indexer(type, where);
        return Convert.ToInt32(count.GetValue(list), System.Globalization.CultureInfo.InvariantCulture);
    }

    private static PropertyInfo Indexer(Type type, string where)
    {
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            var ps = p.GetIndexParameters();
            if (ps.Length == 1 && ps[0].ParameterType == typeof(int)) return p;
        }
        // Read-only list interfaces put their indexer on the interface, not the class.
        foreach (var iface in type.GetInterfaces())
        {
            // Reached when the class shows no public integer indexer of its own, as with an
            // explicit interface implementation.
            if (!iface.IsGenericType || iface.GetGenericTypeDefinition() != typeof(IReadOnlyList<>)) continue;
            var p = iface.GetProperty("Item");
            if (p != null) return p;
        }
        throw new ScriptError($"{where} is a {type.Name}, not a list or an array");
    }

    /// <summary>
    /// Gives the declared type of the slot, not that of its present value, so a slot holding null
    /// can still be converted for. A list without IList&lt;T&gt; takes object.
    /// </summary>
    private static Type TargetType(PathLink link)
    {
        if (link.Member != null) return Members.ValueType(link.Member);
        var owner = link.Owner!;
        var type = owner.GetType();
        if (type.IsArray) return type.GetElementType()!;
        if (owner is IList)
        {
            foreach (var iface in type.GetInterfaces())
            {
                if (iface.IsGenericType && iface.GetGenericTypeDefinition() == typeof(IList<>)) return iface.GetGenericArguments()[0];
            }
            return typeof(object);
        }
        throw new ScriptError($"{link.Where} is an element of a read-only list and cannot be written");
    }

    private static void Store(PathLink link, object? value)
    {
        if (link.Member != null)
        {
            Members.Write(link.Member, link.Owner, value, link.Where);
            link.Value = value;
            return;
        }
        // The read-only test makes a read-only wrapper fail with a ScriptError instead of an
        // exception from its setter.
        if (link.Owner is IList list && !list.IsReadOnly)
        {
            list[link.Index] = value;
            link.Value = value;
            return;
        }
        if (link.Owner is Array array)
        {
            array.SetValue(value, link.Index);
            link.Value = value;
            return;
        }
        throw new ScriptError($"{link.Where} cannot be written");
    }
}
