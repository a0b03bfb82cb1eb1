namespace Engine;

/// <summary>
/// Runs the post effects of a camera's object over the world picture: each enabled effect reads the
/// previous one's output, the last writes the destination. The renderer calls it between the world and the UI.
/// </summary>
public static class PostProcessing
{
    [ThreadStatic] static List<IPostEffect>? effects;

    /// <summary>
    /// Pixels of the world picture per canvas unit, set by the renderer for each run: the window draws the
    /// world at its own resolution, so sizes meant in canvas pixels (a blur's tap spacing) scale by this to
    /// look the same in any window. 1 for a picture at the canvas's own size.
    /// </summary>
    public static float PixelsPerCanvasUnit { get; set; } = 1f;

    /// <summary>True when the object carries an enabled post effect with work to do, so the world must be drawn off-screen.</summary>
    public static bool HasEffects(GameObject? cameraObject) => Collect(cameraObject).Count > 0;

    /// <summary>
    /// The settings of the object's working effects together: equal from one frame to the next when none of
    /// them would draw the same world differently; null when one of them cannot tell.
    /// </summary>
    public static long? SettingsOf(GameObject? cameraObject)
    {
        var list = Collect(cameraObject);
        long combined = list.Count;
        foreach (var effect in list)
        {
            if (effect.Settings is not { } settings) return null;
            combined = combined * 1_000_003 ^ settings;
        }
        return combined;
    }

    /// <summary>Applies the effects from source into destination; false (and nothing drawn) when there are none.</summary>
    public static bool Run(GameObject? cameraObject, RenderTexture source, RenderTexture destination)
    {
        var list = Collect(cameraObject);
        if (list.Count == 0) return false;
        var input = source;
        for (int i = 0; i < list.Count; i++)
        {
            bool last = i == list.Count - 1;
            var output = last ? destination : RenderTexture.GetTemporary(source.Width, source.Height);
            try { list[i].OnRenderImage(input, output); }
            catch (Exception e)
            {
                Log.Exception(e);
                Graphics.Blit(input, output);
            }
            if (input != source) RenderTexture.ReleaseTemporary(input);
            input = output;
        }
        return true;
    }

    static List<IPostEffect> Collect(GameObject? cameraObject)
    {
        var list = effects ??= new List<IPostEffect>();
        list.Clear();
        if (cameraObject is null || !cameraObject.ActiveInHierarchy) return list;
        cameraObject.GetComponents(list);
        list.RemoveAll(static e => e is Component c && !c.IsActiveAndEnabled || e.PassesThrough);
        return list;
    }
}
