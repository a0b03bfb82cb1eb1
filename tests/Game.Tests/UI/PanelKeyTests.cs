using System.Reflection;
using Game.Screens;
using Game.UI;

namespace Game.Tests.UI;

/// <summary>
/// Every panel key opens its own screen in the game's real assets: the configured template is there and,
/// opened through the panel manager, brings a panel of the key's class that carries the key. The keys'
/// values are fixed; the rows say them.
/// </summary>
public class PanelKeyTests : PanelWorld
{
    static readonly string GameAssets = Path.Combine(AppContext.BaseDirectory, "assets");

    // One row per key. Every key has a template: the placeholder screens have no key and never open here.
    public static TheoryData<string, int, Type> Keys => new()
    {
        { nameof(UIEnums.UIStartPanel), 1, typeof(UIStartPanel) },
        { nameof(UIEnums.UILogoPanel), 2, typeof(UILogoPanel) },
        { nameof(UIEnums.UISplashPanel), 3, typeof(UISplashPanel) },
        { nameof(UIEnums.UIFocusPanel), 4, typeof(UIFocusPanel) },
        { nameof(UIEnums.UIStoryPanel), 5, typeof(UIStoryPanel) },
        { nameof(UIEnums.UILevel1CluePanel), 6, typeof(UILevel1CluePanel) },
        { nameof(UIEnums.UIBubblePanel), 7, typeof(UIBubblePanel) },
        { nameof(UIEnums.UITipPanel), 8, typeof(UITipPanel) },
        { nameof(UIEnums.UILevel5Panel), 9, typeof(UILevel5Panel) },
        { nameof(UIEnums.UILevel8Panel), 10, typeof(UILevel8Panel) },
        { nameof(UIEnums.UIEndPanel), 11, typeof(UIEndPanel) },
    };

    static FieldInfo[] KeyFields => typeof(UIEnums).GetFields(BindingFlags.Public | BindingFlags.Static);

    [Fact]
    public void EveryKeyHasARow()
    {
        Assert.All(KeyFields, f => Assert.True(f.IsInitOnly && f.FieldType == typeof(int), $"{f.Name} is no read-only key"));
        Assert.Equal(KeyFields.Select(f => f.Name).Order(), Keys.Select(row => (string)row[0]).Order());
    }

    [Theory]
    [MemberData(nameof(Keys))]
    public void TheKeysTemplateLoadsWithItsPanel(string name, int value, Type panelClass)
    {
        int key = (int)KeyFields.Single(f => f.Name == name).GetValue(null)!;
        Assert.Equal(value, key);
        var config = UIConfigs.GetUIConfig(key);
        Assert.NotNull(config);
        Assert.True(File.Exists(Path.Combine(GameAssets, config.uiResName + ".yaml")), $"{name}: no template at {config.uiResName}");

        Engine.Assets.Root = GameAssets;
        UIManager.OpenPanel(key);
        // The real templates bring their pictures along, drawn as they load: a busy machine takes a while.
        var panel = WaitBound(key, seconds: 60);

        Assert.IsType(panelClass, panel);
        Assert.Equal((key, config.uiLayer), (panel.uiKey, panel.PanelLayer));
        Assert.Same(config.uiLayer == UILayer.Popup ? PopupLayer : PanelLayer, panel.Transform.Parent);
        Assert.Empty(Errors);
    }
}
