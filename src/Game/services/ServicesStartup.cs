/// <summary>The start-up hooks of the ads, analytics and promotion services; their order among themselves does not matter.</summary>
public static class ServicesStartup
{
    public static void RegisterStartupHooks()
    {
        StartupHooks.Register(MobileAdsController.InitSDK);
        StartupHooks.Register(MyAnalyticsOneSDKController.InitSDK);
        StartupHooks.Register(MyAnalyticsTwoSDKController.InitSDK);
        StartupHooks.Register(PromoteControl.CheckLocalData);
    }
}
