using R3;

/// <summary>
/// The overlay's transition picture: it covers the world while the overlay changes what it shows, and fades off
/// once the new view stands. One fade runs at a time.
/// </summary>
internal sealed class OverlayMask(LevelSubRootScript overlay)
{
    /// <summary>The fade running now, if any.</summary>
    public Tween? Tween;

    private Image? Picture => overlay.mask;

    /// <summary>Back to idle: the fade stops and the picture covers the world at full alpha, for whatever shows next.</summary>
    public void Reset()
    {
        Tween?.Kill();
        Tween = null;
        if (Picture is not { } m) return;
        m.Owner.SetActive(true);
        m.Color = m.Color with { A = 1f };
    }

    /// <summary>Keeps the picture drawn above the close-up views.</summary>
    public void KeepOnTop() => Picture?.Transform.SetLastSibling();

    public void Hide() => Picture?.Owner.SetActive(false);

    /// <summary>A close-up has opened: the picture fades off over 0.3 s, or goes at once.</summary>
    public void RevealOpenedView(bool fade)
    {
        if (Picture is not { } m) return;
        if (fade) Tween = Tweens.Fade(m, 0f, 0.3f).Ease(Ease.Linear).OnComplete(() => m.Owner.SetActive(false));
        else m.Owner.SetActive(false);
    }

    /// <summary>A close-up closes: the picture fades off over 0.5 s, then <paramref name="hidden"/> runs; at once without a picture.</summary>
    public void FadeOffThen(Action hidden)
    {
        Tween?.Kill();
        if (Picture is not { } m)
        {
            hidden();
            return;
        }
        Tween = Tweens.Fade(m, 0f, 0.5f).Ease(Ease.Linear).OnComplete(() =>
        {
            m.Owner.SetActive(false);
            hidden();
        });
    }

    /// <summary>
    /// The player walked away from a close-up: the picture covers the view over 0.3 s, <paramref name="covered"/>
    /// runs, and the picture clears again so the world shows; without a picture only <paramref name="covered"/> runs.
    /// </summary>
    public void CoverThenClear(Action covered)
    {
        if (Picture is not { } m)
        {
            covered();
            return;
        }
        m.Owner.SetActive(true);
        Tween = Tweens.Fade(m, 1f, 0.3f).OnComplete(() =>
        {
            covered();
            // The mask covered the view while it went; with the view hidden it clears, so the world shows again.
            Tween = Tweens.Fade(m, 0f, 0.3f).Ease(Ease.Linear).OnComplete(() => m.Owner.SetActive(false));
        });
    }

    /// <summary>A dialog begins: the picture fades off over 0.2 s.</summary>
    public void FadeForDialog()
    {
        if (Picture is { } m) Tween = Tweens.Fade(m, 0f, 0.2f);
    }

    public void Kill() => Tween?.Kill();
}
