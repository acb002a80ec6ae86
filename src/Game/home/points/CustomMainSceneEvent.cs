namespace MainScenePointEvents;

/// <summary>What a home point event does at each tap once the player stands there.</summary>
public class CustomMainSceneEvent : Component
{
    public CallbackList doEventAction = new();

    /// <summary>Prepares; runs at every tap of the point.</summary>
    public virtual void InitCustomEvent() { }

    /// <summary>Runs step <paramref name="eventIndex"/>; true when the step ran, so the point counts it.</summary>
    public virtual bool DoCustomEvent(int eventIndex) => true;

    /// <summary>Undoes what is shown, as the player walks away.</summary>
    public virtual void ResetCustomEvent() { }
}
