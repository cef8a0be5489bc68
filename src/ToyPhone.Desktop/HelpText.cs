/*
 * Turns the synopsis, summary and sections held in Manual into one string. Render writes the
 * indent or option tag that opens a line, then Wrap fills in the words and ends the line. Wrap
 * can't see where the text stands, so the column Render passes must match what it has just
 * appended, or lines break at the wrong width.
 */
using System.Text;

namespace ToyPhone.Desktop;

/// <summary>The manual as <c>--help</c> prints it: plain text, wrapped for an 80-column terminal.</summary>
public static class HelpText
{
    private const int Width = 80;
    private const int Indent = 2;
    private const int OptionColumn = 25;

    public static string Render()
    {
        var text = new StringBuilder();
        for (var i = 0; i < Manual.Synopsis.Length; i++)
        {
            text.Append(i == 0 ? "Usage: " : "       ").AppendLine(Manual.Synopsis[i]);
        }
        text.AppendLine().Append("Toy Phone, ").Append(Manual.Summary).AppendLine(".");
        foreach (var section in Manual.Sections)
        {
            text.AppendLine().AppendLine(section.Title);
            var first = true;
            foreach (var paragraph in section.Paragraphs)
            {
                if (!first)
                {
                    text.AppendLine();
                }
                first = false;
                text.Append(' ', Indent);
                Wrap(text, paragraph, Indent, Indent);
            }
            // Options follow each other without blank lines; only paragraphs before them need a
            // gap.
            if (section.Paragraphs.Count > 0 && section.Options.Count > 0)
            {
                text.AppendLine();
            }
            foreach (var option in section.Options)
            {
                var tag = new string(' ', Indent) + option.Name + (option.Value == null ? "" : " " + option.Value);
                // At least one space must part tag and text: 24 characters still fit, 25 push the
                // text to the next line.
                if (tag.Length + 1 > OptionColumn)
                {
                    text.AppendLine(tag).Append(' ', OptionColumn);
                }
                else
                {
                    text.Append(tag.PadRight(OptionColumn));
                }
                Wrap(text, option.Text, OptionColumn, OptionColumn);
            }
        }
        return text.ToString().TrimEnd('\n', '\r');
    }

    /// <summary>Words filled into lines of <see cref="Width"/> from <paramref name="column"/>,
    /// where the text stands, each further line indented by <paramref name="indent"/>.</summary>
    private static void Wrap(StringBuilder text, string paragraph, int column, int indent)
    {
        // While true, no space or break precedes the word, so one too long for the line overruns
        // it instead of leaving an empty line.
        var lineStart = true;
        foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // The 1 is the joining space: from column 74 a five-letter word ends at exactly 80 and
            // stays, a six-letter one wraps.
            if (!lineStart && column + 1 + word.Length > Width)
            {
                text.AppendLine().Append(' ', indent);
                column = indent;
                lineStart = true;
            }
            if (!lineStart)
            {
                text.Append(' ');
                column++;
            }
            text.Append(word);
            column += word.Length;
            lineStart = false;
        }
        text.AppendLine();
    }
}
