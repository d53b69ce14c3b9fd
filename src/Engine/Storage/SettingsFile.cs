using System.Text.Encodings.Web;
using System.Text.Json;

namespace Dustline.Engine.Storage;

/// <summary>
/// The on-disk form of the store: <c>{"version":2,"ints":{...},"floats":{...},"sha256":"..."}</c>.
/// Floats are written in their shortest round-trip form, so they read back with the same bits. The
/// checksum is of the content (the compact form of everything before it), so a damaged byte that
/// still parses (a digit changed, a letter of a key) is caught instead of read as a changed value or
/// a key that reads 0. Files of version 1, written before the checksum, are still read.
/// </summary>
internal static class SettingsFile
{
    public const int Version = 2;

    /// <summary>The version before the checksum, still read.</summary>
    public const int UncheckedVersion = 1;

    public const string ChecksumField = "sha256";

    // Nothing the game writes comes near this; a file this big is not one of ours.
    public const int MaxBytes = 16 * 1024 * 1024;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // The file is read by people and by this class, never by a browser: keep keys legible.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly JsonWriterOptions ContentOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static readonly JsonDocumentOptions ReaderOptions = new() { MaxDepth = 4 };

    public static byte[] Encode(IReadOnlyCollection<KeyValuePair<string, StoreValue>> entries)
    {
        var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            WriteContent(writer, entries, Version);
            writer.WriteString(ChecksumField, Checksum(entries, Version));
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private static void WriteContent(Utf8JsonWriter writer, IEnumerable<KeyValuePair<string, StoreValue>> entries, int version)
    {
        writer.WriteNumber("version", version);
        writer.WriteStartObject("ints");
        foreach (var (key, value) in entries)
            if (value.Kind == StoreValueKind.Int) writer.WriteNumber(key, value.AsInt);
        writer.WriteEndObject();
        writer.WriteStartObject("floats");
        foreach (var (key, value) in entries)
            if (value.Kind == StoreValueKind.Float) writer.WriteNumber(key, value.AsFloat);
        writer.WriteEndObject();
    }

    /// <summary>The hexadecimal SHA-256 of the content's compact form, in the order the entries are written.</summary>
    private static string Checksum(IEnumerable<KeyValuePair<string, StoreValue>> entries, int version)
    {
        var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, ContentOptions))
        {
            writer.WriteStartObject();
            WriteContent(writer, entries, version);
            writer.WriteEndObject();
        }
        return Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(buffer.GetBuffer().AsSpan(0, (int)buffer.Length)));
    }

    /// <summary>Reads a whole file; on failure <paramref name="problem"/> says why, for the log.</summary>
    public static bool TryDecode(ReadOnlyMemory<byte> bytes, out List<KeyValuePair<string, StoreValue>> entries, out string problem)
    {
        entries = new List<KeyValuePair<string, StoreValue>>();
        if (bytes.Length == 0)
        {
            problem = "it is empty";
            return false;
        }
        // Tolerate a byte-order mark left by a text editor.
        if (bytes.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes, ReaderOptions);
        }
        catch (JsonException e)
        {
            problem = $"it is not valid JSON ({e.Message})";
            return false;
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = $"its top level is {Describe(root.ValueKind)}, not an object";
                return false;
            }
            if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number)
            {
                problem = "it has no version number";
                return false;
            }
            if (!version.TryGetInt32(out var v) || (v != Version && v != UncheckedVersion))
            {
                problem = $"its version is {version.GetRawText()}, and only {UncheckedVersion} and {Version} are understood";
                return false;
            }

            var seen = new HashSet<string>(StringComparer.Ordinal);
            if (!TryReadSection(root, "ints", StoreValueKind.Int, seen, entries, out problem)) return false;
            if (!TryReadSection(root, "floats", StoreValueKind.Float, seen, entries, out problem)) return false;

            if (v == Version)
            {
                if (!root.TryGetProperty(ChecksumField, out var sum) || sum.ValueKind != JsonValueKind.String)
                {
                    problem = "it has no checksum";
                    return false;
                }
                // The sections are read in the order they are written, so the entries give back the content as it was.
                // Compared as bytes: a damaged checksum need not even be valid text.
                if (!sum.ValueEquals(Checksum(entries, v)))
                {
                    problem = "its content does not match its checksum (it was damaged after it was written)";
                    entries.Clear();
                    return false;
                }
            }
        }
        problem = "";
        return true;
    }

    private static bool TryReadSection(JsonElement root, string name, StoreValueKind kind, HashSet<string> seen,
        List<KeyValuePair<string, StoreValue>> entries, out string problem)
    {
        if (!root.TryGetProperty(name, out var section) || section.ValueKind != JsonValueKind.Object)
        {
            problem = $"it has no \"{name}\" object";
            return false;
        }
        foreach (var property in section.EnumerateObject())
        {
            string key;
            try
            {
                key = property.Name;
            }
            catch (InvalidOperationException)
            {
                // Invalid UTF-8 or half a surrogate pair: the store never writes such a key, and
                // there is no string to give the game for it.
                problem = $"a key in \"{name}\" is not valid text";
                return false;
            }
            // A key written twice means the file was not written by the store; guessing which one
            // was meant would silently lose the other.
            if (!seen.Add(key))
            {
                problem = $"the key \"{key}\" appears more than once";
                return false;
            }
            var element = property.Value;
            if (element.ValueKind != JsonValueKind.Number)
            {
                problem = $"\"{key}\" in \"{name}\" is {Describe(element.ValueKind)}, not a number";
                return false;
            }
            if (kind == StoreValueKind.Int)
            {
                if (!element.TryGetInt32(out var i))
                {
                    problem = $"\"{key}\" in \"{name}\" is {element.GetRawText()}, not a 32-bit integer";
                    return false;
                }
                entries.Add(new(key, StoreValue.FromInt(i)));
            }
            else
            {
                if (!element.TryGetSingle(out var f) || !float.IsFinite(f))
                {
                    problem = $"\"{key}\" in \"{name}\" is {element.GetRawText()}, not a finite float";
                    return false;
                }
                entries.Add(new(key, StoreValue.FromFloat(f)));
            }
        }
        problem = "";
        return true;
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };
}
