using Engine;

namespace Game.Dormant;

// Screens that are planned but have no behaviour yet; a scene may hold them.

public class UIDialyPanel : Component { }

public class UIMapPanel : Component { }

public class UISettingPanel : Component { }

public class UIFernwayPanel : Component { }
