using System.Numerics;
using Engine.UI;

namespace Engine.Desktop;

/// <summary>
/// A steady heavy frame for measuring, from the engine's own components: 1,000 turning sprites over the
/// whole view and 100 UI text lines. More sprites fill the same view in 40 columns, their rows closer
/// together (the 1,000 stand 0.4 apart in 25 rows).
/// </summary>
public static class BenchScene
{
    public const int Columns = 40;

    public static void Build(SampleTexts texts, int sprites = 1000)
    {
        int rows = (sprites + Columns - 1) / Columns;
        float rowStep = 10f / rows;
        new GameObject("Main Camera").AddComponent<Camera>();
        var disc = new Sprite(SmokeScene.Disc(50, new Color(0.4f, 0.8f, 1f)));
        for (int i = 0; i < sprites; i++)
        {
            var sprite = new GameObject("Sprite" + i).AddComponent<SpriteRenderer>();
            sprite.Transform.LocalPosition = new Vector3(-9.2f + (i % Columns) * 0.47f, -5 + (i / Columns) * rowStep, 0);
            sprite.Sprite = disc;
            sprite.SortingOrder = i % 7;
            sprite.AddComponent<Turn>().DegreesPerSecond = 30 + i % 90;
        }

        var canvas = new GameObject("Canvas", rect: true);
        canvas.AddComponent<Canvas>();
        for (int i = 0; i < 100; i++)
            SmokeScene.Label(canvas, $"{i:000} {texts.Line}, line of text",
                new Rect(20 + (i % 4) * 470, 20 + (i / 4) * 41, 460, 40), 20);
    }

    sealed class Turn : Component
    {
        public float DegreesPerSecond;

        protected internal override void Update() => Transform.LocalRotation += DegreesPerSecond * Time.DeltaTime;
    }
}
