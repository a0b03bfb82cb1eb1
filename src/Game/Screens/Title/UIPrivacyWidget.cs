using Engine;
using Game.Framework;
using Game.UI;

namespace Game.Screens;

/// <summary>
/// Asks once for consent to the user terms and the privacy policy. The titles in the text open the pages:
/// the maker's web pages when a pages host is set (local setting <see cref="PagesHostSetting"/>), else the
/// copies that ship with the game. Agreeing stores "FERNWAY_PRIVACY"; while that key exists the dialogue
/// stays hidden.
/// </summary>
public class UIPrivacyWidget : UIPrivacyWidgetBase
{
    public const string PRIVACY_KEY = "FERNWAY_PRIVACY";
    public const string STR_USERTERMS = "《用户协议》";
    public const string STR_PRIVACY = "《隐私政策》";
    public const string UserTermsPath = "/apps/fernways/service.html";
    public const string PrivacyPath = "/apps/fernways/privacy.html";
    /// <summary>The local setting naming the https host of the pages, e.g. "https://pages.example".</summary>
    public const string PagesHostSetting = "ZOL_PAGES_HOST";
    /// <summary>The bundled pages, under the game's data folder.</summary>
    public const string BundledPages = "Pages";

    /// <summary>Opens a page address or a bundled page's path; tests replace it.</summary>
    internal static Func<string, bool> OpenPage = Open;

    public static string urlUserTerms => PageAddress(UserTermsPath);
    public static string urlPrivacy => PageAddress(PrivacyPath);

    protected override void OnAfterInitCompos()
    {
        R_Root.SetActive(false);
        R_PrivacyWarning.SetActive(false);
        R_Disagree_Button.OnClick.AddListener(() =>
        {
            R_UserTerms.SetActive(false);
            R_PrivacyWarning.SetActive(true);
        });
        R_Agree_Button.OnClick.AddListener(OnAgreePrivacy);
        R_PrivacyWarningBack_Button.OnClick.AddListener(() =>
        {
            R_PrivacyWarning.SetActive(false);
            R_UserTerms.SetActive(true);
        });
        // Still disagreeing: the warning says the game needs the consent to go on; the player stays on it.
        R_StillDisagree_Button.OnClick.AddListener(() => { });
        R_Privacy_LinkText.Register(STR_USERTERMS, _ =>
        {
            Log.Info("点击了用户协议");
            ShowPage(urlUserTerms);
        });
        R_Privacy_LinkText.Register(STR_PRIVACY, _ =>
        {
            Log.Info("点击了隐私政策");
            ShowPage(urlPrivacy);
        });
    }

    protected override void OnStart() => ShowPrivacy();

    void ShowPrivacy() => R_Root.SetActive(!Prefs.HasKey(PRIVACY_KEY));

    void OnAgreePrivacy()
    {
        Prefs.SetInt(PRIVACY_KEY, 0);
        R_Root.SetActive(false);
    }

    /// <summary>The https address on the pages host, or the bundled copy's path without one.</summary>
    internal static string PageAddress(string path)
    {
        var host = LocalSettings.Get(PagesHostSetting)?.Trim().TrimEnd('/');
        if (!string.IsNullOrEmpty(host) && host.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            return host + path;
        return Path.Combine(Platform.DataPath, BundledPages, Path.GetFileName(path));
    }

    /// <summary>
    /// Opens the page; when no browser could be started (a desktop without one), a notice tells the player
    /// where the page is, so the terms can still be read before agreeing to them.
    /// </summary>
    static void ShowPage(string address)
    {
        if (OpenPage(address))
            return;
        bool web = address.StartsWith("https://", StringComparison.OrdinalIgnoreCase);
        MessageScreen.Show("页面无法打开", $"没能打开浏览器。{(web ? "页面的网址" : "页面的文件")}在：\n{address}\n可以用浏览器打开它来阅读。", canGoOn: true);
    }

    static bool Open(string address) =>
        address.StartsWith("https://", StringComparison.OrdinalIgnoreCase) ? Platform.OpenUrl(address) : Platform.OpenLocalPage(address);
}
