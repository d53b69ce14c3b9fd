using Raylib_cs;

namespace Dustline.Desktop.Fonts;

/// <summary>
/// The system's TrueType faces (regular and bold) and one glyph atlas per face and pixel size
/// actually drawn, rasterised at that size so text is crisp at every size and window scale. Atlases
/// load when first needed; a text with characters the atlases lack adds them and the atlases are
/// rebuilt on their next use. Without any TrueType font on the system the library says so once in
/// the log and draws with the window library's own small font.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    private const int MaxAtlasesPerFace = 64;

    private static readonly string[] RegularCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/local/share/fonts/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
        "/Library/Fonts/Arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "C:\\Windows\\Fonts\\segoeui.ttf",
        "C:\\Windows\\Fonts\\arial.ttf",
    ];

    private static readonly string[] BoldCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf",
        "/usr/local/share/fonts/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "C:\\Windows\\Fonts\\segoeuib.ttf",
        "C:\\Windows\\Fonts\\arialbd.ttf",
    ];

    /// <summary>Printable ASCII, Latin-1, and the punctuation and symbols an interface uses.</summary>
    private static IEnumerable<int> BaseCodepoints()
    {
        for (int c = 32; c < 127; c++) yield return c;
        for (int c = 160; c < 256; c++) yield return c;
        foreach (var c in "–—‘’“”•…€™←↑→↓↔✓✔✕✖★☆♥▲▼◀▶●○■□") yield return c;
    }

    private readonly Action<string> _log;
    private readonly Face _regular;
    private readonly Face _bold;
    private readonly HashSet<int> _codepoints = new(BaseCodepoints());
    private readonly bool[] _knownBmp = new bool[0x10000];
    private int[] _codepointList;
    private int _codepointVersion;
    private int _useClock;
    private FontAtlas? _fallback;

    public FontLibrary(Action<string> log)
    {
        _log = log;
        foreach (var c in _codepoints) _knownBmp[c] = true;
        _codepointList = _codepoints.Order().ToArray();
        var regularPath = Find(RegularCandidates, bold: false);
        var boldPath = Find(BoldCandidates, bold: true) ?? regularPath;
        _regular = new Face(regularPath);
        _bold = new Face(boldPath);
        if (regularPath == null)
            _log("fonts: no TrueType font found on this system (install fonts-dejavu-core); text uses the small built-in font");
        else
            _log($"fonts: {regularPath}{(boldPath != regularPath ? $" and {boldPath}" : "")}");
    }

    public bool HasTrueType => _regular.Path != null;
    public string? RegularPath => _regular.Path;
    public string? BoldPath => _bold.Path;

    /// <summary>How many atlases are loaded (for read-outs).</summary>
    public int AtlasCount => _regular.Atlases.Count + _bold.Atlases.Count;

    /// <summary>Makes sure the atlases will hold every character of <paramref name="text"/>.</summary>
    public void Require(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch < 0x10000 && _knownBmp[ch]) continue;
            int cp = char.IsHighSurrogate(ch) && i + 1 < text.Length ? char.ConvertToUtf32(ch, text[++i]) : ch;
            if (cp < 32 || (cp < 0x10000 && _knownBmp[cp])) continue;
            if (cp < 0x10000) _knownBmp[cp] = true;
            if (!_codepoints.Add(cp)) continue;
            _codepointList = _codepoints.Order().ToArray();
            _codepointVersion++;
        }
    }

    /// <summary>The atlas of a face at a pixel size (loaded now if it is not yet).</summary>
    public FontAtlas Get(bool bold, int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 4, 512);
        var face = bold ? _bold : _regular;
        if (face.Path == null) return Fallback();
        _useClock++;
        if (face.Atlases.TryGetValue(pixelSize, out var atlas) && atlas.Version == _codepointVersion)
        {
            atlas.LastUse = _useClock;
            return atlas;
        }
        if (atlas != null)
        {
            atlas.Unload();
            face.Atlases.Remove(pixelSize);
        }
        if (face.Atlases.Count >= MaxAtlasesPerFace) EvictOldest(face);
        atlas = Load(face, pixelSize);
        atlas.LastUse = _useClock;
        face.Atlases[pixelSize] = atlas;
        return atlas;
    }

    private FontAtlas Load(Face face, int size)
    {
        face.Data ??= File.ReadAllBytes(face.Path!);
        var font = Raylib.LoadFontFromMemory(".ttf", face.Data, size, _codepointList, _codepointList.Length);
        if (!Raylib.IsFontValid(font) || font.GlyphCount == 0 || font.Texture.Id == 0)
        {
            // A font file that would not load counts as no font at all: said once, then the built-in one.
            _log($"fonts: {face.Path} did not load at {size} px; text uses the small built-in font");
            face.Path = null;
            return Fallback();
        }
        return new FontAtlas(font, size, _codepointVersion, owned: true);
    }

    private FontAtlas Fallback()
        => _fallback ??= new FontAtlas(Raylib.GetFontDefault(), 10, int.MinValue, owned: false);

    private static void EvictOldest(Face face)
    {
        int oldestKey = -1, oldestUse = int.MaxValue;
        foreach (var (key, atlas) in face.Atlases)
        {
            if (atlas.LastUse >= oldestUse) continue;
            oldestUse = atlas.LastUse;
            oldestKey = key;
        }
        if (oldestKey < 0) return;
        face.Atlases[oldestKey].Unload();
        face.Atlases.Remove(oldestKey);
    }

    private static string? Find(string[] candidates, bool bold)
    {
        foreach (var path in candidates)
        {
            if (File.Exists(path)) return path;
        }
        // Any sans face the system has, preferring a plain (or bold) one over italics and condensed cuts.
        foreach (var root in new[] { "/usr/share/fonts", "/usr/local/share/fonts", Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".fonts") })
        {
            if (!Directory.Exists(root)) continue;
            try
            {
                var files = Directory.EnumerateFiles(root, "*.ttf", SearchOption.AllDirectories)
                    .Where(f => Path.GetFileName(f).Contains("Sans", StringComparison.OrdinalIgnoreCase)
                                && !Path.GetFileName(f).Contains("Mono", StringComparison.OrdinalIgnoreCase)
                                && !Path.GetFileName(f).Contains("Oblique", StringComparison.OrdinalIgnoreCase)
                                && !Path.GetFileName(f).Contains("Italic", StringComparison.OrdinalIgnoreCase)
                                && !Path.GetFileName(f).Contains("Condensed", StringComparison.OrdinalIgnoreCase)
                                && Path.GetFileName(f).Contains("Bold", StringComparison.OrdinalIgnoreCase) == bold)
                    .OrderBy(f => f.Length)
                    .FirstOrDefault();
                if (files != null) return files;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // An unreadable folder is no font; keep looking.
            }
        }
        return null;
    }

    public void Dispose()
    {
        foreach (var face in new[] { _regular, _bold })
        {
            foreach (var atlas in face.Atlases.Values) atlas.Unload();
            face.Atlases.Clear();
        }
    }

    private sealed class Face(string? path)
    {
        public string? Path = path;
        public byte[]? Data;
        public readonly Dictionary<int, FontAtlas> Atlases = new();
    }
}

/// <summary>One face at one pixel size: its atlas and a quick glyph lookup.</summary>
public sealed unsafe class FontAtlas
{
    private const int LookupSize = 0x3000;
    private readonly int[] _lookup = new int[LookupSize];
    private readonly Dictionary<int, int> _extra = new();
    private readonly bool _owned;
    private readonly int _fallbackGlyph;

    internal FontAtlas(Font font, int size, int version, bool owned)
    {
        Font = font;
        Size = size;
        Version = version;
        _owned = owned;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            int cp = font.Glyphs[i].Value;
            if ((uint)cp < LookupSize) _lookup[cp] = i + 1;
            else _extra.TryAdd(cp, i);
        }
        _fallbackGlyph = (uint)'?' < LookupSize && _lookup['?'] > 0 ? _lookup['?'] - 1 : 0;
        LineHeight = owned ? size : font.BaseSize;
    }

    public Font Font { get; }

    /// <summary>The pixel size the atlas was made at (the built-in font's own size when it stands in).</summary>
    public int Size { get; }

    /// <summary>Height of one line box in pixels: every glyph of the face fits between its top and bottom.</summary>
    public int LineHeight { get; }

    internal int Version { get; }
    internal int LastUse { get; set; }

    /// <summary>The glyph index of a character, the question mark when the face has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        if ((uint)codepoint < LookupSize)
        {
            int i = _lookup[codepoint];
            return i > 0 ? i - 1 : _fallbackGlyph;
        }
        return _extra.TryGetValue(codepoint, out var j) ? j : _fallbackGlyph;
    }

    public int Advance(int glyph)
    {
        var g = Font.Glyphs[glyph];
        return g.AdvanceX != 0 ? g.AdvanceX : (int)Font.Recs[glyph].Width;
    }

    internal void Unload()
    {
        if (_owned) Raylib.UnloadFont(Font);
    }
}
