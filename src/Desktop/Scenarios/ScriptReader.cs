using System.Text;

namespace Dustline.Desktop.Scenarios;

/// <summary>One word of a script line: its text with quotes removed, and where it stood in the line.</summary>
internal readonly record struct ScriptToken(string Text, int Start, int End, bool Quoted)
{
    public override string ToString() => Text;
}

/// <summary>A line of a script that holds a command.</summary>
internal sealed class ScriptLine(int number, string source, ScriptToken[] tokens)
{
    public int Number { get; } = number;

    /// <summary>The line as written, comment included.</summary>
    public string Source { get; } = source;

    public ScriptToken[] Tokens { get; } = tokens;
    public string Command => Tokens[0].Text;
    public int ArgCount => Tokens.Length - 1;
    public ScriptToken Arg(int i) => Tokens[i + 1];

    /// <summary>The source text of tokens <paramref name="from"/> to <paramref name="to"/> (inclusive), quotes kept.</summary>
    public string SourceOf(int from, int to) => Source[Tokens[from].Start..Tokens[to].End];
}

/// <summary>A script that cannot be read as one: the runner stops before anything runs.</summary>
internal sealed class ScriptSyntaxException(int line, string message) : Exception(message)
{
    public int Line { get; } = line;
}

/// <summary>
/// Splits a script into command lines. Words are separated by spaces or tabs; <c>#</c> outside quotes
/// starts a comment; double quotes group a word that holds spaces, with <c>\"</c>, <c>\\</c>,
/// <c>\n</c> and <c>\t</c> inside them, so that any text a widget can show can also be expected.
/// </summary>
internal static class ScriptReader
{
    public static List<ScriptLine> Parse(string text)
    {
        var lines = new List<ScriptLine>();
        var sourceLines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < sourceLines.Length; i++)
        {
            var source = sourceLines[i];
            var tokens = Tokenize(source, i + 1);
            if (tokens.Length > 0) lines.Add(new ScriptLine(i + 1, source, tokens));
        }
        return lines;
    }

    public static ScriptToken[] Tokenize(string line, int lineNumber)
    {
        var tokens = new List<ScriptToken>();
        var word = new StringBuilder();
        int i = 0;
        while (i < line.Length)
        {
            char c = line[i];
            if (c is ' ' or '\t' or '\r') { i++; continue; }
            if (c == '#') break;

            int start = i;
            bool quoted = false;
            word.Clear();
            while (i < line.Length && line[i] is not (' ' or '\t' or '\r' or '#'))
            {
                if (line[i] != '"')
                {
                    word.Append(line[i++]);
                    continue;
                }
                quoted = true;
                i++;
                while (true)
                {
                    if (i >= line.Length) throw new ScriptSyntaxException(lineNumber, "a quoted word is not closed");
                    char q = line[i++];
                    if (q == '"') break;
                    if (q != '\\') { word.Append(q); continue; }
                    if (i >= line.Length) throw new ScriptSyntaxException(lineNumber, "a quoted word is not closed");
                    char e = line[i++];
                    word.Append(e switch
                    {
                        'n' => '\n',
                        't' => '\t',
                        '"' => '"',
                        '\\' => '\\',
                        _ => throw new ScriptSyntaxException(lineNumber, $"unknown escape \\{e} in a quoted word (use \\\", \\\\, \\n or \\t)"),
                    });
                }
            }
            tokens.Add(new ScriptToken(word.ToString(), start, i, quoted));
        }
        return tokens.ToArray();
    }
}
