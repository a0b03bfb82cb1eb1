using System.Numerics;
using System.Text.RegularExpressions;

namespace Engine.UI;

/// <summary>
/// Text whose regular-expression matches can be tapped: <see cref="Register"/> a pattern, and a tap on
/// any character of a match calls back with the matched text. The character under the pointer is found
/// in the laid-out lines, where the layout placed each glyph. Matches keep the text's own colour; with a
/// <see cref="LinkColor"/> each one is underlined in it, so the player can tell what can be clicked.
/// </summary>
public class LinkText : Text, IPointerClickHandler
{
    readonly List<(Regex Pattern, Action<string> OnClick)> links = new();

    /// <summary>The colour of the line drawn under every match; clear draws none.</summary>
    public Color LinkColor = Color.Clear;

    /// <summary>Makes every match of the pattern tappable; the first registered pattern that matches at a tap wins.</summary>
    public void Register(string pattern, Action<string> onClick)
    {
        links.Add((new Regex(pattern, RegexOptions.CultureInvariant), onClick));
        underlinedText = null;
    }

    // Where the matches are, found once per text rather than in every frame's drawing.
    readonly List<(int Start, int End)> matchSpans = [];
    string? underlinedText;

    List<(int Start, int End)> MatchSpans(string text)
    {
        if (ReferenceEquals(text, underlinedText)) return matchSpans;
        matchSpans.Clear();
        foreach (var (pattern, _) in links)
            for (var m = pattern.Match(text); m.Success; m = m.NextMatch())
                matchSpans.Add((m.Index, m.Index + m.Length));
        underlinedText = text;
        return matchSpans;
    }

    public void OnPointerClick(PointerEventData data)
    {
        if (data.Button != 0 || RectTransform is not { } rt) return;
        int index = CharacterAt(rt.InverseTransformPoint(data.Position));
        if (index < 0) return;
        var text = Value;
        foreach (var (pattern, onClick) in links)
        {
            for (var m = pattern.Match(text); m.Success; m = m.NextMatch())
            {
                if (m.Length == 0 || index < m.Index || index >= m.Index + m.Length) continue;
                try { onClick(m.Value); }
                catch (Exception e) { Log.Exception(e); }
                return;
            }
        }
    }

    public override void Draw(DrawList list)
    {
        base.Draw(list);
        if (LinkColor.A <= 0 || links.Count == 0) return;
        var state = UIHierarchy.StateOf(this);
        if (!state.Visible || RectTransform is not { } rt) return;
        var layout = Layout;
        if (layout.Font is not { } font || layout.Lines.Length == 0) return;
        var color = LinkColor;
        color.A *= StateTint.A * state.Alpha;
        float size = layout.Size, thickness = MathF.Max(1f, size / 16f), below = MathF.Max(2f, -font.Descent(size) * 0.45f);
        foreach (var (start, matchEnd) in MatchSpans(Value ?? ""))
        {
            int end = Math.Min(matchEnd, layout.VisibleLength);
            foreach (var line in layout.Lines)
            {
                // The part of the match on this line, from where its first character's ink begins to where
                // its last one's ends: "《" and "》" ink only the inner half of their width.
                int from = Math.Max(start, line.Start), to = Math.Min(end, line.Start + line.Length);
                if (from >= to) continue;
                float left = layout.CharacterX[from], right = to < line.Start + line.Length ? layout.CharacterX[to] : line.Width;
                int last = to - 1 > from && char.IsLowSurrogate(layout.Text[to - 1]) ? to - 2 : to - 1;
                if (font.Ink(CodepointAt(layout.Text, from), size) is { } firstInk) left += firstInk.Left;
                if (font.Ink(CodepointAt(layout.Text, last), size) is { } lastInk) right = layout.CharacterX[last] + lastInk.Right;
                var bar = new Rect(line.X + left, line.Baseline - below - thickness, right - left, thickness);
                state.ApplyClip(ref list.AddQuad(DrawSpace.Canvas, state.SortingOrder, rt.WorldMatrix, bar, null, default, color));
            }
        }
    }

    static int CodepointAt(string text, int i) =>
        char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) ? char.ConvertToUtf32(text[i], text[i + 1]) : text[i];

    /// <summary>The index in <see cref="Text.Value"/> of the character drawn at a point of the rect's local space, or -1.</summary>
    public int CharacterAt(Vector2 local)
    {
        var layout = Layout;
        if (layout.Font is not { } font || layout.Lines.Length == 0) return -1;
        float size = layout.Size;
        float ascent = font.Ascent(size), lineHeight = font.LineHeight(size) * layout.LineSpacing;
        float descent = font.Descent(size);
        var lines = layout.Lines;
        for (int l = 0; l < lines.Length; l++)
        {
            var line = lines[l];
            // A line owns the band from its top down to the next line's top (or its own bottom, if last).
            float top = line.Baseline + ascent;
            float bottom = l == lines.Length - 1 ? line.Baseline + descent : top - lineHeight;
            if (local.Y > top || local.Y < bottom) continue;
            if (local.X < line.X || local.X > line.X + line.Width) return -1;
            // Each character owns the span from where it starts to where the next one does (letter spacing
            // included), as the layout placed them.
            var characterX = layout.CharacterX;
            var text = layout.Text;
            int end = line.Start + line.Length;
            for (int i = line.Start; i < end;)
            {
                int next = i + (char.IsHighSurrogate(text[i]) && i + 1 < end ? 2 : 1);
                float right = next < end ? characterX[next] : line.Width;
                if (local.X < line.X + right) return i;
                i = next;
            }
            return line.Start + line.Length - 1;
        }
        return -1;
    }
}
