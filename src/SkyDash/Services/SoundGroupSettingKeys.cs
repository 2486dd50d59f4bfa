using System.Globalization;
using System.Text;

namespace SkyDash;

/// <summary>The stored keys of a sound group's mute and volume ("Setting.{0}Muted", "Setting.{0}Volume"), their formats parsed once.</summary>
internal static class SoundGroupSettingKeys
{
    private static readonly CompositeFormat s_muted = CompositeFormat.Parse(Constant.Setting.SoundGroupMuted);
    private static readonly CompositeFormat s_volume = CompositeFormat.Parse(Constant.Setting.SoundGroupVolume);

    public static string Muted(string? group) => string.Format(CultureInfo.InvariantCulture, s_muted, group);

    public static string Volume(string? group) => string.Format(CultureInfo.InvariantCulture, s_volume, group);
}
