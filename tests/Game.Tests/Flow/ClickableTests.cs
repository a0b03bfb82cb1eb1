/*
 * Checks how a click on a 2D object becomes a clickable event carrying an id read from the
 * object's name. The constructor subscribes to the event bus and collects what arrives; tests
 * place objects, script clicks at their screen positions and step until the bus has delivered.
 */
using System.Numerics;
using Engine;
using Game.Flow;
using Game.Framework;

namespace Game.Tests.Flow;

public class ClickableTests : FlowWorld
{
    readonly ScriptedInput input = new();
    readonly List<(int Id, string Name)> sent = new();

    public ClickableTests()
    {
        Input.Source = input;
        ZolEventManager.Inst.RegisterEvent(EventID.OnClickableEvent, (_, p) =>
        {
            var click = (ClickableEventParam)p!;
            sent.Add((click.id, click.obj.Name));
        });
    }

    /// <summary>A one-unit clickable at a world x; returns its screen position.</summary>
    Vector2 Place(string name, float x, bool once = false)
    {
        World.BuildThenAwaken(() =>
        {
            var go = new GameObject(name);
            go.Transform.LocalPosition = new Vector3(x, 0, 0);
            go.AddComponent<SpriteRenderer>().Sprite = SpriteOf(1, 1);
            go.AddComponent<Clickable2DObject>().onceClick = once;
            return go;
        });
        Step(); // the collider comes at the first frame
        // The view's centre is pixel (960, 540) at 100 pixels a unit, so x = 2 lands at 1160.
        return new Vector2(960 + x * 100, 540);
    }

    /// <summary>
    /// Without an underscore the whole name is the number, and empty text gives -1. Parsing accepts
    /// a leading space and sign, while the log keeps the raw text " +5".
    /// </summary>
    [Theory]
    [InlineData("13_Radio", 13, "13")]
    [InlineData("7", 7, "7")]
    [InlineData("_Door", -1, "")]
    [InlineData("", -1, "")]
    [InlineData("21_3_Lamp", 21, "21")]
    [InlineData(" +5_Cup", 5, " +5")]
    public void TheTriggerIdIsTheNumberBeforeTheFirstUnderscore(string name, int id, string logged)
    {
        input.Click(Place(name, 2));
        Step(2);
        Assert.Equal([(id, name)], sent);
        Assert.Contains($"点击了物体，名字：{logged}", Infos);
    }

    /// <summary>
    /// "Lamp" does not parse, so both clicks log an error and send nothing.
    /// </summary>
    [Fact]
    public void ANameThatIsNotANumber_DropsTheClick_EveryTime()
    {
        var at = Place("Lamp_1", 0);
        input.Click(at).At(5).Click(at);
        Step(8);
        Assert.Empty(sent);
        Assert.Equal(2, Errors.Count);
        Assert.DoesNotContain(Infos, l => l.StartsWith("点击了物体"));
    }

    [Fact]
    public void AOnceOnlyObject_AnswersItsFirstClick_AnOrdinaryOneEveryClick()
    {
        var once = Place("3_Drawer", -3, once: true);
        var every = Place("4_Photo", 3);
        // Two rounds over both objects: the second click on the drawer is ignored, so four clicks
        // give three events.
        input.Click(once).Click(every).At(3).Click(once).Click(every);
        Step(6);
        Assert.Equal([(3, "3_Drawer"), (4, "4_Photo"), (4, "4_Photo")], sent);
    }
}
