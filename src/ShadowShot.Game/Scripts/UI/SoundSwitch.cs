using ShadowShot.Engine.Core;
using ShadowShot.Engine.Input;
using ShadowShot.Engine.Storage;
using ShadowShot.Game.Play;

namespace ShadowShot.Game.UI;

/// <summary>The player's mute switch: M turns every cue off and on again, a small icon shows it is off, and the
/// choice is kept in the preferences under "muted" ("1" or "0"; anything else counts as not muted).</summary>
public sealed class SoundSwitch : Behaviour
{
    public const string MutedKey = "muted";

    /// <summary>Shown while the sound is off.</summary>
    public GameObject? mutedIcon;

    protected override void Started() => Apply(ReadMuted(Preferences.Current));

    protected override void Update()
    {
        if (Keys.Pressed(Key.M)) Toggle();
    }

    public bool Muted => AudioManager.instance?.muted ?? false;

    public void Toggle()
    {
        var muted = !Muted;
        Apply(muted);
        var store = Preferences.Current;
        store.SetString(MutedKey, muted ? "1" : "0");
        store.Flush();
    }

    /// <summary>The stored choice: "1" muted, "0" or no value not muted; any other value is ignored (not muted).</summary>
    public static bool ReadMuted(IPreferencesStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        var value = store.GetString(MutedKey, "0");
        if (value is "0" or "1") return value == "1";
        Log.Warning($"The stored mute setting '{Printable(value)}' is not 0 or 1: the sound stays on.");
        return false;
    }

    static string Printable(string value)
    {
        var shown = value.Length > 20 ? value[..20] + "..." : value;
        return string.Concat(shown.Select(c => char.IsControl(c) ? '?' : c));
    }

    void Apply(bool muted)
    {
        if (AudioManager.instance is { } audio) audio.muted = muted;
        mutedIcon?.SetActive(muted);
    }
}
