using System.Numerics;
using Engine;
using Game.Content;
using Game.Flow;
using Game.Levels;
using Game.Screens;
using Game.UI;

namespace Game.Tests.Screens;

/// <summary>
/// Every remark bubble of the search rooms, on their real scene-object sets and in every place the
/// background can be dragged to, against the room's clue object: a remark must never hide what the player
/// is looking for.
/// </summary>
public class RemarkBubblePlacementTests : ScreenWorld
{
    /// <summary>How far (layout units, a fifth of the screen's height) a bubble may stand off the object it speaks for.</summary>
    const float Near = 216;

    public static TheoryData<int, float> Rooms => new()
    {
        // level, how far its background drags to either side (units; 2880 px wide rooms drag 4.8)
        { 1, 4.8f },
        { 2, 4.8f },
        { 4, 4.8f },
        { 5, 0f },
    };

    /// <summary>The room as the player searches it.</summary>
    static void ShowSearch(int level, GameObject set)
    {
        switch (level)
        {
            case 1: set.GetComponent<GameLevel1Objs>()!.OnStep1(); break;
            case 2: set.GetComponent<GameLevel2Objs>()!.OnStep1(); break;
            case 4: set.GetComponent<GameLevel4Objs>()!.OnStep2(); break;
            case 5: set.GetComponent<GameLevel4Objs>()!.OnStep1(5002); break;
        }
    }

    /// <summary>A rectangle of the world in the bubble's layout units, measured from the screen's lower left as the bubble is.</summary>
    static Rect OnScreen(Rect world, Vector2 screen) => Rect.MinMax(
        new Vector2((world.X - CameraController.leftLowerX) / CameraController.cameraWidthSize * screen.X,
            (world.Y - CameraController.leftLowerY) / CameraController.cameraHeightSize * screen.Y),
        new Vector2((world.XMax - CameraController.leftLowerX) / CameraController.cameraWidthSize * screen.X,
            (world.YMax - CameraController.leftLowerY) / CameraController.cameraHeightSize * screen.Y));

    [Theory]
    [MemberData(nameof(Rooms))]
    public void NoRemarkBubbleCoversTheRoomsClue(int level, float dragReach)
    {
        var load = ClueConfigTables.Inst.LoadConfigTable();
        StepUntil(() => load.IsCompleted, "the clue table");
        var rows = ClueConfigTables.Inst.GetTriggerIdDictByLevel(level)!;
        var background = new GameObject("BG").Transform;
        var set = Engine.Assets.LoadNow<Template>($"Games/Level{level}/GameLevel{level}Objs").Instantiate(background);
        ShowSearch(level, set);
        Step();

        var shown = set.GetComponentsInChildren<Clickable2DObject>()
            .Select(c => (Obj: c.GameObject, Row: int.TryParse(c.GameObject.Name.Split('_')[0], out int id) ? rows.GetValueOrDefault(id) : null))
            .Where(o => o.Row != null).ToList();
        var clue = Assert.Single(shown, o => o.Row!.isClue).Obj;
        var remarks = shown.Where(o => !o.Row!.isClue && !string.IsNullOrEmpty(o.Row.text)).ToList();
        Assert.NotEmpty(remarks);

        // The remark opens as the level opens it, from a click looked up among the room's rows.
        void ClickOn(GameObject obj, ClueConfigData row) => ClueSearch.LookUp(rows, row.triggerId, obj, _ => Assert.Fail("a remark is no clue"));
        ClickOn(remarks[0].Obj, remarks[0].Row!);
        var bubble = WaitFor(() => Manager.GetPanel(UIEnums.UIBubblePanel) as UIBubblePanel, "the bubble");
        Step();
        var screen = ((RectTransform)bubble.R_Root_Area.Parent!).Rect.Size;
        var covered = new List<string>();
        for (float drag = -dragReach; drag <= dragReach + 0.01f; drag += dragReach > 0 ? dragReach / 8 : 1)
        {
            background.Position = new Vector3(drag, 0, 0);
            foreach (var (obj, row) in remarks)
            {
                // Only an object on the screen can be clicked.
                if (MathF.Abs(obj.Transform.Position.X) > CameraController.cameraWidthSize / 2) continue;
                ClickOn(obj, row!);
                Step(3);
                var area = bubble.R_Root_Area;
                var at = area.AnchoredPosition - area.Pivot * area.Size;
                var rect = new Rect(at.X, at.Y, area.Size.X, area.Size.Y);
                var target = OnScreen(clue.GetComponent<SpriteRenderer>()!.Bounds, screen);
                if (rect.Overlaps(target)) covered.Add($"{obj.Name} dragged {drag:0.##}: bubble {rect} over {clue.Name} {target}");
                // Out of the clue's way, yet still beside its own object, so that it reads as that object's remark.
                var own = OnScreen(obj.GetComponent<SpriteRenderer>()!.Bounds, screen);
                float apart = MathF.Max(MathF.Max(own.X - rect.XMax, rect.X - own.XMax), MathF.Max(own.Y - rect.YMax, rect.Y - own.YMax));
                if (apart > Near) covered.Add($"{obj.Name} dragged {drag:0.##}: bubble {rect} {apart:0} away from its object {own}");
                // Nor does it hide a clickable thing lying on its own object (the note on the door).
                foreach (var (other, _) in shown)
                {
                    if (other == obj) continue;
                    var lying = other.GetComponent<SpriteRenderer>()!.Bounds;
                    var under = obj.GetComponent<SpriteRenderer>()!.Bounds;
                    if (!lying.Overlaps(under) || lying.Width * lying.Height >= under.Width * under.Height) continue;
                    if (rect.Overlaps(OnScreen(lying, screen))) covered.Add($"{obj.Name} dragged {drag:0.##}: bubble {rect} over {other.Name}, which lies on it");
                }
                // Its tail hangs from the side that faces its object, wholly on the screen.
                bool tailAbove = area.Pivot.Y > 0.5f;
                float tail = ((RectTransform)area.Find("Tail")!).Size.Y;
                if (tailAbove != own.Center.Y > rect.Center.Y)
                    covered.Add($"{obj.Name} dragged {drag:0.##}: bubble {rect} has its tail {(tailAbove ? "above" : "below")}, away from its object {own}");
                if (tailAbove ? rect.YMax + tail > screen.Y + 0.5f : rect.Y - tail < -0.5f)
                    covered.Add($"{obj.Name} dragged {drag:0.##}: bubble {rect} has its tail off the screen");
            }
        }
        Assert.True(covered.Count == 0, string.Join("\n", covered));
    }
}
