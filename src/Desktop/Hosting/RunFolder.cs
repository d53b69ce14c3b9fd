using Dustline.Engine.Core;

namespace Dustline.Desktop.Hosting;

/// <summary>
/// The data folder of a tool's run (a script, the monkey, the soak): the one the command line named,
/// or a fresh, empty one in the temporary directory, which plays a new device and goes when the run ends.
/// </summary>
internal sealed class RunFolder : IDisposable
{
    private RunFolder(string path, bool fresh)
    {
        Path = path;
        Fresh = fresh;
    }

    public string Path { get; }

    /// <summary>True when the run made the folder itself and deletes it at the end.</summary>
    public bool Fresh { get; }

    /// <summary>Makes the folder; throws as <see cref="DataFolder.Create"/> does when it cannot be used.</summary>
    /// <param name="kind">Names the fresh folder (<c>dustline-KIND-…</c>), so a leftover one says which tool left it.</param>
    public static RunFolder Open(string? asked, string kind)
    {
        string path = System.IO.Path.GetFullPath(asked ?? System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"dustline-{kind}-{Guid.NewGuid():N}"));
        DataFolder.Create(path);
        return new RunFolder(path, asked == null);
    }

    public void Dispose()
    {
        if (!Fresh) return;
        try
        {
            if (Directory.Exists(Path)) Directory.Delete(Path, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover folder in the temporary directory is harmless; the run's outcome stands.
        }
    }
}
