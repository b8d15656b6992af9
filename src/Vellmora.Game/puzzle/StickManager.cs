using System.Numerics;
using Vellmora.Engine;
using Vellmora.Game.Ui;

namespace Vellmora.Game.Puzzle;

/// <summary>A stick: its rings bottom first, whether it is closed, and its lid.</summary>
public sealed class StickManager : Component
{
    public List<HopManager> hops = new(4);

    /// <summary>Closed: the board in play says so; only a move's closing test closes a stick.</summary>
    public bool isDone => manager is { } m && m.play.IsClosed(indexStick);
    public bool isShowFinish;
    public int indexStick;
    public ParticleEffect? victoryEffect;
    public GameObject[] sticks = Array.Empty<GameObject>();
    public GameObject? lid;
    public float lidHeightFall = 4f;
    public float lidTimeFall = 0.35f;
    public Ease lidEaseFall = Ease.OutBounce;
    public GameManager? manager;

    /// <summary>The controller that laid this stick out (<see cref="GameManager.InitStick"/>); it owns the board in play.</summary>
    private GameManager Manager => manager ?? throw new InvalidOperationException("No puzzle controller: sticks are laid out by GameManager.InitStick");

    protected override void OnMouseDown() => Manager.OnStickClicked(this);

    public void Initialize(int countHop, int index)
    {
        isShowFinish = false;
        for (int i = 0; i < sticks.Length; i++) sticks[i].SetActive(i < countHop);
        if (lid is not null)
        {
            world.Tweens.Kill(lid.transform);
            var p = lid.transform.position;
            lid.transform.position = new Vector3(p.X, lidHeightFall, p.Z);
            lid.SetActive(false);
        }
        indexStick = index;
    }

    public void ResetForNextLevel()
    {
        var pool = world.Pool;
        for (int i = 0; i < hops.Count; i++) pool.Despawn(hops[i].gameObject);
        hops.Clear();
        if (lid is not null) world.Tweens.Kill(lid.transform);
        pool.Despawn(gameObject);
    }

    /// <summary>Sends the rings back to the pool but keeps the list, which the caller refills at once.</summary>
    public void DisableAllHop()
    {
        var pool = world.Pool;
        for (int i = 0; i < hops.Count; i++) pool.Despawn(hops[i].gameObject);
    }

    /// <summary>
    /// Height of the top ring: three rings give 2 × distanceHop, while an empty stick gives one
    /// spacing below zero.
    /// </summary>
    public Vector3 GetLastPosition()
    {
        var p = transform.position;
        return new Vector3(p.X, Manager.config.distanceHop * (hops.Count - 1), p.Z);
    }

    public int GetCountSameColor() => Manager.play.Board.TopRun(indexStick);

    public int GetCountEmptyHop() => Manager.play.Board.Room(indexStick);

    /// <summary>The closing test, which closes a full single-coloured stick in the board in play.</summary>
    public bool CheckEndStick() => Manager.play.TryClose(indexStick);

    public bool CanShowFinish() => isDone && !isShowFinish;

    /// <summary>Closed already in the board in play when it is laid out again: the lid sits where its fall ends, with no show.</summary>
    public void ShowClosed()
    {
        isShowFinish = true;
        if (lid is null) return;
        world.Tweens.Kill(lid.transform);
        lid.SetActive(true);
        var p = lid.transform.position;
        lid.transform.position = new Vector3(p.X, Manager.config.distanceHop * hops.Count - 0.23f, p.Z);
    }

    public void ActionWhenDoneShow()
    {
        manager?.sound?.PlayStickFinish();
        isShowFinish = true;
        victoryEffect?.Play();
        if (lid is null) return;
        lid.SetActive(true);
        float y = Manager.config.distanceHop * hops.Count - 0.23f;
        world.Tweens.MoveY(lid.transform, y, lidTimeFall).SetEase(lidEaseFall);
    }
}
