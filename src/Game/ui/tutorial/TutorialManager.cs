/// <summary>
/// The tutorial overlay's manager. Until the overlay itself is built nothing ever creates one, so panels that
/// hide or prepare themselves for a step read false.
/// </summary>
public partial class TutorialManager : Component
{
    public static bool TutorialShowing => GameSession.Of<State>().Showing;

    public sealed class State
    {
        public bool Showing;
    }
}
