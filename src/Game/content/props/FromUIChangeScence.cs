/// <summary>The four quarters of one picture in a room.</summary>
public sealed class ChangeSpriteByUI : Component
{
    public SpriteView? m_rightup, m_rightdown, m_leftup, m_leftdown;
}

/// <summary>
/// The room's picture that mirrors a block-swap puzzle: the puzzle chooses the sun or the moon picture, then each
/// swap of two of its blocks swaps the same two quarters here. The puzzle finds it through <see cref="Instance"/>.
/// </summary>
public sealed class FromUIChangeScence : ComponentInit
{
    private sealed class State
    {
        public FromUIChangeScence? Instance;
    }

    /// <summary>The last one set up in the scene; cleared when it goes.</summary>
    public static FromUIChangeScence? Instance
    {
        get => GameSession.Of<State>().Instance;
        private set => GameSession.Of<State>().Instance = value;
    }

    /// <summary>The quarters in use: right-up, right-down, left-up, left-down of the chosen picture.</summary>
    public List<SpriteView?> sprlist = new();
    /// <summary>The moon picture and the sun picture.</summary>
    public ChangeSpriteByUI? csbu_m, csbu_s;

    public override void Initialize() => Instance = this;

    /// <summary>Chooses the picture whose quarters later swaps exchange.</summary>
    public void ChangeCompleteType(bool issun)
    {
        var picture = issun ? csbu_s : csbu_m;
        if (picture == null)
        {
            Log.Error($"{Owner.Path} ({nameof(FromUIChangeScence)}): {(issun ? nameof(csbu_s) : nameof(csbu_m))} is empty; the picture stays as it is");
            return;
        }
        sprlist = [picture.m_rightup, picture.m_rightdown, picture.m_leftup, picture.m_leftdown];
    }

    /// <summary>Swaps the sprites of quarters <paramref name="star"/> and <paramref name="end"/> of the chosen picture.</summary>
    public void changecontorller(int star, int end)
    {
        if (sprlist.Count == 0)
        {
            Log.Warn($"{Owner.Path} ({nameof(FromUIChangeScence)}): swap of quarters {star} and {end} before a picture was chosen ({nameof(ChangeCompleteType)}); ignored");
            return;
        }
        if (star < 0 || star >= sprlist.Count || end < 0 || end >= sprlist.Count)
        {
            Log.Error($"{Owner.Path} ({nameof(FromUIChangeScence)}): swap of quarters {star} and {end}: quarters are 0 to {sprlist.Count - 1}; ignored");
            return;
        }
        SpriteView? a = sprlist[star], b = sprlist[end];
        if (a == null || b == null)
        {
            Log.Error($"{Owner.Path} ({nameof(FromUIChangeScence)}): quarter {(a == null ? star : end)} of the chosen picture is empty; swap ignored");
            return;
        }
        (a.Sprite, b.Sprite) = (b.Sprite, a.Sprite);
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}
