using System.Globalization;
using System.Xml;
using System.Xml.Linq;

namespace ContactSheet;

/// <summary>
/// What an SVG source of the game may not use: text elements (a fresh machine has no fonts for the
/// rasteriser) and filters (soft edges come from gradients to transparent). Also reads the view box,
/// which is in screen pixels.
/// </summary>
public static class SvgRules
{
    static readonly string[] TextElements = ["text", "tspan", "textPath"];

    /// <summary>Each thing the source breaks, empty when it keeps the rules.</summary>
    public static List<string> Problems(string xml)
    {
        XDocument doc;
        try
        {
            doc = XDocument.Parse(xml);
        }
        catch (XmlException e)
        {
            return [$"not well-formed XML: {e.Message}"];
        }

        var problems = new List<string>();
        foreach (var element in doc.Descendants())
        {
            var name = element.Name.LocalName;
            if (TextElements.Contains(name))
                problems.Add($"a <{name}> element (draw lettering as paths)");
            else if (name == "filter")
                problems.Add("a <filter> element (use a gradient to transparent)");
            if (element.Attribute("filter") is not null)
                problems.Add($"a filter attribute on <{name}>");
            if (element.Attribute("style")?.Value.Contains("filter", StringComparison.OrdinalIgnoreCase) == true)
                problems.Add($"a filter in the style of <{name}>");
        }
        foreach (var sheet in doc.Descendants().Where(e => e.Name.LocalName == "style"))
            if (sheet.Value.Contains("filter", StringComparison.OrdinalIgnoreCase))
                problems.Add("a filter in a <style> sheet");
        return problems;
    }

    /// <summary>The view box's width and height, or null when the root declares none that reads.</summary>
    public static (double Width, double Height)? ViewBoxSize(string xml)
    {
        var box = XDocument.Parse(xml).Root?.Attribute("viewBox")?.Value;
        var parts = box?.Split([' ', ','], StringSplitOptions.RemoveEmptyEntries);
        if (parts is not { Length: 4 })
            return null;
        return double.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var w)
            && double.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var h)
            ? (w, h) : null;
    }
}
