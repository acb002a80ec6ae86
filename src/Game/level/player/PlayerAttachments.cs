using R3;

/// <summary>A sprite worn by the player, switched by name from nodes and kept in the level's data.</summary>
public sealed class PlayerMask : ComponentInit
{
    public string _name = "";
    public bool defalutvalue;
    public string ID = "";
    public SaveObject<bool>? so;

    public override void Initialize()
    {
        so = new SaveObject<bool>(ID, defalutvalue, false, 0);
        var player = Stage.FindWithTag(TriggerSenders.PlayerTag);
        if (player == null) Log.Error($"{Owner.Path}: {nameof(PlayerMask)} found no object tagged Player; it stays where it is");
        else
        {
            Owner.SetParent(player, false);
            Transform.LocalPosition = System.Numerics.Vector3.Zero;
        }
        var sprite = Get<SpriteView>();
        if (sprite == null)
        {
            Log.Error($"{Owner.Path}: {nameof(PlayerMask)} has no sprite to show");
            return;
        }
        sprite.Enabled = so.value;
        MessageBus.Receive<SpriteActiveAction>()
            .Where(this, static (m, mask) => m._name == mask._name)
            .Subscribe(sprite, static (m, s) => { if (s.IsAlive) s.Enabled = m.active; })
            .AddTo(this);
        var seen = sprite.Enabled;
        var saved = so;
        FrameWatch.Start(this, () =>
        {
            if (!sprite.IsAlive || sprite.Enabled == seen) return;
            seen = sprite.Enabled;
            saved.SetValue(seen, true);
        });
    }
}

/// <summary>Moves the player under another object and back, for scenes where the player rides along with something.</summary>
public sealed class SetPlayerParent : ComponentInit
{
    public SceneObject? player;
    public Transform? originparent;
    public Transform? set2parent;

    public override void Initialize()
    {
        set2parent ??= Transform;
        player = Stage.FindWithTag(TriggerSenders.PlayerTag);
        if (player == null)
        {
            Log.Error($"{Owner.Path}: {nameof(SetPlayerParent)} found no object tagged Player");
            return;
        }
        // The first parent recorded stays: a second carrier must not take the player's true home for its own.
        RecordOrigin.Instance.addobj(player, player.Parent);
        originparent = RecordOrigin.Instance.getvalue(player)?.Transform;
    }

    public void SetParent(bool reset)
    {
        if (player is not { IsAlive: true })
        {
            Log.Warn($"{Owner?.Path}: {nameof(SetPlayerParent)} has no player to move");
            return;
        }
        var to = reset ? originparent : set2parent;
        player.SetParent(to is { Owner.IsAlive: true } ? to.Owner : null);
    }
}

/// <summary>The parent each player object had when it was first moved, for the whole run.</summary>
public sealed class RecordOrigin
{
    public static RecordOrigin Instance => GameSession.Of<RecordOrigin>();

    public readonly Dictionary<SceneObject, SceneObject?> recdic = new();

    public void addobj(SceneObject key, SceneObject? value) => recdic.TryAdd(key, value);

    public SceneObject? getvalue(SceneObject key) => recdic.TryGetValue(key, out var v) ? v : null;
}
