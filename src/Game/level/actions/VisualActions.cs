using R3;

/// <summary>Shows and hides objects, through their show/hide animations where they have one.</summary>
public sealed class ActivationAction : NodeCompleteAction
{
    public List<SceneObject> ActivateGos = new();
    public List<SceneObject> DeactivateGos = new();

    public override void OnComplete()
    {
        List<Observable<Unit>>? waits = null;
        Switch(ActivateGos, true, ref waits);
        Switch(DeactivateGos, false, ref waits);
        if (waits == null) { FinishActing = true; return; }
        var finish = RunFinisher();
        // A failed animation still counts as ended, so the node's run is not held.
        Streams.WhenAll(waits.ToArray()).Subscribe(finish, static (_, _) => { }, static (_, f) => f()).AddTo(this);
    }

    private void Switch(List<SceneObject> objects, bool active, ref List<Observable<Unit>>? waits)
    {
        foreach (var o in objects)
        {
            if (o == null || !o.IsAlive)
            {
                Log.Warn($"{Owner.Path}: ActivationAction has a missing object in its {(active ? "ActivateGos" : "DeactivateGos")}");
                continue;
            }
            var anim = o.Get<ActivationAnimationControllerBase>();
            if (anim != null) (waits ??= new()).Add(anim.SetActive(active));
            else o.SetActive(active);
        }
    }
}

/// <summary>
/// A picture story: a tap anywhere opens it at its first picture with the dialog up; each run turns one picture
/// and the last picture reveals the target.
/// </summary>
public sealed class ChangeImageAction : NodeCompleteAction
{
    public Image? imageChange;
    public SceneObject? target;
    public SceneObject? dialog;
    public List<Sprite?> sprites = new();
    public int index;
    public bool isOk;

    protected override void OnUpdate()
    {
        if (isOk || !Pointer.ReleasedThisFrame) return;
        index = 0;
        Show(0);
        dialog?.SetActive(true);
    }

    public override void OnComplete()
    {
        index++;
        if (!isOk && index < sprites.Count)
        {
            dialog?.SetActive(false);
            Show(index);
            if (index == sprites.Count - 1)
            {
                target?.SetActive(true);
                isOk = true;
            }
        }
        FinishActing = true;
    }

    private void Show(int i)
    {
        if (imageChange != null && i < sprites.Count) imageChange.Sprite = sprites[i];
    }
}

/// <summary>Puts one sprite on an object's renderer and image; no sprite clears them.</summary>
public sealed class ChangeSprite : NodeCompleteAction
{
    public SceneObject? targettf;
    public Sprite? targetspr;

    public override void OnComplete()
    {
        if (targettf != null)
        {
            if (targettf.Get<SpriteView>() is { } view) view.Sprite = targetspr;
            if (targettf.Get<Image>() is { } image) image.Sprite = targetspr;
        }
        FinishActing = true;
    }
}

/// <summary>Steps the image on its own object through a ring of sprites, one per run.</summary>
public sealed class SpriteSwitchAction : NodeCompleteAction
{
    public List<Sprite?> sprites = new();
    public int startIndex;
    public int currentIndex = -1;

    public override void OnComplete()
    {
        if (sprites.Count > 0)
        {
            if (currentIndex == -1) currentIndex = startIndex;
            currentIndex = currentIndex + 1 >= sprites.Count ? 0 : currentIndex + 1;
            Show();
        }
        FinishActing = true;
    }

    public void SetIndex(int index)
    {
        if (index < 0 || index >= sprites.Count) return;
        currentIndex = index;
        Show();
    }

    private void Show()
    {
        var image = Get<Image>();
        if (image == null) return;
        image.Sprite = sprites[currentIndex];
        image.SetNativeSize();
    }
}

/// <summary>Shows or hides the player's named mask; the message is the action itself.</summary>
public sealed class SpriteActiveAction : NodeCompleteAction
{
    public string _name = "";
    public bool active;

    public override void OnComplete()
    {
        MessageBus.Publish(this);
        FinishActing = true;
    }
}

/// <summary>Draws an object above its siblings.</summary>
public sealed class Putimgfround : NodeCompleteAction
{
    public Transform? tf;

    public override void OnComplete()
    {
        tf?.SetLastSibling();
        FinishActing = true;
    }
}
