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
            var where = string.IsNullOrEmpty(e.Path) || e.Path == "$" ? "" : " " + e.Path[2..];
            throw new SceneDataException($"{origin}:{where} {e.Message}", e);
        }
        if (data == null) throw new SceneDataException($"{origin}: the file holds null");
        var problems = new List<string>();
        data.Validate(problems);
        if (problems.Count > 0) throw new SceneDataException($"{origin}: {string.Join("; ", problems)}");
        return data;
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
internal sealed partial class SceneDataContext : JsonSerializerContext;
