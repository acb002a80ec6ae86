using System.Net;

/// <summary>The feedback mail: a mailto link to the feedback address, opened through the system.</summary>
public static class MyEmailUtil
{
    /// <summary>The setting holding the address feedback goes to.</summary>
    public const string FeedbackAddressSetting = "mail.feedbackAddress";

    /// <summary>Opens the player's mail program on a feedback mail with the given body; false when nothing opened.</summary>
    public static bool SendEmail(string message)
    {
        var address = ServiceSettings.Get(FeedbackAddressSetting);
        if (string.IsNullOrEmpty(address))
        {
            Log.Warn($"MyEmailUtil: the setting \"{FeedbackAddressSetting}\" is not set; no mail opens");
            return false;
        }
        return AppInfo.OpenUrl(MailLink(address, AppInfo.DeviceModel, message));
    }

    /// <summary>
    /// The link: subject "Feedback - " and the device model, body the message. The subject is escaped like the
    /// body, since a model name may hold spaces, "&amp;" or "#", which would cut the link short or break it.
    /// </summary>
    public static string MailLink(string address, string deviceModel, string message) =>
        "mailto:" + address + "?subject=" + MyEscapeURL("Feedback - " + deviceModel) + "&body=" + MyEscapeURL(message);

    /// <summary>Form encoding with spaces as %20: a plus sign of the text is escaped first, so only spaces become %20.</summary>
    public static string MyEscapeURL(string url) => (WebUtility.UrlEncode(url) ?? "").Replace("+", "%20", StringComparison.Ordinal);
}
