namespace Vellmora.Game.Platform;

/// <summary>The reward a rewarded advert reports as earned; the game grants its own reward instead.</summary>
public sealed class AdReward
{
    public AdReward(string label, int amount)
    {
        Label = label;
        Amount = amount;
    }

    public string Label { get; }

    public int Amount { get; }
}
