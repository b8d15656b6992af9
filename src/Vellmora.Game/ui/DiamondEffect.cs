using System.Collections;
using System.Numerics;
using Vellmora.Engine;

namespace Vellmora.Game.Ui;

/// <summary>
/// The gem flight: ten gem images pop up around a point, shake, and fly one by one to the gem counter,
/// each counted in on arrival. A level reward counts one gem per image; other rewards gem / 10.
/// </summary>
public sealed class DiamondEffect : Component
{
    /// <summary>The game screen whose counters the gems land on, and the scene's sounds; handed in by the scene assembly.</summary>
    public UIManager? ui;
    public SoundManager? sound;

    public RectElement[] star = Array.Empty<RectElement>();
    public RectElement? end;
    public RectElement? animDiamond;
    public float timeMove = 0.55f;
    public float timeScale = 0.45f;
    public Ease easeScale = Ease.OutQuad;
    public Ease easeMove = Ease.InOutSine;
    public Vector2 cache;
    public Vector2 xRan = new(-240, 240);
    public Vector2 yRan = new(-170, 170);
    public float timeDelay = 0.06f;
    public float strength = 0.6f;
    public WaitForSeconds? waitFor;

    /// <summary>What each image carries on its way; kept per image so arrivals need no closures.</summary>
    private Flight[] flights = Array.Empty<Flight>();

    private sealed class Flight
    {
        public DiamondEffect owner = null!;
        public RectElement image = null!;
        public bool nextLevel;
        public int gemTurn;
    }

    public int flightsStarted { get; private set; }

    protected override void Start()
    {
        if (star.Length > 0) cache = star[0].anchoredPosition;
        waitFor = new WaitForSeconds(timeDelay);
        flights = new Flight[star.Length];
        for (int i = 0; i < star.Length; i++)
        {
            flights[i] = new Flight { owner = this, image = star[i] };
            star[i].gameObject.SetActive(false);
        }
    }

    public void StartFlyDiamond(int gem, bool nextLevel)
    {
        flightsStarted++;
        StartCoroutine(FlyDiamond(gem, nextLevel));
    }

    private IEnumerator FlyDiamond(int gem, bool nextLevel)
    {
        int gemTurn = gem / 10;
        for (int i = 0; i < star.Length; i++)
        {
            var image = star[i];
            var flight = flights[i];
            // A gem of an earlier flight still on its way is counted in now, with that flight's own
            // worth, before its image is reused; dropping it would lose the player's gems.
            world.Tweens.Complete(image.transform);
            flight.nextLevel = nextLevel;
            flight.gemTurn = gemTurn;
            image.gameObject.SetActive(true);
            image.transform.localScale = Vector3.One;
            image.anchoredPosition = new Vector2(
                cache.X + world.Random.Range(xRan.X, xRan.Y),
                cache.Y + world.Random.Range(yRan.X, yRan.Y));
            world.Tweens.ShakeScale(image.transform, timeScale, new Vector3(strength, strength, 0), 10)
                .OnComplete(ShakeDone, flight);
            yield return waitFor;
        }
    }

    private static readonly Action<object?> ShakeDone = ShakeDoneStep;

    private static void ShakeDoneStep(object? state)
    {
        var f = (Flight)state!;
        var target = f.owner.EndPoint();
        f.owner.world.Tweens.AnchorPos(f.image, target, f.owner.timeMove).SetEase(f.owner.easeMove).OnComplete(Arrived, f);
    }

    private static readonly Action<object?> Arrived = ArrivedStep;

    private static void ArrivedStep(object? state)
    {
        var f = (Flight)state!;
        var owner = f.owner;
        if (owner.animDiamond is not null)
        {
            owner.world.Tweens.Kill(owner.animDiamond.transform);
            owner.animDiamond.transform.localScale = Vector3.One;
            owner.world.Tweens.ShakeScale(owner.animDiamond.transform, 0.25f, new Vector3(0.3f, 0.3f, 0), 4);
        }
        var ui = owner.ui;
        if (f.nextLevel) ui?.SetTextDiamondEffect();
        else ui?.SetTextAddDiamondEffect(f.gemTurn);
        owner.sound?.PlayCoin();
        f.image.gameObject.SetActive(false);
    }

    /// <summary>The counter icon's centre in the coordinates the gem images are placed in.</summary>
    private Vector2 EndPoint()
    {
        if (end is null || star.Length == 0) return cache;
        var parent = star[0].transform.parent?.gameObject.GetComponent<RectElement>();
        var target = end.GetRect().Center;
        if (parent is null) return target;
        var p = parent.GetRect();
        return target - p.Center;
    }
}
