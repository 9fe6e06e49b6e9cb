namespace Vessa;

/// <summary>Fixed texts of the app: its store pages and the share message.</summary>
public static class Define
{
    // Store pages are per-release settings; this build carries placeholder identifiers.
    public static readonly string IOS_STORE_URL = "https://apps.apple.com/app/id0000000000";

    public static readonly string ANDROID_STORE_URL = "https://play.google.com/store/apps/details?id=com.example.vessa";

    /// <summary>Stage number, then two free texts.</summary>
    public static readonly string SNS_SHARE_MESSAGE = "I cleared STAGE{0} {1} {2} #Vessa #XXX";
}
