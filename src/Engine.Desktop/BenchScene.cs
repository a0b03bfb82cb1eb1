/*
 * Build lays out both grids once; from then on each sprite's Turn changes its rotation every
 * frame, so the renderer has a changed picture to draw.
 */
using System.Numerics;

namespace Engine.Desktop;

/// <summary>
/// A steady heavy frame for measuring: 1,000 turning sprites over the whole canvas and 100 lines of text.
/// </summary>
public static class BenchScene
{
    public static void Build()
    {
        var texture = SmokeScene.Disc(64, new Color(0.4f, 0.8f, 1f));
        for (int i = 0; i < 1000; i++)
        {
            var sprite = new GameObject("Sprite" + i).AddComponent<SmokeScene.Quad>();
            // Integer division picks the row: i = 999 gives column 39, row 24, at about (9.13,
            // 4.6).
            sprite.Transform.LocalPosition = new Vector3(-9.2f + (i % 40) * 0.47f, -5 + (i / 40) * 0.4f, 0);
            sprite.Size = new Vector2(0.5f);
            sprite.Texture = texture;
            sprite.SortingOrder = i % 7;
            // Speeds run from 30 to 119, never zero.
            sprite.AddComponent<Turn>().DegreesPerSecond = 30 + i % 90;
        }
        for (int i = 0; i < 100; i++)
        {
            var label = new GameObject("Line" + i).AddComponent<SmokeScene.Label>();
            label.Text = $"{i:000} 夜莺号 The Nightingale, line of text";
            label.Size = 20;
            // The last box ends at (1890, 1044), inside the 1920 x 1080 canvas.
            label.Box = new Rect(20 + (i % 4) * 470, 20 + (i / 4) * 41, 460, 40);
        }
    }

    sealed class Turn : Component
    {
        public float DegreesPerSecond;

        protected internal override void Update() => Transform.LocalRotation += DegreesPerSecond * Time.DeltaTime;
    }
}
