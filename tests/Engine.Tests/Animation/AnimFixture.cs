using Roomlight.Engine.Tests.Content;

namespace Roomlight.Engine.Tests.Animation;

/// <summary>A fresh engine over a scratch content folder, with animation files written by the tests.</summary>
public sealed class AnimFixture : IDisposable
{
    private readonly IDisposable _sink;

    public ContentFixture Content { get; } = new();
    public HeadlessHost Host => Content.Host;
    public List<string> Warnings { get; } = new();
    public List<string> Errors { get; } = new();

    public AnimFixture()
    {
        _sink = Log.AddSink(e =>
        {
            if (e.Level == LogLevel.Warn) Warnings.Add(e.Message);
            if (e.Level == LogLevel.Error) Errors.Add(e.Message);
        });
    }

    /// <summary>
    /// A 1 s clip at 60 frames per second moving x from 0 to 60, so x reads the frames played.
    /// </summary>
    public static string Ramp(string wrap = "Once", string path = "") => $$"""
        { "$kind": "clip", "frameRate": 60, "wrap": "{{wrap}}",
          "tracks": [ { "path": "{{path}}", "property": "position.x", "keys": [[0, 0], [1, 60]] } ] }
        """;

    public T Asset<T>(string key, string kind, string json) where T : class
    {
        Content.Add(key, kind, key + ".json", json);
        return Content.Load<T>(key);
    }

    public AnimClip Clip(string key, string json) => Asset<AnimClip>(key, "clip", json);

    public void Step(int frames = 1) => Host.Step(frames);

    public void Dispose()
    {
        _sink.Dispose();
        Content.Dispose();
    }
}
