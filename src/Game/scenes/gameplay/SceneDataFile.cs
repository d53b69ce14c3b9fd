using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Dustline.Game.Scenes;

namespace Dustline.Game.Scenes.GamePlaySetup;

/// <summary>A scene data file that cannot be used: the message names the file and the field.</summary>
public sealed class SceneDataException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Reads the designer's data files (scenes/data/*.json, embedded in the game's assembly) with
/// System.Text.Json. Property names are matched exactly, so a misspelt field is an error rather than a
/// silent default; a property marked required must be there, and null is refused wherever the shape does
/// not allow it; comments and trailing commas are allowed.
/// </summary>
public static class SceneDataFile
{
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.Strict,
        // A null where the shape has no "?" is refused with its path, not handed on to crash later.
        RespectNullableAnnotations = true,
    };

    /// <summary>The resource name of a data file: "scenes/data/" and the file name.</summary>
    public static string ResourceName(string file) => "scenes/data/" + file;

    /// <summary>The text of a data file.</summary>
    /// <exception cref="SceneDataException">There is no such file.</exception>
    public static string ReadText(string file)
    {
        var assembly = typeof(SceneDataFile).Assembly;
        using var stream = assembly.GetManifestResourceStream(ResourceName(file))
            ?? throw new SceneDataException($"{ResourceName(file)}: no such data file in {assembly.GetName().Name}");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>Reads and checks a data file.</summary>
    /// <exception cref="SceneDataException">It is missing, not valid JSON of that shape, or breaks a rule.</exception>
    public static T Load<T>(string file) where T : class, ISceneData => Parse<T>(ReadText(file), ResourceName(file));

    /// <summary>Parses and checks data text; <paramref name="origin"/> names it in errors.</summary>
    public static T Parse<T>(string json, string origin) where T : class, ISceneData
    {
        if (TopLevel(json) is { } top) throw new SceneDataException($"{origin}: the top level is {top}, not an object");
        T? data;
        try
        {
            // The game's own files are read by code made at compile time: reading them by reflection
            // costs a level's first load tens of milliseconds of compiling the reader. A shape not
            // listed there (a test's, say) is still read, by reflection, under the same rules.
            data = SceneDataContext.Default.GetTypeInfo(typeof(T)) is JsonTypeInfo<T> shape
                ? JsonSerializer.Deserialize(json, shape)
                : JsonSerializer.Deserialize<T>(json, Options);
        }
        catch (JsonException e)
        {
            throw new SceneDataException($"{origin}: {Describe(e)}", e);
        }
        if (data == null) throw new SceneDataException($"{origin}: the file holds null");
        var problems = new List<string>();
        data.Validate(problems);
        if (problems.Count > 0) throw new SceneDataException($"{origin}: {string.Join("; ", problems)}");
        return data;
    }

    /// <summary>What the file holds at its top level when that is not an object (the reader would name no field); null for an object or for text the reader will describe itself.</summary>
    private static string? TopLevel(string json)
    {
        var reader = new Utf8JsonReader(System.Text.Encoding.UTF8.GetBytes(json),
            new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        try
        {
            if (!reader.Read()) return null;
        }
        catch (JsonException)
        {
            return null;
        }
        return reader.TokenType switch
        {
            JsonTokenType.StartObject => null,
            JsonTokenType.StartArray => "an array",
            JsonTokenType.String => "a string",
            JsonTokenType.Number => "a number",
            JsonTokenType.True or JsonTokenType.False => "a boolean",
            JsonTokenType.Null => "null",
            _ => null,
        };
    }

    /// <summary>
    /// What the reader found wrong, for whoever edits the file: the field first, then the problem,
    /// then where in the text; not the reader's advice to the programmer.
    /// </summary>
    private static string Describe(JsonException e)
    {
        var field = string.IsNullOrEmpty(e.Path) || e.Path == "$" ? "" : e.Path[2..];
        var line = e.LineNumber is { } n ? $" (line {n + 1})" : "";
        var message = e.Message;
        const string missing = "missing required properties including: ";
        int at = message.IndexOf(missing, StringComparison.Ordinal);
        if (at >= 0)
        {
            var names = message[(at + missing.Length)..].TrimEnd('.', ' ');
            return $"{(field.Length > 0 ? field + ": " : "")}missing {names}{line}";
        }
        if (message.Contains("doesn't allow", StringComparison.Ordinal) && message.Contains("null values", StringComparison.Ordinal))
            return $"{field}: null is not allowed here{line}";
        if (message.Contains("could not be mapped to any", StringComparison.Ordinal))
            return $"{field}: no such field (names are matched exactly){line}";
        if (message.StartsWith("The JSON value could not be converted", StringComparison.Ordinal))
            return $"{field}: not a value this field takes{line}";
        // The reader appends the path and position itself; they are given above, once.
        int path = message.IndexOf(" Path: ", StringComparison.Ordinal);
        if (path >= 0) message = message[..path];
        return $"{(field.Length > 0 ? field + ": " : "")}{message}{line}";
    }
}

/// <summary>A data file's shape: it lists what is wrong with it, each problem starting with the field.</summary>
public interface ISceneData
{
    void Validate(List<string> problems);
}

/// <summary>The readers of the game's data files, made at compile time with the rules of <see cref="SceneDataFile"/>.</summary>
[JsonSourceGenerationOptions(
    PropertyNameCaseInsensitive = false,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    IncludeFields = true,
    NumberHandling = JsonNumberHandling.Strict,
    RespectNullableAnnotations = true)]
[JsonSerializable(typeof(GamePlayData))]
[JsonSerializable(typeof(AdsData))]
[JsonSerializable(typeof(MenuSetup.MenuData))]
[JsonSerializable(typeof(AirCombatData))]
internal sealed partial class SceneDataContext : JsonSerializerContext;
