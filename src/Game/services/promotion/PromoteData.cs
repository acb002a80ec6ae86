using System.Globalization;
using System.Text.Json;

public static partial class PromoteControl
{
    /// <summary>One promoted app, as the server lists it, with what this run has found out about it.</summary>
    public sealed class PromoteData
    {
        public string app_id { get; init; } = "";
        public string app_name { get; init; } = "";
        public string app_icon { get; init; } = "";
        public string app_cover { get; init; } = "";
        public DownloadData download { get; init; } = new();
        public ResourceData resource { get; init; } = new();
        public ContentData lang { get; init; } = new();

        /// <summary>The player has followed this app's store link, in this run or an earlier one.</summary>
        public bool Clicked { get; private set; }
        /// <summary>The video stands whole at <see cref="VideoSavePath"/>.</summary>
        public bool VideoReady { get; private set; }
        public string VideoSavePath { get; private set; } = "";

        /// <summary>The preferences key of the clicked flag.</summary>
        public string ClickedKey => app_id.StableStringHash().ToString(CultureInfo.InvariantCulture);

        /// <summary>The card shows the cover picture, not a video.</summary>
        public bool IsImage() => resource.type == 0;

        /// <summary>Reads the clicked flag and finds the video, downloading it when it is not here yet.</summary>
        public void ProcessData()
        {
            Clicked = Preferences.GetInt(ClickedKey, 0) == 1;
            VideoReady = false;
            if (IsImage()) return;
            VideoSavePath = Path.Combine(VideoFolder, resource.url.StableStringHash().ToString(CultureInfo.InvariantCulture) + ".mp4");
            // Downloads are moved into place only when whole, so a file here is a whole video.
            if (File.Exists(VideoSavePath))
            {
                VideoReady = true;
                return;
            }
            var path = VideoSavePath;
            WebRequest.GetFile(resource.url, path, MaxVideoBytes, result =>
            {
                if (result.Ok && path == VideoSavePath) VideoReady = true;
            });
        }

        public void ApplyIconToImage(Image img) => ImageLoader.LoadInto(img, app_icon, MaxPictureBytes);

        /// <summary>Shows the cover of a picture app, and of a video app until its video is ready rather than an empty frame.</summary>
        public void ApplyContentToImage(Image img)
        {
            if (IsImage() || (!VideoReady && WebRequest.TryCheckAddress(app_cover, out _, out _)))
                ImageLoader.LoadInto(img, app_cover, MaxPictureBytes);
        }

        public void ApplyContentToText(Text title, Text desc)
        {
            title.Value = lang.list.GetValueOrDefault("title", "");
            desc.Value = lang.list.GetValueOrDefault("content", "");
        }

        /// <summary>Opens the store link, only an http or https one, and marks the app followed.</summary>
        public void ToShop()
        {
            if (!WebRequest.TryCheckAddress(download.url, out _, out var reason))
            {
                Log.Warn($"PromoteControl: the store link of \"{app_id}\" is not opened: {reason}");
                return;
            }
            if (!AppInfo.OpenUrl(download.url)) return;
            Preferences.SetInt(ClickedKey, 1);
            Preferences.Save();
            Clicked = true;
        }

        /// <summary>
        /// An app from the list, or false with what is wrong: a field it needs is missing, or one of the addresses it
        /// would fetch or open is no http or https address. The app, when its id could be read, names it.
        /// </summary>
        internal static bool TryRead(JsonElement e, out PromoteData? app, out string problem)
        {
            app = null;
            if (e.ValueKind != JsonValueKind.Object) { problem = "it is not an object"; return false; }
            var id = Text(e, "app_id");
            app = new PromoteData { app_id = id ?? "" };
            if (string.IsNullOrEmpty(id)) { problem = "it has no \"app_id\""; return false; }
            var icon = Text(e, "app_icon");
            var cover = Text(e, "app_cover");
            var download = e.TryGetProperty("download", out var d) && d.ValueKind == JsonValueKind.Object ? d : default;
            var resource = e.TryGetProperty("resource", out var r) && r.ValueKind == JsonValueKind.Object ? r : default;
            var langList = e.TryGetProperty("lang", out var l) && l.ValueKind == JsonValueKind.Object
                && l.TryGetProperty("list", out var ll) && ll.ValueKind == JsonValueKind.Object ? ll : default;
            if (resource.ValueKind != JsonValueKind.Object || !resource.TryGetProperty("type", out var t) || !t.TryGetInt32(out var type))
            {
                problem = "it has no whole \"resource\".\"type\"";
                return false;
            }
            if (langList.ValueKind != JsonValueKind.Object || Text(langList, "title") is not { } title || Text(langList, "content") is not { } content)
            {
                problem = "its \"lang\".\"list\" lacks \"title\" or \"content\"";
                return false;
            }
            var url = download.ValueKind == JsonValueKind.Object ? Text(download, "url") : null;
            var resourceUrl = Text(resource, "url") ?? "";
            if (!Address("app_icon", icon, out problem) || !Address("download.url", url, out problem)
                || (type == 0 ? !Address("app_cover", cover, out problem) : !Address("resource.url", resourceUrl, out problem)))
                return false;
            var list = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in langList.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.String) list[p.Name] = p.Value.GetString()!;
            app = new PromoteData
            {
                app_id = id,
                app_name = Text(e, "app_name") ?? "",
                app_icon = icon!,
                app_cover = cover ?? "",
                download = new DownloadData { version = Text(download, "version") ?? "", url = url! },
                resource = new ResourceData { type = type, url = resourceUrl },
                lang = new ContentData { type = Text(l, "type") ?? "", list = list },
            };
            problem = "";
            return true;
        }

        private static bool Address(string field, string? value, out string problem)
        {
            if (value == null) { problem = $"it has no \"{field}\""; return false; }
            if (!WebRequest.TryCheckAddress(value, out _, out var reason)) { problem = $"its \"{field}\" is refused: {reason}"; return false; }
            problem = "";
            return true;
        }

        private static string? Text(JsonElement e, string name) =>
            e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
    }

    public sealed class DownloadData
    {
        public string version { get; init; } = "";
        public string url { get; init; } = "";
    }

    /// <summary>The card's main content: type 0 is the cover picture, any other the video at <see cref="url"/>.</summary>
    public sealed class ResourceData
    {
        public int type { get; init; }
        public string url { get; init; } = "";
    }

    public sealed class ContentData
    {
        public string type { get; init; } = "";
        public Dictionary<string, string> list { get; init; } = new(StringComparer.Ordinal);
    }
}
