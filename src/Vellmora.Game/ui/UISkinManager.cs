using System.Collections;
using System.Globalization;
using Vellmora.Engine;
using Vellmora.Game.Ads;
using Vellmora.Game.Analytics;
using Vellmora.Game.Data;
using Vellmora.Game.Puzzle;

namespace Vellmora.Game.Ui;

/// <summary>
/// The ring-skin shop: three pages of nine skins, a paid random unlock per page with a short highlight
/// run over the candidates, free choice among unlocked skins, and gems for a rewarded advert. While
/// the shop is shown the board ignores clicks.
/// </summary>
public sealed class UISkinManager : Component
{
    public const int SlotsPerPage = 9;
    public const int PageCount = 3;

    public Database? database;

    /// <summary>The run's advert controller; handed in by the scene assembly.</summary>
    public AdsManager? ads;

    /// <summary>The board, whose rings take a new skin and which ignores clicks while the shop is shown.</summary>
    public GameManager? manager;

    /// <summary>The game screen, whose gem counter follows the shop's spending.</summary>
    public UIManager? ui;

    /// <summary>Where this part's reports go; handed in by the scene assembly.</summary>
    public Reports reports = null!;

    public UiText? textTypeHop;
    public UiImage? imgTypeHop;
    public UiText? textDiamondUnlock;
    public GameObject? imgNextLeft;
    public GameObject? imgNextRight;
    public UiImage[] imgDotPage = Array.Empty<UiImage>();
    public SkinHop[] hopSkins = Array.Empty<SkinHop>();
    public string[] spriteTypeHop = Array.Empty<string>();
    public string spriteLock = "";
    public string spriteLockRandom = "";
    public string spriteSelected = "";
    public string spriteUnSelelect = "";
    public Color colorPageUnSelect = new(0.5f, 0.5f, 0.5f);
    public int rewardDiamond;
    public float timeWait = 0.1f;
    public UiGroup? canAction;
    public string[] nameTypeHop = Array.Empty<string>();
    public int[] priceTypeHop = Array.Empty<int>();
    /// <summary>
    /// Page shown, counted from 0; it also indexes the titles, pictures and prices, so those arrays
    /// must follow page order.
    /// </summary>
    public int curType;
    public WaitForSeconds? waitForSeconds;
    /// <summary>
    /// Filled by ButtonUnlockRandom and read by SetImgRandom across its waits, so its contents must
    /// stay put until the run ends.
    /// </summary>
    public readonly List<int> listRandom = new();

    /// <summary>How long the winner stays highlighted before the page shows it unlocked.</summary>
    public const float WinnerHoldSeconds = 1f;

    private WaitForSeconds? waitWinner;
    /// <summary>
    /// False until Start has fetched the database, so an OnEnable that comes earlier leaves the
    /// first draw to Start.
    /// </summary>
    private bool started;

    /// <summary>"skins/1" … "skins/27", made once.</summary>
    private static readonly string[] SkinSprites = MakeSkinSprites();

    private static string[] MakeSkinSprites()
    {
        var names = new string[SlotsPerPage * PageCount];
        for (int s = 0; s < names.Length; s++) names[s] = SkinSprite(s);
        return names;
    }

    /// <summary>
    /// Skins count from 0 but sprite names from 1: skin 13 gives "skins/14".
    /// </summary>
    public static string SkinSprite(int skin) => "skins/" + (skin + 1).ToString(CultureInfo.InvariantCulture);

    protected override void Awake()
    {
        world.RegisterFirst(this);
    }

    protected override void OnDestroy()
    {
        world.Unregister(this);
    }

    protected override void Start()
    {
        waitForSeconds = new WaitForSeconds(timeWait);
        waitWinner = new WaitForSeconds(WinnerHoldSeconds);
        if (canAction is not null) canAction.interactable = true;
        started = true;
        ResetUISkin();
    }

    // Closing the shop stops a running unlock animation with the controls still switched off; the page
    // is drawn afresh on every opening so that they come back.
    protected override void OnEnable()
    {
        if (manager is { } game) game.canClickHop = false;
        if (started) ResetUISkin();
    }

    protected override void OnDisable()
    {
        if (manager is { } game) game.canClickHop = true;
    }

    private GameData? Record => database?.database;

    /// <summary>
    /// Folds a skin number to its place on a page: skin 13 gives slot 4. The page is lost in this,
    /// so callers must know that the skin belongs to the page shown. Null when fewer slots are
    /// wired.
    /// </summary>
    private SkinHop? Slot(int skin)
    {
        int k = skin % SlotsPerPage;
        return k < hopSkins.Length ? hopSkins[k] : null;
    }

    /// <summary>
    /// Null for an index outside the array, which lets ResetUISkin keep the old title or picture
    /// when a page has no entry.
    /// </summary>
    private static T? At<T>(T[] array, int i) where T : class => i >= 0 && i < array.Length ? array[i] : null;

    public void ResetUISkin()
    {
        var record = Record;
        if (textTypeHop is not null && At(nameTypeHop, curType) is { } title) textTypeHop.text = title;
        if (textDiamondUnlock is not null && curType < priceTypeHop.Length)
            textDiamondUnlock.text = priceTypeHop[curType].ToString(CultureInfo.InvariantCulture);
        if (imgTypeHop is not null && At(spriteTypeHop, curType) is { } picture) imgTypeHop.sprite = picture;
        if (canAction is not null) canAction.interactable = true;
        imgNextRight?.SetActive(curType < PageCount - 1);
        imgNextLeft?.SetActive(curType > 0);
        for (int i = 0; i < imgDotPage.Length; i++) imgDotPage[i].color = colorPageUnSelect;
        if (curType < imgDotPage.Length) imgDotPage[curType].color = Color.White;
        // Without a record the title, arrows and dots are already right for the page, but the
        // slots stay as they were.
        if (record is null) return;
        for (int k = 0; k < hopSkins.Length && k < SlotsPerPage; k++)
        {
            int s = curType * SlotsPerPage + k;
            var slot = hopSkins[k];
            if (IsUnlocked(record, s))
            {
                slot.SetImageHop(SkinSprites[s]);
                slot.SetImgBG(spriteUnSelelect);
            }
            else
            {
                slot.SetImgBG(spriteLock);
                slot.NotUnLock();
            }
        }
        // The selected mark goes on last, over the plain background the loop gave, and only on the
        // page that owns the skin: curHop 13 shows on page 1, slot 4.
        if (record.curHop / SlotsPerPage == curType) Slot(record.curHop)?.SetHopSelected(spriteSelected);
    }

    /// <summary>Whether the tile at <paramref name="index"/> of the page on show holds a skin not yet unlocked.</summary>
    public bool IsLocked(int index)
    {
        var record = Record;
        return record is not null && index >= 0 && index < SlotsPerPage && !IsUnlocked(record, curType * SlotsPerPage + index);
    }

    /// <summary>
    /// A skin past the end of the saved list counts as locked.
    /// </summary>
    private static bool IsUnlocked(GameData record, int skin) => skin >= 0 && skin < record.hopSkins.Count && record.hopSkins[skin];

    public void SelectHop(int index)
    {
        var record = Record;
        if (record is null || index < 0 || index >= SlotsPerPage) return;
        if (index == record.curHop % SlotsPerPage && record.curHop / SlotsPerPage == curType) return;
        int skin = curType * SlotsPerPage + index;
        if (!IsUnlocked(record, skin)) return;
        if (record.curHop / SlotsPerPage == curType) Slot(record.curHop)?.SetImgBG(spriteUnSelelect);
        record.curHop = skin;
        Slot(skin)?.SetImgBG(spriteSelected);
        manager?.DeInitHops();
    }

    // The arrows are hidden at the ends; a key or a script may still ask for a page that is not there.
    public void NextRight()
    {
        if (curType >= PageCount - 1) return;
        curType++;
        ResetUISkin();
    }

    public void NextLeft()
    {
        if (curType <= 0) return;
        curType--;
        ResetUISkin();
    }

    public void ButtonUnlockRandom()
    {
        var record = Record;
        if (record is null || curType >= priceTypeHop.Length) return;
        int price = priceTypeHop[curType];
        if (record.diamond < price)
        {
            manager?.ShowMessage(Constants.NOT_ENOUGH_DIAMOND);
            return;
        }
        listRandom.Clear();
        for (int s = curType * SlotsPerPage; s < (curType + 1) * SlotsPerPage; s++)
            if (s < record.hopSkins.Count && !record.hopSkins[s]) listRandom.Add(s);
        if (listRandom.Count == 0) return;
        int winner = listRandom[world.Random.Range(0, listRandom.Count)];
        database!.SetDiamond(-price);
        database.UnlockSkinHop(winner);
        manager?.DeInitHops();
        ui?.SetTextDiamond();
        if (canAction is not null) canAction.interactable = false;
        StartCoroutine(SetImgRandom(winner));
        LogSkin(Feature_SKIN.ACTION_NAME._unlock);
    }

    public void ButtonRewardDiamond() => ads?.ShowRewardedAd(() =>
    {
        database?.SetDiamond(rewardDiamond);
        ui?.SetTextDiamond();
        LogSkin(Feature_SKIN.ACTION_NAME._add_gem);
    }, Constants.RA_FREE_DIAMOND);

    private void LogSkin(Feature_SKIN.ACTION_NAME action) => reports.LogEvent(new Feature_SKIN
    {
        action_type = Feature_SKIN.ACTION_TYPE._skin,
        action_name = action,
        item_type = (Feature_SKIN.ITEM_TYPE)curType,
        position = Feature_SKIN.POSITION._main_screen,
    });

    /// <summary>
    /// Runs the highlight once over every candidate, lets the last go, then again from the first until it
    /// reaches the winner, holds it and shows the page: (n + k + 1) steps of <see cref="timeWait"/> and a second.
    /// </summary>
    private IEnumerator SetImgRandom(int result)
    {
        // At least 1, since ButtonUnlockRandom returns on an empty list; the n - 1 index below
        // relies on it. With candidates 9, 12, 16 and winner 12 there are 3 + 2 steps, 0.5 s at
        // the default timeWait, then the one-second hold.
        int n = listRandom.Count;
        for (int i = 0; i < n; i++)
        {
            Slot(listRandom[i])?.SetImgBG(spriteLockRandom);
            if (i > 0) Slot(listRandom[i - 1])?.SetImgBG(spriteLock);
            yield return waitForSeconds;
        }
        // The loop puts out only the predecessor of the lit slot, so the last one would otherwise
        // stay lit through the second pass.
        Slot(listRandom[n - 1])?.SetImgBG(spriteLock);
        for (int i = 0; i < n; i++)
        {
            Slot(listRandom[i])?.SetImgBG(spriteLockRandom);
            if (i > 0) Slot(listRandom[i - 1])?.SetImgBG(spriteLock);
            yield return waitForSeconds;
            // The winner was drawn from this same list, so the second pass always meets it and
            // ends in the redraw that turns the controls back on.
            if (listRandom[i] != result) continue;
            yield return waitWinner;
            ResetUISkin();
            yield break;
        }
    }
}
