/*
 * Pins the text ValueFormatter.Format gives for a value, and how loosely ScriptInterpreter.Matches
 * compares such text with a hand-written expectation.
 */
using System.Numerics;
using Dustline.Desktop.Scenarios;

namespace Dustline.Desktop.Tests.Scenarios;

public sealed class ValueFormatterTests
{
    /// <summary>
    /// Floats and doubles print in the shortest form that reads back as the same value, so 1f / 3f
    /// gives 0.33333334 and 2f gives plain 2. Strings come out quoted and escaped, also inside
    /// lists.
    /// </summary>
    public static TheoryData<object?, string> Values => new()
    {
        { null, "none" },
        { 42, "42" },
        { -7L, "-7" },
        { 4.5f, "4.5" },
        { 2f, "2" },
        { 0.001f, "0.001" },
        { 0.1f, "0.1" },
        { 1f / 3f, "0.33333334" },
        { 0.1, "0.1" },
        { true, "true" },
        { false, "false" },
        { "say \"hi\"\nthen go", "\"say \\\"hi\\\"\\nthen go\"" },
        { new Vector3(1, -0.5f, 1e-3f), "(1, -0.5, 0.001)" },
        { new Vector2(3, 4), "(3, 4)" },
        { ProbeMood.Alert, "Alert" },
        { new[] { 1.5f, 2f }, "[1.5, 2]" },
        { new List<string> { "a", "b c" }, "[\"a\", \"b c\"]" },
        { new List<int>(), "[]" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Values_print_in_the_script_forms(object? value, string printed)
        => Assert.Equal(printed, ValueFormatter.Format(value));

    /// <summary>
    /// Spaces outside quotes and the spelling of a number are forgiven; spaces inside quotes, the
    /// quotes themselves and letter case are not.
    /// </summary>
    [Theory]
    [InlineData("2", "2.0", true)]
    [InlineData("0.1", "0.10", true)]
    [InlineData("(1, 2, 3)", "(1,2,3)", true)]
    [InlineData("\"a b\"", "\"a  b\"", false)]
    [InlineData("\"a\"", "a", false)]
    [InlineData("3", "4", false)]
    [InlineData("true", "True", false)]
    public void Expected_values_match_up_to_spacing_and_number_spelling(string printed, string written, bool match)
        => Assert.Equal(match, ScriptInterpreter.Matches(printed, written));
}
