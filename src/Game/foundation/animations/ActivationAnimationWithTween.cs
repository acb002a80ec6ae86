/// <summary>Shows and hides by playing the tweens placed on <see cref="targetController"/> with the ids "open" and "close".</summary>
public class ActivationAnimationWithTween : ActivationAnimationControllerBase
{
    public const string OpenId = "open";
    public const string CloseId = "close";

    public SceneObject? targetController;
    public TweenComponent? anim;
    public float openMaxTime;
    public float closeMaxTime;

    private List<TweenComponent> _tweens = new();

    public override void Initialize()
    {
        if (targetController == null)
        {
            Log.Error($"{Owner.Path}: ActivationAnimationWithTween has no targetController; it shows and hides at once");
            return;
        }
        _tweens = targetController.GetAll<TweenComponent>();
        anim = _tweens.Count > 0 ? _tweens[0] : null;
        openMaxTime = LongestOf(OpenId);
        closeMaxTime = LongestOf(CloseId);
    }

    private float LongestOf(string id)
    {
        var longest = 0f;
        foreach (var t in _tweens)
            // One pass of each tween: a looping one runs on after the show or hide counts as done.
            if (t.Id == id) longest = Math.Max(longest, t.Delay + t.Duration);
        return longest;
    }

    public override Observable<Unit> SetActive(bool active) => Observable.Create<Unit>(observer =>
    {
        var self = this;
        var request = self.BeginRequest();
        if (active)
        {
            self.Owner.SetActive(true);
            self.Play(OpenId);
            return CompleteAfter(observer, self.openMaxTime);
        }
        self.Play(CloseId);
        return CompleteAfter(observer, self.closeMaxTime, () => self.DeactivateIfLatest(request));
    });

    private void Play(string id)
    {
        foreach (var t in _tweens)
            if (t.Id == id && t.IsAlive) t.Restart();
    }
}
