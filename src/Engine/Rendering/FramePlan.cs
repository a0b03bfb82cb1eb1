using System.Numerics;

namespace Engine;

/// <summary>How a frame made the window's picture.</summary>
public enum FrameDrawing
{
    /// <summary>Not drawn: nothing changed, or the window is not seen.</summary>
    None,
    /// <summary>The kept picture shown again, nothing redrawn (the window asked to be drawn again).</summary>
    Shown,
    /// <summary>Only the changed areas redrawn, over the kept picture.</summary>
    Areas,
    /// <summary>Every item drawn.</summary>
    Whole,
}

/// <summary>Where a frame's items are drawn.</summary>
public enum FrameTarget
{
    /// <summary>The window's back buffer.</summary>
    BackBuffer,
    /// <summary>The kept copy of the window's picture, which is then shown.</summary>
    Kept,
}

/// <summary>A rectangle of target pixels, y down.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;
    public long Pixels => (long)Width * Height;
    public bool IsEmpty => Width <= 0 || Height <= 0;

    /// <summary>The overlap of two rectangles; empty (at <paramref name="a"/>'s corner) when they do not meet.</summary>
    public static PixelRect Intersect(PixelRect a, PixelRect b)
    {
        int x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y), x1 = Math.Min(a.Right, b.Right), y1 = Math.Min(a.Bottom, b.Bottom);
        return x1 > x0 && y1 > y0 ? new PixelRect(x0, y0, x1 - x0, y1 - y0) : new PixelRect(a.X, a.Y, 0, 0);
    }

    public PixelRect Inflate(int by) => new(X - by, Y - by, Width + 2 * by, Height + 2 * by);

    /// <summary>A canvas box (y up) through the canvas-to-target transform, rounded outwards to whole pixels.</summary>
    public static PixelRect Covering(Rect box, in Matrix3x2 canvasToTarget)
    {
        var a = Vector2.Transform(new Vector2(box.X, box.YMax), canvasToTarget);
        var b = Vector2.Transform(new Vector2(box.XMax, box.Y), canvasToTarget);
        int x0 = (int)MathF.Floor(MathF.Min(a.X, b.X) + 0.001f), y0 = (int)MathF.Floor(MathF.Min(a.Y, b.Y) + 0.001f);
        int x1 = (int)MathF.Ceiling(MathF.Max(a.X, b.X) - 0.001f), y1 = (int)MathF.Ceiling(MathF.Max(a.Y, b.Y) - 0.001f);
        return new PixelRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}

/// <summary>What is known of a frame before it is drawn, beyond its draw list's changes.</summary>
public struct FrameFacts
{
    /// <summary>The window's back buffer, whole, in its pixels.</summary>
    public PixelRect Window;
    /// <summary>Where the canvas is shown in the window's target, in its pixels.</summary>
    public PixelRect Shown;
    /// <summary>Canvas units (y up) to the window's target pixels (y down), letterbox offset included.</summary>
    public Matrix3x2 CanvasToTarget;
    /// <summary>The frame is to be drawn even if nothing in it changed: a screenshot, the canvas copy.</summary>
    public bool Asked;
    /// <summary>The window asked to be drawn again (shown again, uncovered): what it holds is not to be trusted.</summary>
    public bool WindowAsked;
    /// <summary>Something drawn changes every frame though the list does not: the frame-time readout, a picture
    /// being swapped for a sharper one.</summary>
    public bool Ticking;
    /// <summary>Post effects rework the world picture this frame.</summary>
    public bool Effects;
    /// <summary>With <see cref="Effects"/>: their settings together (<see cref="PostProcessing.SettingsOf"/>); null
    /// when they cannot tell, so their picture may differ every frame.</summary>
    public long? EffectSettings;
}

/// <summary>
/// Decides how each frame makes the window's picture, from what its draw list changed and what else is known
/// of it: nothing, the kept picture shown again, only the changed areas (as target rectangles), or the whole
/// frame. It remembers what the last frame left behind (whether the kept picture holds it), so the renderer
/// only follows the plan. Pure: a test runs it without a window.
/// Where the window can show parts of its back buffer without swapping (<see cref="PresentsParts"/>), the back
/// buffer itself is the kept picture: no swap ever leaves it undefined, so areas are drawn straight into it and
/// only they are shown (<see cref="Presented"/>). Elsewhere a swap may leave the back buffer holding anything,
/// so areas go into a kept copy that is then drawn into the back buffer whole.
/// </summary>
public sealed class FramePlan
{
    /// <summary>With a kept copy, redrawing changed areas instead of the whole frame pays while they cover at
    /// most this share of the shown picture: the copy is then drawn into the window whole every frame.</summary>
    public const float AreasAtMost = 0.25f;

    /// <summary>Where only the redrawn parts are shown (<see cref="PresentsParts"/>), a part costs what it
    /// covers, drawing and showing alike: areas pay up to this share, past which the frame is as good as whole
    /// (a scrolling column of text, the credits, stays in parts).</summary>
    public const float PartsAtMost = 0.75f;

    /// <summary>Target pixels added around each changed area, for filtering and rounding at its edges.</summary>
    public const int AreaMargin = 2;

    readonly List<PixelRect> areas = new(FrameChanges.MaxAreas);
    readonly List<PixelRect> presented = new(FrameChanges.MaxAreas);
    PixelRect lastShown, lastWindow;
    long? lastSettings;
    bool lastEffects, keptCurrent, presentsParts;

    /// <summary>Whether the window shows parts of its back buffer, which keeps its pixels between frames
    /// (no swap), rather than swapping it whole. Changing it forgets what was kept.</summary>
    public bool PresentsParts
    {
        get => presentsParts;
        set
        {
            if (value != presentsParts) Lost();
            presentsParts = value;
        }
    }

    /// <summary>With <see cref="PresentsParts"/>: the back buffer's rectangles to show this frame.</summary>
    public IReadOnlyList<PixelRect> Presented => presented;

    /// <summary>How this frame makes the window's picture.</summary>
    public FrameDrawing Drawing { get; private set; }

    /// <summary>Where this frame's items go (when any are drawn).</summary>
    public FrameTarget Target { get; private set; }

    /// <summary>Whether the kept picture is shown in the window after this frame's drawing.</summary>
    public bool ShowKept { get; private set; }

    /// <summary>With <see cref="FrameDrawing.Areas"/>: the target rectangles to redraw, inside the shown area.</summary>
    public IReadOnlyList<PixelRect> Areas => areas;

    /// <summary>Target pixels this frame draws items into.</summary>
    public long RedrawnPixels { get; private set; }

    /// <summary>The kept picture no longer holds the last frame (it was dropped, or a frame failed halfway).</summary>
    public void Lost()
    {
        keptCurrent = false;
        lastShown = lastWindow = default;
    }

    /// <summary>Plans the frame whose list was just compared.</summary>
    public void Plan(FrameChanges changes, in FrameFacts facts)
    {
        areas.Clear();
        presented.Clear();
        ShowKept = false;
        Target = FrameTarget.BackBuffer;
        RedrawnPixels = 0;
        // A new place or size for the canvas or the window, something ticking, an effect switched on or off, or one whose
        // picture moved on its own: every pixel may differ.
        bool effectMoved = facts.Effects && (facts.EffectSettings is not { } settings || lastSettings != settings);
        bool everyPixel = facts.Shown != lastShown || facts.Window != lastWindow || facts.Ticking || facts.Effects != lastEffects || effectMoved;
        (lastShown, lastWindow) = (facts.Shown, facts.Window);
        lastEffects = facts.Effects;
        lastSettings = facts.Effects ? facts.EffectSettings : null;
        if (!changes.Changed && !facts.Asked && !facts.WindowAsked && !everyPixel)
        {
            Drawing = FrameDrawing.None;
            return;
        }
        // What the window asks to be drawn again is drawn whole: what it shows may be lost (unmapped, covered).
        // The effects rework the whole world picture: a part of it cannot be drawn again alone.
        everyPixel |= facts.WindowAsked;
        bool inAreas = !everyPixel && !facts.Effects && changes.Changed && changes.Bounded && AreasPay(changes, facts);
        if (presentsParts) PlanParts(changes, facts, everyPixel, inAreas);
        else PlanKeptCopy(changes, facts, everyPixel, inAreas);
    }

    /// <summary>The back buffer keeps the last frame: areas into it, or the whole; only what was drawn is shown.</summary>
    void PlanParts(FrameChanges changes, in FrameFacts facts, bool everyPixel, bool inAreas)
    {
        if (inAreas && keptCurrent)
        {
            Drawing = FrameDrawing.Areas;
            foreach (var r in areas) RedrawnPixels += r.Pixels;
            presented.AddRange(areas);
        }
        else if (!changes.Changed && keptCurrent && !everyPixel)
        {
            // Asked for though unchanged (a screenshot): what the back buffer holds is shown as it is.
            areas.Clear();
            Drawing = FrameDrawing.Shown;
            presented.Add(facts.Window);
        }
        else
        {
            Whole(facts, FrameTarget.BackBuffer);
            presented.Add(facts.Window);
            keptCurrent = true;
        }
    }

    /// <summary>A swap leaves the back buffer undefined: small changes go into the kept copy, which is then shown.</summary>
    void PlanKeptCopy(FrameChanges changes, in FrameFacts facts, bool everyPixel, bool inAreas)
    {
        if (everyPixel || changes.Changed && !inAreas || !changes.Changed && !keptCurrent)
        {
            // Whole, straight into the back buffer, which the kept picture then no longer matches.
            keptCurrent = false;
            Whole(facts, FrameTarget.BackBuffer);
            return;
        }
        ShowKept = true;
        if (inAreas && !keptCurrent)
        {
            // The first small change after a whole frame: the kept picture starts out whole.
            keptCurrent = true;
            Whole(facts, FrameTarget.Kept);
        }
        else if (inAreas)
        {
            Drawing = FrameDrawing.Areas;
            Target = FrameTarget.Kept;
            foreach (var r in areas) RedrawnPixels += r.Pixels;
        }
        else
        {
            areas.Clear();
            Drawing = FrameDrawing.Shown;
        }
    }

    void Whole(in FrameFacts facts, FrameTarget target)
    {
        areas.Clear();
        Drawing = FrameDrawing.Whole;
        Target = target;
        RedrawnPixels = facts.Shown.Pixels;
    }

    /// <summary>The changed areas as target rectangles inside the shown area; false when they cover too much of it to pay.</summary>
    bool AreasPay(FrameChanges changes, in FrameFacts facts)
    {
        long pixels = 0;
        foreach (var changed in changes.Areas)
        {
            var r = PixelRect.Intersect(PixelRect.Covering(changed, facts.CanvasToTarget).Inflate(AreaMargin), facts.Shown);
            if (r.IsEmpty) continue;
            areas.Add(r);
            pixels += r.Pixels;
        }
        return pixels <= (presentsParts ? PartsAtMost : AreasAtMost) * facts.Shown.Pixels;
    }
}
