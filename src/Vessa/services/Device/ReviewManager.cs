using Vessa.Platform;

namespace Vessa;

/// <summary>Asks the player to review the app: on the desktop by opening the app's store page in the browser.</summary>
public sealed class ReviewManager : SingletonClass<ReviewManager>
{
    public void ShowRequestReview()
    {
        var world = World.Require();
        world.Device.UrlOpener.Open(Define.ANDROID_STORE_URL);
    }
}
