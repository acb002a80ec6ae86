/// <summary>
/// What the settings row asks of the story-choice game: whether one of its levels runs, and how to leave or restart
/// it. The mini-games answer it; until they exist the answer says none runs, so the row serves the levels.
/// </summary>
[GameContract]
public interface IStoryChoiceLevel
{
    bool isPlaying { get; }
    void ExitLevel();
    void RestartLevel(bool isFail, bool restart);
}
