using System.Numerics;

/// <summary>
/// Makes each kind of effect once, from the templates in the settings' effect data, and starts it. The reward
/// effect is made as soon as the settings are there.
/// </summary>
public sealed class EffecterManager : Component
{
    private sealed class State
    {
        public EffecterManager? Instance;
    }

    private static State S => GameSession.Of<State>();

    public static EffecterManager? Instance { get => S.Instance; set => S.Instance = value; }

    public List<EffecterBase> effecters = new();
    /// <summary>Parents of the effects, by <see cref="EffectRoot"/>: the UI root (with a canvas), the sprite root.</summary>
    public Transform[] effectRoots = [];

    private Action? _onSettings;

    protected override void OnCreated()
    {
        Instance = this;
        effecters = new List<EffecterBase>();
        var canvas = effectRoots.Length > 0 ? effectRoots[0]?.Owner.Get<Canvas>() : null;
        if (canvas != null) canvas.Camera = Camera.Main;
        else Log.Error($"{Owner.Path}: EffecterManager needs a canvas on effectRoots[0]");
        // The manager may come up with the first scene, before the settings that list its templates.
        if (GameSetting.Main != null) MakeRewardEffect();
        else GameSetting.Initialized += _onSettings = MakeRewardEffect;
    }

    protected override void OnDestroyed()
    {
        GameSetting.Initialized -= _onSettings;
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    private void MakeRewardEffect()
    {
        GameSetting.Initialized -= _onSettings;
        _onSettings = null;
        if (IsAlive) Find<GetItemEffect>();
    }

    /// <summary>
    /// Starts an effect of exactly type <typeparamref name="T"/>, making it first when needed. The stream is cold;
    /// it fails when there is no manager or no template for the type.
    /// </summary>
    public static Observable<Unit> ShowEffect<T>(Vector3 spawnPosi, params object[] customData) where T : EffecterBase
    {
        var manager = Instance;
        if (manager == null || !manager.IsAlive)
            return Observable.Throw<Unit>(new InvalidOperationException($"EffecterManager: no effect manager in the scene to show {typeof(T).Name}"));
        var effect = manager.Find<T>();
        if (effect == null)
            return Observable.Throw<Unit>(new InvalidOperationException($"EffecterManager: the settings' effect data has no template for {typeof(T).Name}"));
        return effect.Show(spawnPosi, customData ?? []);
    }

    private T? Find<T>() where T : EffecterBase
    {
        foreach (var e in effecters)
            if (e != null && e.IsAlive && e.GetType() == typeof(T)) return (T)e;
        var template = GameSetting.Main?.Effect?.GetEffect<T>();
        if (template == null)
        {
            Log.Error($"{Owner.Path}: the settings' effect data has no template for {typeof(T).Name}");
            return null;
        }
        var instance = Templates.Instantiate(template, Owner);
        var made = instance.Get<T>();
        if (made == null)
        {
            Log.Error($"{Owner.Path}: template \"{template.Key}\" made no {typeof(T).Name}");
            instance.Destroy();
            return null;
        }
        var index = (int)made.RootType;
        var parent = index >= 0 && index < effectRoots.Length ? effectRoots[index] : null;
        if (parent == null) Log.Error($"{Owner.Path}: no effect root for {made.RootType}; {typeof(T).Name} stays under the manager");
        else instance.SetParent(parent.Owner, keepWorld: false);
        effecters.Add(made);
        return made;
    }
}
