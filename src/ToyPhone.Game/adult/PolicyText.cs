using AngleSharp.Html.Parser;

namespace ToyPhone.Game.Adult;

/// <summary>
/// The readable text of a page shipped with the game (the privacy policy, the terms of use), for
/// the page the locked game shows itself: headings, paragraphs, list items and table rows in the
/// order they stand, each a paragraph of its own, without the markup.
/// </summary>
public static class PolicyText
{
    private const string Blocks = "h1, h2, h3, p, li, tr";

    public static IReadOnlyList<string> Paragraphs(string html)
    {
        var document = new HtmlParser().ParseDocument(html);
        var paragraphs = new List<string>();
        foreach (var block in document.Body?.QuerySelectorAll(Blocks) ?? Enumerable.Empty<AngleSharp.Dom.IElement>())
        {
            // A paragraph inside a list item or a cell is read with it.
            if (block.ParentElement?.Closest("li, tr") != null)
            {
                continue;
            }
            var text = block.LocalName == "tr"
                ? string.Join(": ", block.Children.Select(c => Plain(c.TextContent)).Where(t => t.Length > 0))
                : Plain(block.TextContent);
            if (text.Length > 0)
            {
                paragraphs.Add(block.LocalName == "li" ? "• " + text : text);
            }
        }
        return paragraphs;
    }

    private static string Plain(string text) => string.Join(' ', text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
}
