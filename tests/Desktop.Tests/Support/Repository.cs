/*
 * Finds the repository root once per process by climbing from the test binaries' folder to the
 * nearest ancestor that holds Dustline.sln, and throws if none does.
 */
namespace Dustline.Desktop.Tests.Support;

/// <summary>The checked-out repository the tests were built from.</summary>
public static class Repository
{
    public static string Root { get; } = Find();

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Dustline.sln"))) return dir.FullName;
        }
        throw new DirectoryNotFoundException("the repository root (with Dustline.sln) is not above the test's folder");
    }
}
