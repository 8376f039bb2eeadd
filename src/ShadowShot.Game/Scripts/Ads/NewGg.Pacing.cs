using System.Globalization;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Storage;
using ShadowShot.Engine.Timing;

namespace ShadowShot.Game.Ads;

/// <summary>
/// Interstitial pacing: an interstitial may follow a result panel once 180 seconds (20 in test mode) have passed
/// since the last one closed, as stamped in the preferences under "TimeIad"; a transition panel fades in over about
/// a second, the ad is shown, and the panel goes 0.05 s later.
/// </summary>
public sealed partial class NewGg
{
    const string KeyIad = "TimeIad";

    /// <summary>The stamp's form: month/day/year hours:minutes:seconds, whatever the player's language and region.</summary>
    const string StampFormat = "MM/dd/yyyy HH:mm:ss";

    const double Threshold = 180.0;
    const double TestThreshold = 20.0;

    /// <summary>The local clock the pacing reads.</summary>
    internal TimeProvider clock = TimeProvider.System;

    DateTime Now => clock.GetLocalNow().DateTime;

    internal static string Stamp(DateTime time) => time.ToString(StampFormat, CultureInfo.InvariantCulture);

    void InitTimeDate()
    {
        var store = Preferences.Current;
        if (store.GetString(KeyIad, "").Length != 0) return;
        store.SetString(KeyIad, Stamp(Now));
        store.Flush();
    }

    void SaveTimeData(string key)
    {
        var store = Preferences.Current;
        store.SetString(key, Stamp(Now));
        store.Flush();
    }

    /// <summary>Seconds since the time stored under <paramref name="key"/>; NaN when the stored string is not a stamp.</summary>
    double GetTimeDifference(string key)
    {
        var stored = Preferences.Current.GetString(key, "");
        Log.Info(stored);
        if (!DateTime.TryParseExact(stored, StampFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var then))
            return double.NaN;
        return (Now - then).TotalSeconds;
    }

    void ShowIad()
    {
        var threshold = isTestMode ? TestThreshold : Threshold;
        var d = GetTimeDifference(KeyIad);
        // A missing or damaged stamp ends the check after its line: nothing is shown until a launch writes a new one.
        if (double.IsNaN(d)) return;
        Log.Info("mcha=" + d.ToString(CultureInfo.InvariantCulture) + "秒");
        if (d < threshold) return;
        Log.Info("超过300秒5分了");
        if (mInterstitial != null && mInterstitial.IsLoaded()) ShowTransitionPanel();
    }

    void ShowTransitionPanel() => Steps.Run(Transition(), this);

    async Task Transition()
    {
        var panel = transitionPanel!;
        SetTransitionPanel(true);
        await Wait.Until(() =>
        {
            var sum = panel.Alpha + Time.DeltaTime;
            panel.Alpha = sum;
            return sum >= 1f;
        }, Lifetime);
        Log.Info("展示插屏");
        mInterstitial?.ShowInterstitialAd();
        await Wait.Seconds(0.05f, Lifetime);
        SetTransitionPanel(false);
    }

    void SetTransitionPanel(bool start)
    {
        var panel = transitionPanel!;
        panel.Interactable = start;
        panel.BlocksRaycasts = start;
        panel.Alpha = 0f;
    }
}
