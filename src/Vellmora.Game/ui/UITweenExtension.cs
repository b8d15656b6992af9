/*
 * Finds a panel slide by its type in a table of entries and plays it on the panel's anchored
 * position, with that entry's ease and time.
 */
using System.Numerics;
using Vellmora.Engine;

namespace Vellmora.Game.Ui;

public enum TypeUIMoveTween
{
    SettingPopUp,
    Customize,
    SettingButton,
}

/// <summary>One panel slide: where the panel starts, where it ends, how and how fast.</summary>
public sealed class UIMoveTween
{
    public TypeUIMoveTween type;
    public RectElement? targetUI;
    public Vector2 from;
    public Vector2 end;
    public Ease ease = Ease.OutBack;
    public float time = 0.35f;
}

/// <summary>Slides panels in by type, from the table the scene gives.</summary>
public sealed class UITweenExtension : Component
{
    public UIMoveTween[] uis = Array.Empty<UIMoveTween>();
    public UIMoveTween? curUI;

    protected override void Awake()
    {
        world.RegisterFirst(this);
    }

    protected override void OnDestroy()
    {
        world.Unregister(this);
    }

    public void DoAnchorPos(TypeUIMoveTween type, Action? action)
    {
        // Cleared first, so a type with no entry leaves null here and not the previous slide; of
        // entries sharing a type, the first wins.
        curUI = null;
        for (int i = 0; i < uis.Length; i++)
        {
            if (uis[i].type != type) continue;
            curUI = uis[i];
            break;
        }
        // With no entry or no target, action is not called.
        if (curUI?.targetUI is not { } rect) return;
        world.Tweens.Kill(rect.transform);
        // Back to the start, so a repeated call replays the whole slide.
        rect.anchoredPosition = curUI.from;
        var tween = world.Tweens.AnchorPos(rect, curUI.end, curUI.time).SetEase(curUI.ease);
        if (action is not null) tween.OnComplete(action);
    }
}
