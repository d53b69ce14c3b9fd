namespace Dustline.Desktop.Hosting;

/// <summary>What the command line asked for.</summary>
public sealed record LaunchOptions
{
    public string? DataDir { get; init; }
    public int Seed { get; init; } = 1;
    public bool Fullscreen { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;

    /// <summary>Quit after this many frames (0: run until closed).</summary>
    public int Frames { get; init; }

    /// <summary>Save the last frame here as a PNG (relative paths are taken from the working folder).</summary>
    public string? Screenshot { get; init; }

    /// <summary>Write the game's final mix to this WAV file (headless or in the window).</summary>
    public string? RecordAudio { get; init; }

    /// <summary>Write a CSV line per frame here (relative paths are taken from the working folder).</summary>
    public string? FrameStats { get; init; }

    public bool Headless { get; init; }

    /// <summary>Start at this scene once the first scene has run its start-up.</summary>
    public string? Scene { get; init; }

    /// <summary>Settings keys written before the start scene (integers, or floats with a decimal point).</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Sets { get; init; } = [];

    public bool NoAds { get; init; }

    /// <summary>The autopilot plays in the player's place.</summary>
    public bool Autoplay { get; init; }

    /// <summary>The command line chose the window (--windowed, --fullscreen or --size): the saved display settings wait for this run.</summary>
    public bool WindowGiven { get; init; }

    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Split('x', 'X');
        return parts.Length == 2
               && int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out width)
               && int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out height)
               && width is >= 320 and <= 16384 && height is >= 200 and <= 16384;
    }
}
