/*
 * Checks the lookup from panel key to template address and layer: sample keys between 1 and 11
 * return their row, and the keys just outside that range, 0 and 12, or a negative one return null.
 */
using Game.UI;

namespace Game.Tests.UI;

public class UIConfigsTests
{
    [Theory]
    [InlineData(1, "UI/UIStartPanel", UILayer.Panel)]
    [InlineData(2, "UI/UILogoPanel", UILayer.Popup)]
    [InlineData(5, "UI/UIStoryPanel", UILayer.Panel)]
    [InlineData(11, "UI/UIEndPanel", UILayer.Panel)]
    public void KeysMapToAddressAndLayer(int key, string address, UILayer layer)
    {
        var config = UIConfigs.GetUIConfig(key);
        Assert.NotNull(config);
        Assert.Equal((key, address, layer), (config.uiKey, config.uiResName, config.uiLayer));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(12)]
    [InlineData(-3)]
    public void UnknownKeysHaveNoRow(int key) => Assert.Null(UIConfigs.GetUIConfig(key));
}
