using System.Collections;
using Vellmora.Engine;
using Vellmora.Game.Platform;

namespace Vellmora.Game.Ui;

/// <summary>
/// The rate-this-game popup: five stars. Five of them send the player to the store page and mark the
/// game as rated, which ends the prompts; fewer only close the popup.
/// </summary>
public sealed class RateGame : Component
{
    public const string RATED = "rated";
    public const int StarCount = 5;

    /// <summary>How long the chosen stars stay on show before the popup acts.</summary>
    public const float RatingSeconds = 0.5f;

    /// <summary>
    /// The registered component, for callers outside the game (tests, tools); the game's own parts are
    /// handed theirs by the scene assembly.
    /// </summary>
#pragma warning disable RS0030 // the one ambient read, kept for outside callers
    public static RateGame? instance => World.Current.GetInstance<RateGame>();
#pragma warning restore RS0030

    /// <summary>The stars, left to right.</summary>
    public UiImage[] star = Array.Empty<UiImage>();
    public UiPicture starGold;
    public UiPicture starFail;

    /// <summary>The popup's visible body.</summary>
    public GameObject? main;

    /// <summary>The game screen's owner of what is on show; the popup outlives a game scene, so each one hands its own.</summary>
    public ScreenStack? screens;

    /// <summary>Injected by the scene assembly.</summary>
    public IPreferences preferences = null!;
    public IStorePage storePage = null!;

    protected override void Awake()
    {
        Injected.Require(this, preferences, nameof(preferences));
        Injected.Require(this, storePage, nameof(storePage));
        if (world.RegisterFirst(this)) world.DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        world.Unregister(this);
    }

    protected override void OnEnable() => ShowStars(0);

    public void ShowRating()
    {
        // The component stays enabled between prompts, so the stars of a rating given the last time
        // would otherwise still be filled when the popup comes back.
        ShowStars(0);
        screens?.Open(Popup.Rating);
    }

    public void ClosePopUp() => screens?.Close(Popup.Rating);

    /// <summary>The k-th star from the left passes k.</summary>
    public void ButtonStar(int index)
    {
        ShowStars(index);
        StartCoroutine(OpenRateGame(index));
    }

    private IEnumerator OpenRateGame(int index)
    {
        yield return new WaitForSeconds(RatingSeconds);
        if (index == StarCount)
        {
            storePage.OpenAppPage();
            preferences.SetInt(RATED, 1);
        }
        ClosePopUp();
    }

    /// <summary>Stars 1 to <paramref name="filled"/> gold, the rest empty.</summary>
    private void ShowStars(int filled)
    {
        for (int i = 0; i < star.Length; i++)
            if (star[i] is { } image) (i < filled ? starGold : starFail).ApplyTo(image);
    }
}
