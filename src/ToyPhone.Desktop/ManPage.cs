using System.Text;

namespace ToyPhone.Desktop;

/// <summary>
/// The manual set as a roff manual page of section 6 (games), as Debian installs it. The page in
/// packaging/debian is this text with the version left as @VERSION@ for the packaging to fill in.
/// </summary>
public static class ManPage
{
    public const string VersionPlaceholder = "@VERSION@";

    public static string Render(string version)
    {
        var page = new StringBuilder();
        page.Append(".TH TOYPHONE 6 \"\" \"Toy Phone ").Append(Escape(version)).AppendLine("\" \"Games\"");
        page.AppendLine(".SH NAME");
        page.Append("toyphone \\- ").AppendLine(Escape(Manual.Summary));
        page.AppendLine(".SH SYNOPSIS");
        for (var i = 0; i < Manual.Synopsis.Length; i++)
        {
            if (i > 0)
            {
                page.AppendLine(".br");
            }
            page.AppendLine(Synopsis(Manual.Synopsis[i]));
        }
        foreach (var section in Manual.Sections)
        {
            page.Append(".SH ").AppendLine(section.Title);
            for (var i = 0; i < section.Paragraphs.Count; i++)
            {
                if (i > 0)
                {
                    page.AppendLine(".PP");
                }
                page.AppendLine(Line(section.Paragraphs[i]));
            }
            foreach (var option in section.Options)
            {
                page.AppendLine(".TP");
                page.Append("\\fB").Append(Escape(option.Name)).Append("\\fR");
                if (option.Value != null)
                {
                    page.Append(' ').Append(Value(option.Value));
                }
                page.AppendLine().AppendLine(Line(option.Text));
            }
        }
        return page.ToString();
    }

    /// <summary>The command and its options in bold, the names of values in italics.</summary>
    private static string Synopsis(string line) =>
        string.Join(' ', line.Split(' ').Select(word =>
            word.StartsWith('-') || word == "toyphone" ? "\\fB" + Escape(word) + "\\fR"
            : word.All(c => char.IsUpper(c) || c == '-') ? "\\fI" + Escape(word) + "\\fR"
            : Escape(word)));

    /// <summary>A value's name in italics; the words of a choice (on|off) each in italics.</summary>
    private static string Value(string value) =>
        string.Join('|', value.Split('|').Select(word => "\\fI" + Escape(word) + "\\fR"));

    /// <summary>A text line that roff takes as text, never as a request.</summary>
    private static string Line(string text)
    {
        var escaped = Escape(text);
        return escaped.StartsWith('.') || escaped.StartsWith('\'') ? "\\&" + escaped : escaped;
    }

    /// <summary>Backslashes and hyphens as roff wants them in text: a plain "-" may print as a
    /// typographic hyphen that a reader cannot copy into a terminal.</summary>
    public static string Escape(string text) => text.Replace("\\", "\\e").Replace("-", "\\-");
}
