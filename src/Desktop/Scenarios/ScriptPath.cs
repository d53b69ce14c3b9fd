/*
 * Turns the text of a script path into a start (object, type, or component on an object) and an
 * ordered list of steps. Parse settles the start first, then hands the position where the start's
 * name ends to ReadSteps, which reads to the end of the text or throws a ScriptError. Nothing is
 * looked up in the scene here; the one outside question is the isFullTypeName callback, which
 * decides how many dotted words belong to the type name.
 */
using System.Globalization;

namespace Dustline.Desktop.Scenarios;

internal enum PathStart
{
    /// <summary>A scene object by name.</summary>
    Object,

    /// <summary>A type: its static members, or the one live component of it.</summary>
    Type,

    /// <summary>A component of a type on the object of a name.</summary>
    ObjectComponent,
}

internal enum StepKind { Member, Index, Child }

/// <summary>
/// Name is filled for Member only and Number for Index and Child only; ReadSteps puts an empty
/// string or 0 in the other.
/// </summary>
internal readonly record struct PathStep(StepKind Kind, string Name, int Number)
{
    /// <summary>
    /// WithoutLast measures this string to know how much text to cut, so its form has to follow the
    /// path syntax that ReadSteps reads.
    /// </summary>
    public override string ToString() => Kind switch
    {
        StepKind.Member => "." + Name,
        StepKind.Index => $"[{Number}]",
        _ => $">{Number}",
    };
}

/// <summary>
/// A parsed PATH: <c>NAME</c>, <c>TYPE.MEMBER…</c> or <c>OBJECT/TYPE.MEMBER…</c>, then any of
/// <c>.MEMBER</c>, <c>[N]</c> and <c>&gt;K</c>.
/// </summary>
internal sealed class ScriptPath
{
    private ScriptPath(string text, PathStart start, string? objectName, string? typeName, List<PathStep> steps)
    {
        Text = text;
        Start = start;
        ObjectName = objectName;
        TypeName = typeName;
        Steps = steps;
    }

    public string Text { get; }
    public PathStart Start { get; }
    /// <summary>
    /// Null when Start is Type, just as TypeName is null when Start is Object; ObjectComponent
    /// fills both.
    /// </summary>
    public string? ObjectName { get; }
    public string? TypeName { get; }
    public List<PathStep> Steps { get; }

    /// <summary>The path that names the object an operation is called on: everything but the last member.</summary>
    public ScriptPath WithoutLast()
    {
        // Needs at least one step, since indexing an empty list throws. For A.B[2] the last step
        // prints as [2], three characters, which leaves A.B and the single step .B.
        var last = Steps[^1];
        return new ScriptPath(Text[..^last.ToString().Length], Start, ObjectName, TypeName, Steps.GetRange(0, Steps.Count - 1));
    }

    /// <param name="isFullTypeName">Whether a dotted prefix is the full name of a type, so a namespace can be written out.</param>
    public static ScriptPath Parse(string text, Func<string, bool> isFullTypeName)
    {
        if (text.Length == 0) throw new ScriptError("an empty path");
        // The slash is looked for before any delimiter, so an object name in front of it may hold
        // dots or brackets: Door.1/Lock.Open gives the object Door.1 and the type Lock.
        int slash = text.IndexOf('/');
        if (slash >= 0)
        {
            if (slash == 0) throw new ScriptError($"bad path {text}: no object name before /");
            var objectName = text[..slash];
            int pos = slash + 1;
            var typeName = ReadTypeName(text, ref pos, isFullTypeName);
            if (typeName.Length == 0) throw new ScriptError($"bad path {text}: no type name after /");
            return new ScriptPath(text, PathStart.ObjectComponent, objectName, typeName, ReadSteps(text, pos));
        }

        int first = text.IndexOfAny(['.', '[', '>']);
        // A bare word is taken as an object, even if a type has the same name; a type start needs
        // a dot or a slash.
        if (first < 0) return new ScriptPath(text, PathStart.Object, text, null, new List<PathStep>());
        if (first == 0) throw new ScriptError($"bad path {text}: it starts with {text[0]}");
        if (text[first] == '.')
        {
            int pos = 0;
            var typeName = ReadTypeName(text, ref pos, isFullTypeName);
            return new ScriptPath(text, PathStart.Type, null, typeName, ReadSteps(text, pos));
        }
        // Here the first delimiter is [ or >, which apply to an object: Door>1 is the object Door
        // with one Child step.
        return new ScriptPath(text, PathStart.Object, text[..first], null, ReadSteps(text, first));
    }

    /// <summary>The longest dotted run that is a full type name, else the first word.</summary>
    private static string ReadTypeName(string text, ref int pos, Func<string, bool> isFullTypeName)
    {
        int end = NextDelimiter(text, pos);
        int best = end;
        int scan = end;
        // The scan goes on after a match, because a longer run may be a type too. If only A.B.C is
        // a full type name, A.B.C.D tries A.B, A.B.C and A.B.C.D, keeps A.B.C and leaves pos at .D
        // for ReadSteps.
        while (scan < text.Length && text[scan] == '.')
        {
            scan = NextDelimiter(text, scan + 1);
            if (isFullTypeName(text[pos..scan])) best = scan;
        }
        var name = text[pos..best];
        pos = best;
        return name;
    }

    private static int NextDelimiter(string text, int from)
    {
        // A from equal to the text's length is allowed and finds nothing, so a path ending in a
        // dot or slash yields an empty name that the callers reject.
        int i = text.IndexOfAny(['.', '[', '>'], from);
        return i < 0 ? text.Length : i;
    }

    private static List<PathStep> ReadSteps(string text, int pos)
    {
        var steps = new List<PathStep>();
        while (pos < text.Length)
        {
            char c = text[pos];
            if (c == '.')
            {
                int end = NextDelimiter(text, pos + 1);
                var name = text[(pos + 1)..end];
                if (name.Length == 0) throw new ScriptError($"bad path {text}: an empty member name");
                steps.Add(new PathStep(StepKind.Member, name, 0));
                pos = end;
            }
            else if (c == '[')
            {
                int close = text.IndexOf(']', pos);
                if (close < 0) throw new ScriptError($"bad path {text}: [ without ]");
                steps.Add(new PathStep(StepKind.Index, "", ReadNumber(text, text[(pos + 1)..close])));
                pos = close + 1;
            }
            else if (c == '>')
            {
                int end = NextDelimiter(text, pos + 1);
                steps.Add(new PathStep(StepKind.Child, "", ReadNumber(text, text[(pos + 1)..end])));
                pos = end;
            }
            else
            {
                // Reached when something other than a delimiter follows a closing bracket, as the
                // b in a[0]b.
                throw new ScriptError($"bad path {text}: unexpected {c}");
            }
        }
        return steps;
    }

    private static int ReadNumber(string path, string digits)
    {
        // NumberStyles.None admits digits alone, so a sign, a space, an empty string or a number
        // too large for an int ends in the error.
        if (!int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
            throw new ScriptError($"bad path {path}: \"{digits}\" is not an index (0 or more)");
        return n;
    }
}
