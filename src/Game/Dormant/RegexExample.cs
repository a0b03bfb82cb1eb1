using Engine;
using Engine.UI;
using Game.Screens;

namespace Game.Dormant;

/// <summary>
/// Tappable "EULA", "Privacy Policy" and "隐私政策" in a text of a scene that holds it; each opens its page
/// (the pages that ship with the game, as the consent dialogue's do without a pages host).
/// </summary>
public class RegexExample : Component
{
    public LinkText? text;

    public const string eula = "EULA";
    public const string PrivacyStr = "Privacy Policy";
    public const string chPrivacy = "隐私政策";

    public static string privacyURL => UIPrivacyWidget.PageAddress(UIPrivacyWidget.PrivacyPath);
    public static string eulaPrivacy => UIPrivacyWidget.PageAddress(UIPrivacyWidget.UserTermsPath);

    protected override void Start()
    {
        if (text == null) return;
        text.Register(chPrivacy, _ => OpenPrivacy());
        text.Register(eula, _ => OpenEula());
        text.Register(PrivacyStr, _ => OpenPrivacy());
    }

    static void OpenEula()
    {
        Log.Info("Clicked eula str");
        UIPrivacyWidget.OpenPage(eulaPrivacy);
    }

    static void OpenPrivacy()
    {
        Log.Info("Clicked Privacy Str");
        UIPrivacyWidget.OpenPage(privacyURL);
    }
}
