using Engine;
using Game.Framework;

namespace Game.Services;

/// <summary>
/// The rewarded-ad service: keeps one rewarded ad loaded and tells a caller whether the viewer watched one
/// to its end. Created during start-up; initialising and loading then run by themselves.
/// </summary>
public class ZolAD : Component
{
    static ZolAD? _inst;

    public bool adSwitch = true;

    public static ZolAD Inst
    {
        get
        {
            if (_inst == null)
            {
                var go = new GameObject("ZolAD");
                DontDestroyOnLoad(go);
                var ads = go.AddComponent<EngineADS>();
                var ids = DataConfig.Inst;
                bool chinese = AppConfig.Inst?.IsChinese == true;
                var iosId = chinese ? ids.AdsGameIdiOS : ids.AdsGameIdiOSEn;
                var androidId = chinese ? ids.AdsGameIdAndroid : ids.AdsGameIdAndroidEn;
                // The iOS id decides on every platform: a build without one never starts the ads service.
                if (!string.IsNullOrEmpty(iosId))
                    ads.InitializeAds(iosId, androidId);
                _inst = ads;
            }
            return _inst;
        }
    }

    /// <summary>The callback gets true when the ad was watched to its end, false for every other outcome.</summary>
    public void ShowRewardedAd(Action<bool> callback) => DoShowRewardedAd(callback);

    // For a settings switch the game does not have; only the tests call it.
    public void SwitchAD(bool adSwitch)
    {
        Log.Info("设置广告开关: {0}", adSwitch);
        this.adSwitch = adSwitch;
        if (!adSwitch)
            Log.Info("关闭横幅广告");
    }

    public void Init()
    {
    }

    public void OnEvent(int eventId, ZolEventParam eParam)
    {
    }

    protected virtual void DoShowRewardedAd(Action<bool> callback)
    {
    }
}
