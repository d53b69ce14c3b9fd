/*
 * Checks how a stamped version splits into number and commit, and that the build carries a
 * version.
 */
using Dustline.Game.Platform;
namespace Dustline.Game.Tests.Content;

public sealed class GameVersionTests
{
    /// <summary>
    /// The commit is cut to seven hex digits in lower case, and what follows them is dropped.
    /// "local" is not hex and "abc" is too short, so both give null.
    /// </summary>
    [Theory]
    [InlineData("0.1.0+1fdff2cbc0d6fa49c42c48bdc006627953030d03", "0.1.0", "1fdff2c")]
    [InlineData("0.1.0", "0.1.0", null)]
    [InlineData("2.0.0-beta.1+ABCDEF0123.dirty", "2.0.0-beta.1", "abcdef0")]
    [InlineData("0.1.0+local", "0.1.0", null)]
    [InlineData("0.1.0+abc", "0.1.0", null)]
    public void The_number_and_commit_come_out_of_the_stamped_version(string informational, string number, string? commit)
    {
        Assert.Equal((number, commit), GameVersion.Parse(informational));
    }

    [Fact]
    public void The_build_is_stamped_with_the_projects_version()
    {
        // The project's version property reaches the assembly; a build in a checkout carries the commit.
        Assert.Matches(@"^\d+\.\d+\.\d+", GameVersion.Number);
        // Compares the start alone, since the text may go on after the number.
        Assert.StartsWith(GameVersion.Number, GameVersion.Text);
    }
}
