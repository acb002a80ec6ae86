/*
 * Exercises the contracts of GameSession, through which one subsystem asks for an interface that
 * another part has answered. Building a GameHost leaves a composed session behind, which the first
 * and last tests use; the two in the middle call GameSession.Begin to put a bare session in its
 * place. The session is reached through statics, so each test gets its own host and disposes it
 * afterwards.
 */
namespace Roomlight.Game.Tests.Architecture;

/// <summary>The subsystems ask each other through marked contracts that the composition answers at start-up.</summary>
public sealed class ContractTests : IDisposable
{
    private readonly GameHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void TheShippedGameAnswersEveryContractAndStartsWithoutAnError()
    {
        Assert.Empty(GameSession.Current.Unanswered(typeof(GameSetting).Assembly));
        Assert.True(GameSession.Current.Composed);
        Assert.True(ContentBoot.Start(ContentBoot.DefaultScene, typeof(GameSetting).Assembly));
        Assert.True(_host.Engine.StepUntil(() => ContentBoot.Root != null, 10));
        _host.StepSeconds(6.1);
        Assert.True(_host.Engine.TapObject(ContentBoot.Root!.Find("Canvas/StartPanel")!));
        Assert.True(_host.Engine.StepUntil(() => SceneManagementSystem.CurrentScene?.name == "MangaScene", 120));
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void AContractWithNoAnswerIsNamedAtStartUpAndWhenAsked()
    {
        var session = GameSession.Begin();
        // One contract is answered and the rest are left open, so Seal must return false and name
        // IFirstScreenRoute while staying silent about IGameStartupHooks.
        session.Answer<IGameStartupHooks>(new NoHooks());

        Assert.False(session.Seal());
        Assert.Contains(_host.Errors, e => e.Contains(nameof(IFirstScreenRoute)) && e.Contains("no answer"));
        Assert.DoesNotContain(_host.Errors, e => e.Contains(nameof(IGameStartupHooks)));
        var asked = Assert.Throws<InvalidOperationException>(() => GameSession.Contract<IPlayingLevel>());
        Assert.Contains(nameof(IPlayingLevel), asked.Message);
    }

    [Fact]
    public void TheFirstSceneInASessionNobodyComposedSaysSoAndRegistersNoHooks()
    {
        // Begin alone gives a session without answers. The scene still starts, but an error
        // reports it, and the null save path shows that the startup hooks did not run.
        GameSession.Begin();
        Assert.True(ContentBoot.Start(ContentBoot.DefaultScene, typeof(GameSetting).Assembly));
        Assert.True(_host.Engine.StepUntil(() => ContentBoot.Root != null, 10));
        _host.Step(3);
        Assert.Contains(_host.Errors, e => e.Contains("did not compose"));
        Assert.Null(SaveHandler.FilePath);
    }

    [Fact]
    public void ANewSessionStartsFromNothingTheOldOneHeld()
    {
        GameSession.Current.Answer<IPlayingLevel>(new FixedLevel());
        var before = GameSession.Of<Marker>();
        before.Touched = true;
        GameStartup.Begin();
        Assert.False(GameSession.Of<Marker>().Touched);
        // FixedLevel would answer 7, so null proves that the new session gives its own answer.
        Assert.Null(GameSession.Contract<IPlayingLevel>().CurrentLevelIndex);
    }

    private sealed class NoHooks : IGameStartupHooks
    {
        public void Register() { }
    }

    private sealed class FixedLevel : IPlayingLevel
    {
        public int? CurrentLevelIndex => 7;
    }

    private sealed class Marker
    {
        public bool Touched;
    }
}
