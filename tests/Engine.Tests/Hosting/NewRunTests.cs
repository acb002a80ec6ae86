/*
 * Checks that state kept in statics does not leak from one HeadlessHost to the next. Each named
 * case pairs a change, made under a first host, with a check made under a second, and the theory
 * disposes the first before it builds the second. The separate fact covers what does outlive a
 * host: the font faces, compared by reference.
 */
using System.Numerics;

namespace Roomlight.Engine.Tests.Hosting;

/// <summary>What one run changes is gone in the next: a new host starts the scene, input, drawing and text afresh.</summary>
public sealed class NewRunTests
{
    /// <summary>
    /// Keyed by name because the theory data carries only the string; the test looks the two
    /// delegates up again. Change gets the first host and Check the second.
    /// </summary>
    private static readonly Dictionary<string, (Action<HeadlessHost> Change, Action<HeadlessHost> Check)> Cases = new()
    {
        ["scene"] = (_ =>
        {
            SceneObject.Create("Camera").Add<Camera>();
            SceneObject.CreateUi("Ui").Add<Canvas>();
            var wall = SceneObject.Create("Wall");
            wall.Add<BoxCollider>();
            wall.Add<SpriteView>().Sprite = Sprite.FromTexture(Texture.White);
        }, host =>
        {
            Assert.Equal(0, Stage.RootCount);
            Assert.Null(Camera.Main);
            Assert.Empty(Physics2D.OverlapPointAll(Vector2.Zero));
            // Switched on before the step whose drawing is counted; a sprite left over from the
            // first host would add a command.
            host.BuildRenderList = true;
            host.Step();
            Assert.Equal(0, host.RenderList.CommandCount);
        }),
        ["screen size and its listeners"] = (_ =>
        {
            Screen.SetSize(100, 200);
            Screen.Resized += () => throw new InvalidOperationException("a listener of the run before");
        }, _ =>
        {
            Assert.Equal((540, 960), (Screen.Width, Screen.Height));
            // A listener that outlived its host would throw out of this call, which is why no
            // assert follows.
            Screen.SetSize(300, 300);
        }),
        ["input switched off"] = (_ => InputRouter.Enabled = false, _ => Assert.True(InputRouter.Enabled)),
        ["press under way"] = (host =>
        {
            host.Pointer.Position = new Vector2(270, 480);
            host.Pointer.Held = true;
            host.Step();
        }, host =>
        {
            Assert.False(Pointer.Held);
            // A held state carried over would turn into a release on this first step, as the new
            // host's pointer is up.
            host.Step();
            Assert.False(Pointer.PressedThisFrame || Pointer.ReleasedThisFrame);
        }),
        ["sorting layers"] = (_ => SortingLayers.Set("Sky", "Ground"),
            _ => Assert.Equal(new[] { "Background", "Default", "Foreground", "UI", "Mask" }, SortingLayers.Names)),
        ["text language"] = (_ => FontSet.ActiveLanguage = "Thai", _ => Assert.Equal("English", FontSet.ActiveLanguage)),
        ["font folder set by hand"] = (_ => FontLibrary.Directory = Path.Combine(Path.GetTempPath(), "no-fonts-here"), _ =>
        {
            Assert.NotEqual(Path.Combine(Path.GetTempPath(), "no-fonts-here"), FontLibrary.Directory);
            Assert.NotNull(FontLibrary.FindFace("Latin"));
        }),
        ["pixel reader"] = (_ => TexturePixels.Backend = _ => null, _ => Assert.Null(TexturePixels.Backend)),
    };

    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void WhatARunChangesIsGoneInTheNext(string name)
    {
        var (change, check) = Cases[name];
        // The first host is disposed at the end of this statement, before the second is built, so
        // the two do not overlap.
        using (var first = new HeadlessHost()) change(first);
        using var second = new HeadlessHost();
        check(second);
    }

    [Fact]
    public void RunsShareTheShippedFontTable()
    {
        FontFace latin;
        using (new HeadlessHost()) latin = FontLibrary.FindFace("Latin")!;
        using (new HeadlessHost())
        {
            // A folder set by hand and dropped again brings back the same faces, not a second reading of the files.
            FontLibrary.Directory = Path.GetTempPath();
            FontLibrary.Directory = null;
            Assert.Same(latin, FontLibrary.FindFace("Latin"));
        }
        using (new HeadlessHost()) Assert.Same(latin, FontLibrary.FindFace("Latin"));
    }
}
