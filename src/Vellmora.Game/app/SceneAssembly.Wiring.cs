/*
 * Joins the separately built parts of a game scene by filling in their reference fields, as the
 * last step of BuildGame. References run both ways: scene components receive the store, sound,
 * adverts and reports, while the run and its advert controller are pointed at the new scene.
 * Optional panels are looked up on the UIManager's object and skipped when absent. The steps that
 * fill run.Reports, run.Ads, run.Remote and run.Rate must come first, because their values are
 * copied here once.
 */
using Vellmora.Game.Data;
using Vellmora.Game.Puzzle;
using Vellmora.Game.Ui;

namespace Vellmora.Game.App;

public static partial class SceneAssembly
{
    /// <summary>The game scene's main parts as the assembly made them.</summary>
    private readonly record struct GameScene(UIManager ui, GameManager game, Database store, SoundManager sound, DataManager sessions);

    /// <summary>
    /// Hands every part of a built game scene what it uses of the others and of the run, before any
    /// of them wakes; the run's long-lived parts are handed the new scene's in turn.
    /// </summary>
    private static void WireGameScene(GameRun run, GameScene scene)
    {
        var ui = scene.ui;
        var controls = ui.GetComponent<DesktopControls>();
        // The skin manager sits on the shop's object, not on the UIManager's, so it is null
        // without a shop and each use below tests for that.
        var skins = ui.uiShop?.GetComponent<UISkinManager>();
        var store = scene.store;

        ui.database = store;
        ui.sound = scene.sound;
        ui.rate = run.Rate;
        ui.remote = run.Remote;
        ui.tween = ui.GetComponent<UITweenExtension>();
        ui.reports = run.Reports!;
        if (skins is not null) skins.reports = run.Reports!;
        if (skins is not null) skins.ui = ui;
        scene.game.sound = scene.sound;
        if (ui.diamondEffect is { } gems)
        {
            gems.ui = ui;
            gems.sound = scene.sound;
        }
        if (skins is not null) skins.database = store;
        if (ui.GetComponent<HintService>() is { } hint) hint.database = store;
        if (ui.GetComponent<FreePlayPanel>() is { } freePlay) freePlay.database = store;
        if (ui.GetComponent<DailyPanel>() is { } daily)
        {
            daily.database = store;
            daily.reports = run.Reports!;
        }
        if (ui.GetComponent<ProfilePanel>() is { } profile)
        {
            profile.database = store;
            profile.manager = scene.game;
        }
        if (skins is not null) skins.manager = scene.game;
        foreach (var hand in new[] { ui.guideHand1, ui.guideHand2 })
            if (hand?.GetComponent<GuideHand>() is { } guide) guide.manager = scene.game;

        ui.ads = run.Ads;
        if (controls is not null) controls.ads = run.Ads;
        if (skins is not null) skins.ads = run.Ads;

        if (run.Ads?.mediation is Ads.House.HouseAdNetwork house) house.controls = controls;
        // run.Ads keeps the first controller made, so on a later build this moves it from the
        // previous scene's store, game, sound and sessions to the new ones.
        if (run.Ads is { } ads)
        {
            ads.database = scene.store;
            ads.game = scene.game;
            ads.sound = scene.sound;
            ads.sessions = scene.sessions;
        }

        // Overwritten on each build, so the run refers to the latest scene; options becomes null
        // when there are no desktop controls.
        run.Game = scene.game;
        run.Ui = ui;
        run.Store = scene.store;
        run.Controls = controls;
        run.Options = controls?.options;
    }
}
