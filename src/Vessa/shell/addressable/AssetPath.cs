/*
 * Builds asset addresses by putting a fixed folder prefix before the caller's name, so
 * Sound.SE("Click") gives "Sound/SE/Click"; nothing is loaded or looked up.
 */
namespace Vessa;

/// <summary>Addresses of the app's assets.</summary>
public static class AssetPath
{
    /// <summary>Configuration assets.</summary>
    public static class DataAsset
    {
        public static string Common(string assetName) => Join("ScriptableObject/Common/", assetName);

        public static string Game(string assetName) => Join("ScriptableObject/Game/", assetName);
    }

    /// <summary>Audio clips.</summary>
    public static class Sound
    {
        public static string SE(string assetName) => Join("Sound/SE/", assetName);

        public static string BGM(string assetName) => Join("Sound/BGM/", assetName);
    }

    private static string Join(string folder, string assetName)
    {
        // Concatenation treats null as empty text, so without this check a null name would yield
        // the bare folder, as an empty name still does.
        ArgumentNullException.ThrowIfNull(assetName);
        return folder + assetName;
    }
}
