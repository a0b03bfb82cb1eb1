namespace Engine;

/// <summary>
/// The drawing contract of the engine. A component that draws implements this; in frame step 5 the
/// renderer walks the scene depth first (parents before children, siblings in order) and asks every
/// enabled drawable on an active object to add its items to the frame's <see cref="DrawList"/>.
/// <list type="bullet">
/// <item>World sprites add quads in <see cref="DrawSpace.World"/> with their transform's world matrix,
/// bounds in world units (a sprite of 100 pixels per unit is its pixel size / 100) and their sorting order.</item>
/// <item>UI graphics add quads or text in <see cref="DrawSpace.Canvas"/> with their rect's local-to-canvas
/// matrix, using the canvas's sorting order; within one order, scene order decides (later draws on top).</item>
/// <item>Colours are straight alpha; group opacity is multiplied into the colour by the drawable.</item>
/// </list>
/// Drawing must not allocate in a steady scene: keep the <see cref="TextLayout"/> and call its Set each frame.
/// </summary>
public interface IDrawable
{
    void Draw(DrawList list);
}
