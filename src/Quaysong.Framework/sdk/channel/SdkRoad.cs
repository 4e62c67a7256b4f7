/*
 * Fills the delegate slots of AppRoad, so start-up code can reach the SDK and the log uploader
 * without naming their types. The lambdas look up their singletons only when they are run.
 */
using GameLogic;

namespace SDK;

/// <summary>The SDK's and the log uploader's places on the start-up road.</summary>
internal static class SdkRoad
{
    public static void Register()
    {
        AppRoad.AttachChannelEventHandler = static go =>
        {
            var handler = go.AddComponent<TesselLogicEventHandle>();
            // The handler must exist first, because the dialog's buttons are bound to its methods.
            BuiltInExitDialog.Create(handler);
        };
        AppRoad.SdkIsInit = static () => SDKManager.Instance.IsInit;
        AppRoad.InitializeSdk = static onLaunched => SDKManager.Instance.InitializeForStartUp(onLaunched);
        AppRoad.SendAnalyticsStep = static step => SendLogToServer.Instance.SetAnalytics(step);
        AppRoad.SendCustomEvent = static name => SdkCustomEvent.CustomEvent(name);
        AppRoad.StartUp.Add(AppRoad.StartUpOrder.LogUploader, "SendLogToServer.Init", static () => SendLogToServer.Instance.Init());
    }
}
