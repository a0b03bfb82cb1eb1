/*
 * Maps each panel key to the template address and layer it opens with. The static constructor
 * fills the table on first use, and nothing changes it afterwards. UIManager looks a key up when
 * opening a panel, loads the template at the address and numbers sorting orders separately within
 * each layer.
 */
namespace Game.UI;

/// <summary>The layers panels are parented and sorted in.</summary>
public enum UILayer
{
    Panel = 0,
    Constant = 1,
    Popup = 2,
    Highest = 3,
}

/// <summary>One panel's address and layer.</summary>
public class UIConfig
{
    public int uiKey;
    /// <summary>
    /// Address handed to the asset loader; the template's root must carry a UIPanel, or the loaded
    /// instance is destroyed.
    /// </summary>
    public string uiResName;
    public UILayer uiLayer;

    public UIConfig(int uiKey, string uiResName, UILayer uiLayer)
    {
        this.uiKey = uiKey;
        this.uiResName = uiResName;
        this.uiLayer = uiLayer;
    }
}

/// <summary>Declared for panel configuration providers; nothing implements it.</summary>
public interface IUIConfigs
{
    void GetUIConfig(int uiKey);
}

/// <summary>The fixed table of panel configurations by key.</summary>
public static class UIConfigs
{
    static readonly Dictionary<int, UIConfig> dataDict = new();

    static UIConfigs()
    {
        AddUIConfig(new UIConfig(UIEnums.UIStartPanel, "UI/UIStartPanel", UILayer.Panel));
        // On its own layer, so the start panel opened later behind it does not become the last,
        // topmost entry of the logo's layer.
        AddUIConfig(new UIConfig(UIEnums.UILogoPanel, "UI/UILogoPanel", UILayer.Popup));
        AddUIConfig(new UIConfig(UIEnums.UISplashPanel, "UI/UISplashPanel", UILayer.Panel));
        AddUIConfig(new UIConfig(UIEnums.UIFocusPanel, "UI/UIFocusPanel", UILayer.Panel));
        AddUIConfig(new UIConfig(UIEnums.UIStoryPanel, "UI/UIStoryPanel", UILayer.Panel));
        AddUIConfig(new UIConfig(UIEnums.UILevel1CluePanel, "UI/UILevel1CluePanel", UILayer.Panel));
        AddUIConfig(new UIConfig(UIEnums.UIBubblePanel, "UI/UIBubblePanel", UILayer.Panel));
        AddUIConfig(new UIConfig(UIEnums.UITipPanel, "UI/UITipPanel", UILayer.Panel));
        AddUIConfig(new UIConfig(UIEnums.UILevel5Panel, "UI/UILevel5Panel", UILayer.Panel));
        AddUIConfig(new UIConfig(UIEnums.UILevel8Panel, "UI/UILevel8Panel", UILayer.Panel));
        AddUIConfig(new UIConfig(UIEnums.UIEndPanel, "UI/UIEndPanel", UILayer.Panel));
    }

    /// <summary>
    /// Null for an unknown key, which OpenUI logs; GameStarter dereferences the logo and start
    /// entries unchecked, so both must stay.
    /// </summary>
    public static UIConfig? GetUIConfig(int uiKey) => dataDict.TryGetValue(uiKey, out var c) ? c : null;

    /// <summary>
    /// A duplicate key throws inside the static constructor, making every lookup fail.
    /// </summary>
    static void AddUIConfig(UIConfig uiConfig) => dataDict.Add(uiConfig.uiKey, uiConfig);
}
