using Vellmora.Engine;

namespace Vellmora.Game.Ui;

/// <summary>The rating prompt's entry point; the popup itself comes with the rating work.</summary>
public sealed class RateGame : Component
{
    public static RateGame? instance
    {
        get => World.Current.GetInstance<RateGame>();
        set => World.Current.SetInstance(value);
    }

    public int timesShown { get; private set; }

    protected override void Awake()
    {
        if (instance is null)
        {
            instance = this;
            world.DontDestroyOnLoad(gameObject);
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void ShowRating()
    {
        timesShown++;
        world.Log.Info("Rating prompt");
    }
}
