/*
 * Checks what a level gets from its base class: event subscriptions, a stored step value and the
 * start and exit sequence. Levels are built directly rather than through the level manager, and
 * the fixture level writes its hooks to a shared journal that the tests read back.
 */
using Engine;
using Game.Flow;
using Game.Framework;

namespace Game.Tests.Flow;

public class BaseGameLevelTests : FlowWorld
{
    FixtureLevel Make(int id)
    {
        FixtureLevel level = null!;
        World.BuildThenAwaken(() =>
        {
            // The id is set before the level awakens, since it names the level's journal lines and
            // its stored key.
            var go = new GameObject($"GameLevel{id}");
            level = go.AddComponent<FixtureLevel>();
            level.levelId = id;
            return go;
        });
        return level;
    }

    [Fact]
    public void SubscribingTwice_DeliversEachEventOnce_UntilTheLevelIsDestroyed()
    {
        var level = Make(2);
        level.Subscribe(EventID.OnClickableEvent);
        level.Subscribe(EventID.OnClickableEvent);
        Step();
        // Drops the lines from awakening and starting, leaving just the event. Events arrive on
        // the step after they are sent.
        Journal.Clear();
        ZolEventManager.Inst.SendEvent(EventID.OnClickableEvent, null);
        Step();
        Assert.Equal(["L2.OnEvent(10001)"], Journal);

        EngineObject.Destroy(level.GameObject);
        Step();
        ZolEventManager.Inst.SendEvent(EventID.OnClickableEvent, null);
        Step();
        Assert.Single(Journal);
    }

    /// <summary>
    /// Steps are stored per level under "Level_" and the id, so exiting level 3 leaves level 4's 7
    /// alone.
    /// </summary>
    [Fact]
    public void StepValues_ReadMinusOneWhenAbsent_AndAreDeletedOnExit()
    {
        var level = Make(3);
        var other = Make(4);
        Assert.Equal(-1, level.Step);
        level.Save(-1);
        Assert.Equal(-1, level.Step);
        level.Save(2);
        other.Save(7);
        Assert.Equal((2, 7), (level.Step, other.Step));

        level.ExitLevel();
        Assert.False(Prefs.HasKey("Level_3"));
        Assert.Equal(7, other.Step);
        other.ExitLevel();
        Make(5).ExitLevel(); // nothing stored: only its clean-up and its destruction
        Step();
        // "step=gone" is written inside the exit hook, so the key is already deleted when the hook
        // runs.
        Assert.Equal(["L3.OnExitLevel step=gone story=closed", "L4.OnExitLevel step=gone story=closed", "L5.OnExitLevel step=gone story=closed"],
            Journal.Where(l => l.Contains("OnExitLevel")));
        Assert.DoesNotContain(World.Roots, r => EngineObject.IsAlive(r.GetComponent<BaseGameLevel>()));
    }

    [Fact]
    public void ALevelWithoutAnOpeningTask_FailsItsStart_AfterNamingItselfSaved()
    {
        World.BuildThenAwaken(() =>
        {
            var go = new GameObject("Bare");
            go.AddComponent<BaseGameLevel>().levelId = 9;
            return go;
        });
        // The last root is the object just built, so nothing may add a root in between.
        var bare = World.Roots[^1].GetComponent<BaseGameLevel>()!;
        var start = bare.StartLevel();
        // The failure comes back in the task, not as a throw, and "Level" already holds 9 by then.
        Assert.True(start.IsFaulted);
        Assert.Equal(9, Prefs.GetInt("Level"));
    }
}
