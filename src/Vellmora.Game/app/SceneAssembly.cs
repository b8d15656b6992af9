/*
 * Builds the splash and game scenes in code, creating objects, adding components and setting their
 * fields. BuildSplash and BuildGame both begin with the run-wide services, which are made only
 * when the GameRun lacks them, so either scene can open first. BuildGame then registers the stick
 * and ring templates, makes the camera, store, sound, adverts and screens, and finally the
 * GameManager, before the wiring steps connect them. The order matters, since later steps read
 * what earlier ones left on the run.
 */
using System.Numerics;
using Vellmora.Engine;
using Vellmora.Game.Data;
using Vellmora.Game.Platform;
using Vellmora.Game.Puzzle;
using Vellmora.Game.Ui;

namespace Vellmora.Game.App;

/// <summary>The one place that decides which components each scene holds and their scene values.</summary>
public static partial class SceneAssembly
{
    /// <summary>
    /// One ring template is registered per skin, so this must equal RingSkins.Count (9 × 3 = 27).
    /// Raised alone, the extra templates would carry style numbers that RingSkins.Get answers with
    /// the first skin.
    /// </summary>
    public const int SkinCount = 27;
    /// <summary>
    /// Pole segments built for each stick, one ring pitch apart.
    /// </summary>
    public const int MaxSlots = 6;

    /// <summary>
    /// Returns a new object on each call, and RegisterTemplates later stores the stick template in
    /// it, so the GameManager must get that same instance. Heights depend on each other: rings of
    /// at most 0.40 at a pitch of 0.42 keep a gap of 0.02. The lifted reach comes to 0.55 + 0.16 =
    /// 0.71.
    /// </summary>
    public static GameConfig BoardConfig() => new()
    {
        initHop = 64,
        initStick = 16,
        maxStick = 16,
        distanceXStick = 1.4f,
        distanceZStick = 3.5f,
        distanceHop = 0.42f,
        // Rows of four fit a 9:16 window and rows of six the zoomed-out view; taller windows widen
        // the view as far as the widest row needs (GameManager.WidenToFit).
        sizeCamOrginal = 6.25f,
        sizeCamZoomOut = 8.6f,
        sizeCamOther = 8.8f,
        stickFootprint = 1.04f,
        sideMargin = 0.03f,
        // A ring's outer radius and height (RingSkins) with the lifted ring's halo round it.
        liftedRingReach = RingSkins.OuterRadius + 0.16f,
        ringHeight = RingSkins.MaxHeight,
        heightMoveFirst = new[] { 2.2f, 2.6f, 3.0f, 3.4f },
        timeMoveFirst = 0.15f,
        timeMoveSecond = 0.25f,
        timeMoveTarget = 0.22f,
        timeMove2Hop = 0.08f,
    };

    public static void BuildSplash(World world, GameRun run, GameServices services, GameOptions options)
    {
        // Must come first: it creates run.Reports, which the next call dereferences. BuildAds must
        // likewise precede the splash screen, which copies run.Ads.
        BuildRunServices(world, run, services);
        RegisterReportServices(world, run, services);
        BuildAds(world, run, services);
        BuildNotifications(world, run, services);
        BuildSplashScreen(world, run, services);
    }

    public static void BuildGame(World world, GameRun run, GameServices services, GameOptions options)
    {
        BuildRunServices(world, run, services);
        RegisterReportServices(world, run, services);
        BuildAppEvents(world, run, services);
        BuildNotifications(world, run, services);
        var config = BoardConfig();
        // Puts the stick template into config before the GameManager receives it below.
        RegisterTemplates(world, config);

        var camGo = world.CreateObject("Main Camera");
        var cam = camGo.AddComponent<Camera>();
        cam.forward = Vector3.Normalize(new Vector3(0, -0.8f, 1f));
        cam.background = Palette.Background;
        // 1.5 column pitches is the middle of four columns counted from x = 0, and half a row
        // pitch the middle of two rows: (2.1, 0.9, 1.75).
        var target = new Vector3(1.5f * config.distanceXStick, 0.9f, 0.5f * config.distanceZStick);
        // Backs the camera off along its own view line, so target stays at the centre of the view.
        // The projection is orthographic, so the 30 units do not change the apparent size;
        // orthographicSize does.
        camGo.transform.position = target - cam.forward * 30f;
        cam.orthographicSize = config.sizeCamOrginal;
        world.Render.mainCamera = cam;

        var board = world.CreateObject("Board");
        board.transform.position = new Vector3(0, -12f, 0);
        var victory = world.CreateObject("Victory", board.transform).AddComponent<ParticleEffect>();
        victory.style = ParticleStyle.Confetti;
        // The confetti comes with the level-passed panel and flies in front of it, not under its dimming.
        victory.overScreens = true;
        victory.count = 90;
        victory.duration = 1.6f;
        victory.speed = 6f;
        // Local to Board, so the burst moves with it: the local height is 0.9 + 2 = 2.9, which is
        // -9.1 in the world while Board stands at -12.
        victory.transform.localPosition = target + new Vector3(0, 2f, 0);

        // Made ahead of the sessions, sound, screens and GameManager, which are all handed this
        // one store.
        var database = world.CreateObject("Database").AddComponent<Database>();
        database.preferences = services.preferences;
        database.dateTime = services.dateTime;
        database.reports = run.Reports!;
        BuildLoginDays(world, services, database);
        var sessions = BuildSessions(world, database, run.Reports!, run.Launch);
        if (options.startLevel is int start)
        {
            var level = world.CreateObject("StartLevel").AddComponent<StartLevelOverride>();
            level.displayLevel = start;
            level.database = database;
        }

        var sound = BuildSound(world, database);

        BuildAds(world, run, services);
        // May return the popup kept from an earlier build, so its screens reference is replaced
        // below with this scene's.
        var rate = BuildRateGame(world, run, services);
        var (ui, toast) = GameScreens.Build(world, services, database);
        // The rating popup outlives this scene's screens: it shows and hides through them while they last.
        ui.screens[Popup.Rating] = rate.main;
        rate.screens = ui.screens;
        var notice = world.CreateObject("KeptAsideNotice").AddComponent<KeptAsideNotice>();
        // The store's fact lives on the services, which outlast a scene load, so it is cleared once told.
        notice.takeKeptAside = () =>
        {
            var keptAside = services.keptAside;
            services.keptAside = null;
            return keptAside;
        };
        notice.database = database;
        notice.toast = toast;

        var gm = world.CreateObject("GameManager").AddComponent<GameManager>();
        gm.config = config;
        gm.data = database;
        gm.reports = run.Reports!;
        gm.vibration = new Vibration(services.vibrator, database);
        // The option is phrased the other way round: stuck boards are refused unless
        // playStuckBoards is set.
        gm.refuseStuckBoards = !options.playStuckBoards;
        gm.colorConfig = Palette.ColourTable();
        gm.mainCam = cam;
        gm.tempObject = board;
        gm.leftVictory = victory;
        gm.uiManager = ui;
        gm.toast = toast;
        gm.preferences = services.preferences;
        // The screens and the GameManager refer to each other, so this half of the link waits
        // until both exist.
        ui.manager = gm;
        // Call this once per set of screens: where answers are gated it wraps the solver
        // delegates, and a second call would wrap them again.
        WireDesktop(run, ui, gm);
        WireGameScene(run, new GameScene(ui, gm, database, sound, sessions));
    }

    /// <summary>Clips are made once per process: they are pure data and every scene load reuses them.</summary>
    private static readonly Lazy<SoundBank.Clips> Clips = new(SoundBank.Build, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>
    /// Reading Value forces the clips to be built ahead of the first scene. A caller arriving
    /// meanwhile waits for that same build, and an exception from it is kept and thrown again on
    /// later reads.
    /// </summary>
    internal static void PrepareShared() => _ = Clips.Value;

    public const int EffectSources = 6;

    /// <summary>
    /// Effects get a fixed set of sources on the manager's own object, while the music loops on a
    /// child object's source and so never takes an effect slot. If PrepareShared has not run, the
    /// first call here pays for building the clips.
    /// </summary>
    private static SoundManager BuildSound(World world, Database database)
    {
        var go = world.CreateObject("SoundManager");
        var sound = go.AddComponent<SoundManager>();
        sound.database = database;
        var clips = Clips.Value;
        sound.hopFly = clips.hopFly;
        sound.hopDrop = clips.hopDrop;
        sound.hopSelect = clips.hopSelect;
        sound.stickFinish = clips.stickFinish;
        sound.coin = clips.coin;
        sound.win = clips.win;
        sound.button = clips.button;
        sound.audios = new AudioSource[EffectSources];
        for (int i = 0; i < EffectSources; i++) sound.audios[i] = go.AddComponent<AudioSource>();
        var music = world.CreateObject("Music", go.transform).AddComponent<AudioSource>();
        music.clip = clips.music;
        music.loop = true;
        sound.music = music;
        go.AddComponent<MusicStarter>();
        return sound;
    }

    /// <summary>
    /// Registers factories, not objects: each lambda builds a new stick or ring in the world it is
    /// given when the template is used. The pitch is copied now, so changing distanceHop afterwards
    /// would not move the pole segments.
    /// </summary>
    private static void RegisterTemplates(World world, GameConfig config)
    {
        float pitch = config.distanceHop;
        var stick = new Template("Stick", w =>
        {
            var go = w.CreateObject("Stick");
            var s = go.AddComponent<StickManager>();
            var col = go.AddComponent<BoxCollider>();
            col.center = new Vector3(0, 1.1f, 0);
            // Nine tenths of the column pitch, 1.26 at 1.4, which leaves 0.14 between the boxes of
            // neighbouring sticks.
            col.size = new Vector3(config.distanceXStick * 0.9f, 3.2f, 1.6f);
            var baseGo = w.CreateObject("Base", go.transform);
            baseGo.AddComponent<MeshRenderer>().SetLook(MeshKind.StickBase, new Material("base", Palette.Base));
            var parts = new GameObject[MaxSlots];
            // Shared by the segments of one stick, so changing it recolours that whole pole but no
            // other stick's.
            var poleMaterial = new Material("pole", Palette.Pole);
            for (int i = 0; i < MaxSlots; i++)
            {
                var part = w.CreateObject("Part" + i, go.transform);
                // Segments start at 0.30, 0.72 and so on up to 2.40 for the sixth; the vertical
                // scale below uses the same pitch, so spacing and length change together.
                part.transform.localPosition = new Vector3(0, 0.3f + i * pitch, 0);
                part.transform.localScale = new Vector3(1, pitch, 1);
                part.AddComponent<MeshRenderer>().SetLook(MeshKind.StickPole, poleMaterial);
                parts[i] = part;
            }
            s.sticks = parts;
            var lid = w.CreateObject("Lid", go.transform);
            lid.AddComponent<MeshRenderer>().SetLook(MeshKind.Lid, new Material("lid", Palette.Lid));
            s.lid = lid;
            var fx = w.CreateObject("Finish", go.transform).AddComponent<ParticleEffect>();
            fx.transform.localPosition = new Vector3(0, 2.0f, 0);
            fx.style = ParticleStyle.Sparkle;
            fx.color = Palette.Lid;
            fx.duration = 0.8f;
            s.victoryEffect = fx;
            return go;
        });
        config.stickPrefab = stick;
        for (int skin = 0; skin < SkinCount; skin++)
        {
            // A for loop has one variable shared by its lambdas. Without this copy, each factory
            // would see skin after the loop ended, at 27, which is past the last style.
            int style = skin;
            // Template names count from 1 while styles count from 0: style 0 is "hops/1" and style
            // 26 is "hops/27".
            world.Assets.RegisterTemplate("hops/" + (skin + 1), new Template("Hop" + (skin + 1), w =>
            {
                var go = w.CreateObject("Hop");
                var visual = w.CreateObject("Visual", go.transform);
                visual.AddComponent<MeshRenderer>().SetLook(MeshKind.Ring, new Material("ring", Color.White, style));
                // The same style number goes to the material and the HopManager, so the look drawn
                // and the skin recorded agree.
                go.AddComponent<HopManager>().skin = style;
                return go;
            }));
        }
    }
}
