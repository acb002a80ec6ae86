/*
 * Checks how TemplateAssetTag puts templates into the scene: reuse or remaking of an instance,
 * persistent instances, and direct instantiation under a parent. The constructor writes three
 * templates with TempContent and sets the static TemplateAssetTag.GameRoot, under which the placed
 * instances are counted.
 */
namespace Roomlight.Game.Tests;

public sealed class TemplateAssetTests : IDisposable
{
    private readonly GameHost _host = new();
    private readonly TempContent _content = new();
    private readonly SceneObject _gameRoot;

    public TemplateAssetTests()
    {
        _content.Template("t/prop", "Prop")
            .Template("t/fresh", "Fresh", forceReset: true)
            .Template("t/sound", "SoundPlayer")
            .Use();
        _gameRoot = SceneObject.Create("GameRoot");
        SceneObject.Create("UiRoot");
        TemplateAssetTag.GameRoot = _gameRoot.Transform;
    }

    public void Dispose()
    {
        // The host goes first, so the engine is shut down before the files it loads from are
        // deleted.
        _host.Dispose();
        _content.Dispose();
    }

    private Template Load(string key)
    {
        var h = Assets.LoadAsync<Template>(key);
        // One frame is enough for the load to finish; Result is read only after it.
        _host.Step();
        return h.Result!;
    }

    [Theory]
    [InlineData("t/prop", false)]
    [InlineData("t/fresh", true)]
    public void PlacingATemplateAgainReusesItsInstanceLastAmongSiblingsUnlessItMustBeMadeAnew(string key, bool remade)
    {
        var tag = TemplateAssetTag.Of(Load(key))!;
        Assert.Equal(remade, tag.ForceReset);
        tag.OnLoadToScene();
        var first = tag.instantiatedObject!;
        Assert.Equal(first.Name, key == "t/prop" ? "Prop" : "Fresh");
        // This sibling pushes the first instance to index 0, so finding the placed one at index 1
        // proves that it was moved or made last.
        SceneObject.Create("Later", _gameRoot);

        tag.OnLoadToScene();
        Assert.Equal(remade, !ReferenceEquals(first, tag.instantiatedObject));
        Assert.Equal(!remade, first.IsAlive);
        // Still two children: a remade instance replaces the old one rather than joining it.
        Assert.Equal(2, _gameRoot.ChildCount);
        Assert.Same(tag.instantiatedObject, _gameRoot.GetChild(1));

        tag.OnDestroyFromScene();
        Assert.Null(tag.instantiatedObject);
        Assert.Equal(new[] { "Later" }, _gameRoot.Children.Select(c => c.Name));
    }

    [Fact]
    public void APersistentTemplateGetsOneTopLevelInstanceThatScenesLeaveAlone()
    {
        var record = new TemplateAssetTag.TemplateAssetData { Key = "t/sound", Persistent = true };
        var scene = new SceneInfo { name = "Home", childAssetsKey = { "t/sound" } };
        var settings = new GameSetting();
        settings.TemplateAssets.Add(record);
        settings.SceneInfos.Add(scene);
        settings.Init();
        _host.Step(4);
        // Matching by prefix also catches a second copy with a suffix such as "(Clone)"; the next
        // check wants the bare name.
        var instance = Assert.Single(Stage.Roots, r => r.Name.StartsWith("SoundPlayer"));
        Assert.Equal("SoundPlayer", instance.Name);

        scene.Instantiate();
        scene.Destroy();
        Assert.True(instance.IsAlive);
        Assert.Equal(0, _gameRoot.ChildCount);
        Assert.Single(Stage.Roots, r => r.Name.StartsWith("SoundPlayer"));
    }

    [Fact]
    public void InstantiateAndCheckPlacesTheTemplateUnderTheParentAndHandsBackTheAskedComponent()
    {
        var template = Load("t/prop");
        var tag = TemplateAssetTag.InstantiateAndCheck<TemplateAssetTag>(template, _gameRoot.Transform);
        Assert.NotNull(tag);
        Assert.Same(_gameRoot, tag!.Owner.Parent);
        Assert.Equal("Prop(Clone)", tag.Owner.Name);
        // The template has no SpriteView, so the answer is null.
        Assert.Null(TemplateAssetTag.InstantiateAndCheck<SpriteView>(template, _gameRoot.Transform));
    }
}
