namespace SkyDash;

/// <summary>The game's constant tables: load priorities, layer names, settings keys and config keys.</summary>
public static class Constant
{
    /// <summary>
    /// Numbers handed over with a load request; LoadDataTable passes DataTableAsset to the table
    /// store's ReadData.
    /// </summary>
    public static class AssetPriority
    {
        public const int ConfigAsset = 100;
        public const int DataTableAsset = 100;
        public const int DictionaryAsset = 100;
        public const int FontAsset = 50;
        public const int MusicAsset = 20;
        public const int SceneAsset = 0;
        public const int SoundAsset = 30;
        public const int UIFormAsset = 50;
        public const int UISoundAsset = 30;
        public const int UICarAsset = 0;
        public const int PlayerAsset = 90;
        public const int WingsAsset = 80;
        public const int LevelAsset = 100;
        public const int ParticleAsset = 10;
    }

    /// <summary>Layer names and their numbers, looked up once when the group is first used.</summary>
    public static class Layer
    {
        public const string DefaultLayerName = "Default";
        public const string UILayerName = "UI";
        public const string TargetableObjectLayerName = "Targetable Object";

        /// <summary>
        /// Filled by NameToLayer when the group is initialised. The names are constants, so they
        /// are ready whatever the order of the fields.
        /// </summary>
        public static readonly int DefaultLayerId = NameToLayer(DefaultLayerName);
        public static readonly int UILayerId = NameToLayer(UILayerName);
        public static readonly int TargetableObjectLayerId = NameToLayer(TargetableObjectLayerName);

        /// <summary>
        /// Maps a name to its fixed number, for example "UI" to 5. The match is exact and
        /// case-sensitive, and an unlisted name gives -1 instead of an exception, so a new layer
        /// needs an arm here as well as a name above.
        /// </summary>
        private static int NameToLayer(string name) => name switch
        {
            DefaultLayerName => 0,
            UILayerName => 5,
            TargetableObjectLayerName => 8,
            _ => -1,
        };
    }

    public static class Setting
    {
        public const string Language = "Setting.Language";
        public const string SoundGroupMuted = "Setting.{0}Muted";
        public const string SoundGroupVolume = "Setting.{0}Volume";
        public const string MusicMuted = "Setting.MusicMuted";
        public const string MusicVolume = "Setting.MusicVolume";
        public const string SoundMuted = "Setting.SoundMuted";
        public const string SoundVolume = "Setting.SoundVolume";
        public const string UISoundMuted = "Setting.UISoundMuted";
        public const string UISoundVolume = "Setting.UISoundVolume";
        public const string Fullscreen = "Setting.Fullscreen";
        public const string VSync = "Setting.VSync";
        public const string SteeringSensitivity = "Setting.SteeringSensitivity";
        public const string ControlsHint = "Setting.ControlsHint";

        /// <summary>Frames per second the window draws at most when vsync does not pace it; 0 for no limit.</summary>
        public const string FrameCap = "Setting.FrameCap";

        /// <summary>The window's last place and size ("x,y,width,height" in screen pixels), kept by the desktop host.</summary>
        public const string Window = "Setting.Window";
    }

    /// <summary>Keys the game reads from the config "DefaultConfig".</summary>
    public static class Config
    {
        public const string DefaultConfigName = "DefaultConfig";
        public const string RoadWidth = "RoadWidth";
        public const string RoadHeight = "RoadHeight";
        public const string AICount = "AICount";
        public const string AIDistanceValid = "AIDistanceValid";
    }
}
