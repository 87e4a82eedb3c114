/*
 * Builds the playable scene in code and hands back a wired GameWorld without starting a level.
 * BuildWorld loads the settings and saved data, registers the spawnable templates, then makes the
 * cameras, backdrop, effects and game world, and joins them by setting fields. The templates must
 * be registered before the Templates.Get calls that fill the prefab fields, both in BuildWorld and
 * inside the template builders. BuildForLaunch adds the screens, and the quality, music, pilot and
 * bot components the launch options call for. Meshes and the confetti material are cached in
 * static fields, which are emptied when the engine resets.
 */
using System.Numerics;
using Framework.ObjectPooling;
using Game.Scripts.GamePlay.Data;
using Platform;
using Platform.Splines;
using Platform.Cameras;
using Platform.Tweening;
using SharedDataSystem.Events;
using SharedDataSystem.Variables;

/// <summary>The game scene: the game world with its tower, ball, bonus items and effects, the camera rig and the backdrop, all built in code from content.</summary>
public static class GameScene
{
    /// <summary>
    /// These strings are lookup keys for Assets.Load, so a change here has to go together with the
    /// content it names.
    /// </summary>
    public const string Name = "game";
    public const string SettingsName = "Gameplay/GameScene";
    public const string UpgradesName = "Gameplay/UpgradesManager";
    public const string PlayerDataName = "Gameplay/PlayerData";
    public const string BackgroundGeneratorName = "Gameplay/BackgroundGenerator";

    /// <summary>
    /// Each template name is the key for Templates.Register and Templates.Get and also the name of
    /// the root object built from it. For the planks and bonus items it goes into the mesh cache
    /// key as well, so two templates sharing a name would also share a mesh.
    /// </summary>
    public const string PlankTemplate = "Platform";
    public const string RoundedPlankTemplate = "PlatformRounded";
    public const string FinishTemplate = "FinishPlatform";
    public const string PlayerTemplate = "Player";
    public const string GemTemplate = "Gem";
    public const string BoostItemTemplate = "BoostItem";
    public const string BottomCoinsTemplate = "LevelBottomCoins";
    public const string DestroyBurstTemplate = "PlatformDestroyBurst";
    public const string FeverDebrisTemplate = "FeverDebris";
    /// <summary>Seconds a smashed plank's burst and its fever debris stay out of their pools.</summary>
    public const float DestroyBurstSeconds = 1f, FeverDebrisSeconds = 1.1f;
    /// <summary>Seconds the burst of a taken bonus item (the longer of the item's and the gem's) stays out of its pool.</summary>
    public const float ItemBurstSeconds = 1f;
    /// <summary>
    /// The explosion, item burst and gem burst are fetched by other template builders here: the
    /// ball takes the first, and BuildItem picks one of the other two by the item's shape.
    /// </summary>
    public const string PlayerExplosionTemplate = "PlayerExplosion";
    public const string ItemBurstTemplate = "ItemBurst";
    public const string GemBurstTemplate = "GemBurst";

    /// <summary>Jewel colours of the bonus levels' gems, none of them a coin's gold: ruby, emerald, sapphire, amethyst.</summary>
    public static readonly Color[] GemColors =
    {
        Color.FromHex("#ff2e6a"), Color.FromHex("#1fe08e"), Color.FromHex("#3d86ff"), Color.FromHex("#b55cff"),
    };
    public const string GotCoinTemplate = "GotCoinSparkle";

    /// <summary>Builds the scene into the current one; the game world is returned for the caller to start a level.</summary>
    public static void Build(Scene _) => BuildWorld();

    /// <summary>Builds the scene and starts play as the command line asked (at once, with the bot, or a series of levels).</summary>
    public static void BuildForLaunch(LaunchOptions options)
    {
        // The world comes first because the flow is built on it and the optional components below
        // are attached to its scene object.
        var world = BuildWorld();
        // The game's states and screens drive play; the command line's options press their buttons.
        LoadingState.LanguageOverride = options.Language;
        var flow = FlowScene.Build(world);
        // Without a requested level the flow receives 0, so 0 stands for "no level asked for"
        // here.
        flow.Loading.startLevel = options.StartLevel ?? 0;
        // Any one of autoplay, a frame count or a series of levels turns pausing off. Such a run
        // goes on unattended, and would stall if its window lost the focus.
        flow.Wiring.pauseOnFocusLoss = !(options.Autoplay || options.Frames != null || options.Levels != null);
        if (options.ExitOnMenu) world.SceneObject.AddComponent<StartupProbe>();
        if (options.Open is { } open) world.SceneObject.AddComponent<OpenOnMenu>().screen = open;
        // Frame rate drives the quality only where frames are drawn; it starts from the engine's preset in use.
        if (!options.Headless)
        {
            // The level is handed over as the engine's index plus one, so a preset at index 2
            // arrives as 3. Reading it here means the component starts from whatever preset is in
            // force at launch.
            world.SceneObject.AddComponent(new GameQuality { StartFromLevel = new Framework.Utils.ToggleInt(QualitySettings.GetQualityLevel() + 1, true) });
            // Music is heard only in a window; headless runs render none.
            world.SceneObject.AddComponent(new MusicDirector { world = world });
            world.SceneObject.AddComponent<StartupHeapTrim>();
        }
        // Delete or Menu shows the frame-time meter and, where the quality adapts, its panel.
        DebugOverlay.Build(!options.Headless);
        // Without play, autoplay or a series of levels the method ends here, so neither the pilot
        // nor the bot exists and the screens wait for the player. Anything meant for every launch
        // has to be added above this line.
        if (!(options.Play || options.Autoplay || options.Levels != null)) return;
        var pilot = world.SceneObject.AddComponent<FlowAutopilot>();
        pilot.built = flow;
        // A missing series is passed as 0 levels, while autoContinue below is on for autoplay as
        // well as for a series. Plain play therefore gets a pilot with autoContinue off.
        pilot.levels = options.Levels ?? 0;
        pilot.report = options.Report;
        if (options.MemoryEvery is { } every) pilot.memoryEvery = every;
        pilot.reportFrameRate = !options.Headless;
        pilot.autoContinue = options.Autoplay || options.Levels != null;
        // Only runs without a series get this 2.5 delay; a series keeps the pilot's own default.
        if (options.Levels == null) pilot.resultDelay = 2.5f;
        pilot.takeSecondChance = options.BotContinue;
        // The bot that plays the ball is added for autoplay alone. A series of levels without
        // autoplay has the pilot but no bot.
        if (!options.Autoplay) return;
        var bot = world.SceneObject.AddComponent<AutoplayBot>();
        bot.world = world;
        bot.reaction = options.BotReaction;
        bot.jitter = options.BotJitter;
        bot.seed = options.BotSeed;
    }

    /// <summary>
    /// Builds everything in dependency order: assets, saved data, templates, cameras, effects, and
    /// last the components that refer to them. It creates new scene objects on each call and reads
    /// its tuning from GameSceneSettings, so a second call adds a second world, not a refreshed
    /// one.
    /// </summary>
    public static GameWorld BuildWorld()
    {
        var settings = Assets.Load<GameSceneSettings>(SettingsName);
        var gameplay = Assets.Load<GameplaySettings>(LevelContent.GameplaySettingsName);
        var upgrades = Assets.Load<UpgradesManager>(UpgradesName);
        var playerData = Assets.Load<PlayerData>(PlayerDataName);
        // The saved level, coins and best score are in place before any level is built.
        playerData.LoadData();
        RenderSettings.AmbientColor = settings.ambientColor;
        // Normalising keeps only the direction: the vector's length is about 1.19, so it becomes
        // roughly (-0.29, -0.84, 0.46), pointing mostly downwards.
        RenderSettings.LightDirection = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.55f));

        var pools = new SceneObject("Pool Manager");
        pools.AddComponent<ScenePoolManager>();

        // This has to run before the Templates.Get calls further down that fill the game world's
        // and PlayFeel's prefab fields.
        RegisterTemplates(settings, gameplay, upgrades, playerData);

        // Camera rig: the real camera driven by the live virtual camera.
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var realCamera = cameraObject.AddComponent<Camera>();
        realCamera.FieldOfView = settings.cameraFieldOfView;
        // The far plane must stay beyond the backdrop, which hangs 300 units in front of this
        // camera; 400 leaves 100 to spare. Moving the backdrop further out than this would clip it
        // away.
        realCamera.FarClip = 400f;
        realCamera.BackgroundColor = Color.FromHex("#2b2f5c");
        // The shop's studio has a layer of its own that only its cameras see.
        realCamera.CullingMask = ~SkinStage.LayerMask;
        var brain = cameraObject.AddComponent<CameraBrain>();
        brain.DefaultBlend = new CameraBlendDefinition(Ease.InOutSine, 1.2f);

        var world = new SceneObject("Game World");
        var followTarget = new SceneObject("Follow Target");
        // The follow target, stack and bonus containers are children of the world object, while
        // the virtual cameras get a root of their own and only refer to the target.
        followTarget.Transform.SetParent(world.Transform, false);
        var stack = new SceneObject("Stack");
        stack.Transform.SetParent(world.Transform, false);
        var bonuses = new SceneObject("Bonuses");
        bonuses.Transform.SetParent(world.Transform, false);

        var rigs = new SceneObject("Cameras");
        // Both virtual cameras follow the same target with the same yaw and field of view. They
        // differ in distance, pitch, damping and priority, so a blend between them moves and tilts
        // the view without turning it sideways.
        var follow = NewCamera("Follow Camera", rigs, followTarget.Transform, settings.cameraDistance, settings.cameraPitch, settings, 10);
        follow.Damping = new Vector3(settings.cameraDamping);
        var limit = follow.SceneObject.AddComponent<CameraAxisLimit>();
        // Never below the finish platform's floor.
        limit.minY = new Framework.Utils.ToggleFloat(1.5f, true);
        // The priority of 20 tops the follow camera's 10, so this camera is meant to win whenever
        // it is active.
        var complete = NewCamera("Level Complete Camera", rigs, followTarget.Transform, settings.levelCompleteDistance, settings.levelCompletePitch, settings, 20);
        complete.Damping = new Vector3(0.6f);
        var gameCamera = rigs.AddComponent<GameCamera>();
        gameCamera.followCamera = follow;
        gameCamera.levelCompleteCamera = complete;
        gameCamera.brain = brain;
        // Switched off only after GameCamera holds its reference. Left active, its higher priority
        // would compete with the follow camera from the first frame.
        complete.SceneObject.SetActive(false);

        // The backdrop hangs far behind everything, in front of the real camera, and fills its view.
        var backdrop = new SceneObject("Backdrop");
        backdrop.Transform.SetParent(cameraObject.Transform, false);
        backdrop.Transform.LocalPosition = new Vector3(0f, 0f, 300f);
        var backdropRenderer = backdrop.AddComponent<SpriteRenderer>();
        // The view's height at distance d is 2 × d × tan(fov / 2), enlarged here by 15 percent as
        // a margin. With a field of view of 60 degrees that is 2 × 300 × 0.577, about 346, and 398
        // with the margin. The 300 must equal the backdrop's local Z above, or the picture no
        // longer matches the view.
        var height = 2f * 300f * MathF.Tan(settings.cameraFieldOfView * 0.5f * Mathf.Deg2Rad) * 1.15f;
        backdropRenderer.Size = new Vector2(height * 1.2f, height);
        // The size set above is a starting value taken from the settings' field of view;
        // BackdropFit gets both the renderer and the real camera, so it can work from the camera
        // itself.
        var backdropFit = backdrop.AddComponent<BackdropFit>();
        backdropFit.backdrop = backdropRenderer;
        backdropFit.viewCamera = realCamera;
        backdropRenderer.SortingLayerName = "Background";
        // Opaque and after the tower: only the pixels the tower leaves free are shaded.
        backdropRenderer.SharedMaterial = new Material(Shader.Find(BuiltinShaders.Background)!) { Name = "Backdrop" };

        var backgroundParticles = new SceneObject("Background Particles");
        backgroundParticles.Transform.SetParent(cameraObject.Transform, false);
        backgroundParticles.Transform.LocalPosition = new Vector3(0f, -6f, 40f);
        // The values set on the system after this call replace what Stream chose, so they must
        // stay below it. The box and the speed range, for instance, take over from the arguments
        // given here.
        var bgps = Effects.Stream(backgroundParticles, new Color(1f, 1f, 1f, 0.35f), 6f, 1.2f, 9f, 0.5f, 14f, additive: true);
        bgps.Shape.shapeType = ParticleSystemShapeType.Box;
        bgps.Shape.boxSize = new Vector3(36f, 4f, 8f);
        bgps.Main.startSpeed = new MinMaxFloat(0.8f, 1.6f);
        // The emitter is a child of the camera and simulates in local space, so the specks travel
        // with the view. In world space they would be left behind as the camera follows the ball
        // down.
        bgps.Main.simulationSpace = ParticleSystemSimulationSpace.Local;
        bgps.Shape.angle = 5f;

        var finishEffect = new SceneObject("Finish Effect");
        var finishPs = Effects.Burst(finishEffect, Color.FromHex("#fff4a8"), 60, 9f, 1.4f, 0.35f, additive: true);
        finishPs.Shape.radius = 1.5f;
        // Confetti: paper flakes in three pairs of colours, thrown up and fluttering down, spinning as they fall.
        (string A, string B)[] confettiColors = { ("#ff5d8f", "#ffd54a"), ("#49c6ff", "#7be07f"), ("#b55cff", "#ff9a3d") };
        // Each colour pair gets a system of its own with 34 flakes, 102 in all. They hang under
        // the finish effect's object, and only that parent's system is handed to the game world,
        // so the confetti is reached through the parent.
        foreach (var (a, b) in confettiColors)
        {
            var confetti = new SceneObject("Confetti");
            confetti.Transform.SetParent(finishEffect.Transform, false);
            confetti.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
            // White and the single speed, lifetime and size are placeholders for Burst: the ranges
            // assigned below replace them, so each flake draws its own values.
            var confettiPs = Effects.Burst(confetti, Color.White, 34, 13f, 3f, 1f);
            confettiPs.Main.startColor = new MinMaxColor(Color.FromHex(a), Color.FromHex(b));
            confettiPs.Main.startSpeed = new MinMaxFloat(7f, 13f);
            confettiPs.Main.startLifetime = new MinMaxFloat(2.4f, 3.2f);
            confettiPs.Main.startSize = new MinMaxFloat(0.7f, 1.1f);
            confettiPs.Main.gravityModifier = 0.22f;
            confettiPs.Main.startAngularVelocity = new MinMaxFloat(-600f, 600f);
            confettiPs.Shape.shapeType = ParticleSystemShapeType.Cone;
            confettiPs.Shape.angle = 40f;
            confettiPs.Shape.radius = 2.5f;
            // Flakes keep their full size for 80 percent of their life and then shrink to nothing
            // instead of popping out. With lives of 2.4 to 3.2 seconds the shrinking starts after
            // about 1.9 to 2.6 seconds.
            confettiPs.SizeOverLifetime.size = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.8f, 1f), new Keyframe(1f, 0f));
            var confettiRenderer = confetti.GetComponent<ParticleSystemRenderer>()!;
            confettiRenderer.RenderMode = ParticleSystemRenderMode.Mesh;
            // The three systems share one flake mesh: the first pass of the loop makes it and the
            // later ones find it under the same key.
            confettiRenderer.ParticleMesh = Shared("confetti", () => Mesh.CreateBox(new Vector3(0.3f, 0.02f, 0.18f)));
            confettiRenderer.SharedMaterial = ConfettiMaterial;
        }
        // This effect is separate from the ordinary finish effect and has no confetti under it.
        // The game world receives both and can choose between them.
        var feverFinish = new SceneObject("Finish Fever Effect");
        var feverFinishPs = Effects.Burst(feverFinish, Color.FromHex("#ffb347"), 90, 14f, 1.2f, 0.45f, additive: true);
        feverFinishPs.Shape.radius = 2f;

        var gw = world.AddComponent<GameWorld>();
        // Events and variables are loaded by name as assets. The ball and the coin heap load
        // "Variables/coins" in the same way, so the names are what ties the parts together.
        gw.levelStarted = Assets.Load<GameEvent>("Events/levelStarted");
        gw.gameOver = Assets.Load<GameEvent>("Events/gameOver");
        gw.gameFinished = Assets.Load<GameEvent>("Events/gameFinished");
        gw.feverModeCharged = Assets.Load<GameEvent>("Events/feverModeCharged");
        gw.addScore = Assets.Load<GameEventInt>("Events/addScore");
        gw.levelProgress = Assets.Load<FloatVariable>("Variables/levelProgress");
        gw.currentLevel = Assets.Load<IntVariable>("Variables/currentLevel");
        gw.levelScore = Assets.Load<IntVariable>("Variables/levelScore");
        gw.bestScore = Assets.Load<IntVariable>("Variables/bestScore");
        gw.playerPowerCharge = Assets.Load<FloatVariable>("Variables/playerPowerCharge");
        gw.platformsData = Assets.Load<PlatformsPatternsData>(LevelContent.PlatformsName);
        // The prefab fields take registered templates, not objects built on the spot.
        // Templates.Get is asked for names that RegisterTemplates has set up earlier in this
        // method.
        gw.finishPlatformPrefab = Templates.Get(FinishTemplate);
        gw.playerPrefab = Templates.Get(PlayerTemplate);
        gw.bonusLevelGemPrefab = Templates.Get(GemTemplate);
        gw.boostItemPrefab = Templates.Get(BoostItemTemplate);
        gw.levelBottomCoinsPrefab = Templates.Get(BottomCoinsTemplate);
        gw.backgroundGenerator = Assets.Load<BackgroundGenerator>(BackgroundGeneratorName);
        gw.backgroundParticles = bgps;
        gw.gameplaySettings = gameplay;
        gw.testSettings = Assets.Load<TestSettingsData>(LevelContent.TestSettingsName);
        gw.playerData = playerData;
        gw.upgradesManager = upgrades;
        gw.colorPatterns = Assets.Load<ColorsData>(LevelContent.ColorsName);
        gw.predefinedLevels = Assets.Load<PredefinedLevels>(LevelContent.PredefinedLevelsName);
        gw.obstaclesPatternsData = Assets.Load<ObstaclesPatternsData>(LevelContent.ObstaclesName);
        gw.bonusPatternsData = Assets.Load<ObstaclesPatternsData>(LevelContent.BonusObstaclesName);
        gw.screwsPatterns = Assets.Load<ScrewsPatternsData>(LevelContent.ScrewsName);
        gw.sizePatterns = Assets.Load<SizePatternsData>(LevelContent.SizesName);
        gw.stackContainer = stack.Transform;
        gw.bonusesContainer = bonuses.Transform;
        gw.camera = gameCamera;
        gw.followTarget = followTarget.Transform;
        gw.background = backdropRenderer;
        gw.finishLevelEffect = finishPs;
        gw.finishLevelInFeverModeEffect = feverFinishPs;
        gw.godMode = settings.godMode;
        gw.platformsOffsets = settings.platformsOffsets;
        gw.defaultYRotationOffset = settings.defaultYRotationOffset;

        var feel = world.AddComponent<PlayFeel>();
        feel.world = gw;
        // Each virtual camera gets its own CameraKick, so a kick can show whichever of the two is
        // live. KeepTargetInFrame goes on the follow camera alone.
        feel.kicks = new[] { follow.SceneObject.AddComponent<CameraKick>(), complete.SceneObject.AddComponent<CameraKick>() };
        feel.keepBallInFrame = follow.SceneObject.AddComponent<KeepTargetInFrame>();
        feel.feverDebrisPrefab = Templates.Get(FeverDebrisTemplate);
        // This passes the array itself, not a copy, so writing to an element through either name
        // changes the colours for both.
        feel.gemColors = GemColors;
        var sparkles = new SceneObject("Gem Sparkles");
        // The burst count is 0, so the system throws nothing by itself; PlayFeel holds it and has
        // to ask for the glints. The shape is turned off below, so no emitter shape scatters them,
        // and at most 64 are alive at once.
        var sparklesPs = Effects.Burst(sparkles, Color.White, 0, 0.3f, 0.45f, 0.75f);
        sparklesPs.Main.maxParticles = 64;
        sparklesPs.Main.startRotation = new MinMaxFloat(0f, 45f);
        sparklesPs.Shape.enabled = false;
        // A glint grows from nothing to full size at 35 percent of its life and fades back to
        // nothing. With a life of 0.45 seconds the peak comes after about 0.16 seconds.
        sparklesPs.SizeOverLifetime.size = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.35f, 1f), new Keyframe(1f, 0f));
        sparkles.GetComponent<ParticleSystemRenderer>()!.SharedMaterial = Effects.GlintMaterial;
        feel.gemSparkles = sparklesPs;

        var input = new SceneObject("Input");
        input.Transform.SetParent(world.Transform, false);
        input.AddComponent<InputManager>();
        return gw;
    }

    /// <summary>
    /// Makes one virtual camera under the given parent. The pitch and distance are used twice, for
    /// the rotation and for the follow offset, and both must come from the same values or the
    /// camera would look past the spot the offset was worked out for.
    /// </summary>
    private static VirtualCamera NewCamera(string name, SceneObject parent, Transform target, float distance, float pitch, GameSceneSettings settings, int priority)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.EulerAngles = new Vector3(pitch, settings.defaultYRotationOffset, 0f);
        var camera = o.AddComponent<VirtualCamera>();
        camera.Follow = target;
        camera.OffsetSpace = FollowOffsetSpace.CameraYaw;
        // Aim below the ball, so it sits in the upper third of the portrait screen and the tower below shows.
        camera.FollowOffset = GameCamera.FollowOffsetFor(distance, pitch, settings.cameraAimBelowBall);
        // The same field of view is set on the real camera and used to size the backdrop, so all
        // three come from one setting.
        camera.FieldOfView = settings.cameraFieldOfView;
        camera.Priority = priority;
        o.AddComponent<CameraAspectFit>();
        return camera;
    }

    /// <summary>Registers every template the game world spawns.</summary>
    public static void RegisterTemplates(GameSceneSettings settings, GameplaySettings gameplay, UpgradesManager upgrades, PlayerData playerData)
    {
        // Effects are registered ahead of the templates that fetch them: the plank needs the
        // destroy burst, the ball the explosion, the items their bursts and the coin heap its
        // sparkle. Keep a new effect above its users, so that Templates.Get finds it whenever a
        // builder runs.
        Templates.Register(DestroyBurstTemplate, () => BuildDestroyBurst());
        Templates.Register(FeverDebrisTemplate, () => BuildFeverDebris());
        Templates.Register(PlayerExplosionTemplate, () => BuildShatter(settings));
        Templates.Register(ItemBurstTemplate, () =>
        {
            var o = new SceneObject(ItemBurstTemplate);
            // The time before returning to the pool must be at least as long as the longest
            // particle life, or the burst is cut short. Here particles live 0.5 seconds and the
            // object stays out for 1.
            Effects.ReturnAfter(o, ItemBurstSeconds);
            Effects.Burst(o, Color.FromHex("#fff0a0"), 16, 5f, 0.5f, 0.25f, additive: true);
            return o;
        });
        Templates.Register(GemBurstTemplate, () =>
        {
            // A gem shatters into glints of light: short streaks and a flash.
            var o = new SceneObject(GemBurstTemplate);
            // The glints live 0.4 seconds and the flash 0.18, so 0.8 is enough. ItemBurstSeconds
            // is documented as the longer of the two item bursts, so raising this above 1 means
            // raising that constant too.
            Effects.ReturnAfter(o, 0.8f);
            var glints = Effects.Burst(o, new Color(0.85f, 0.95f, 1f), 14, 7f, 0.4f, 0.12f, additive: true);
            var renderer = o.GetComponent<ParticleSystemRenderer>()!;
            renderer.RenderMode = ParticleSystemRenderMode.Stretch;
            renderer.LengthScale = 0.05f;
            var flash = new SceneObject("Flash");
            flash.Transform.SetParent(o.Transform, false);
            // The flash is a single particle with no speed and, with the radius of 0 below, no
            // spread, so it stays at the gem's centre.
            var flashPs = Effects.Burst(flash, new Color(1f, 1f, 1f, 0.8f), 1, 0f, 0.18f, 1.6f, additive: true);
            flashPs.Shape.radius = 0f;
            return o;
        });
        Templates.Register(GotCoinTemplate, () =>
        {
            var o = new SceneObject(GotCoinTemplate);
            Effects.ReturnAfter(o, 0.8f);
            Effects.Burst(o, Color.FromHex("#ffd54a"), 8, 3f, 0.4f, 0.3f, additive: true);
            return o;
        });
        // The two planks differ only in their corner radius, 0.12 and 0.48. The template name
        // passed in doubles as the mesh cache key, which keeps the two shapes apart.
        Templates.Register(PlankTemplate, () => BuildPlatform(PlankTemplate, settings, 0.12f));
        Templates.Register(RoundedPlankTemplate, () => BuildPlatform(RoundedPlankTemplate, settings, 0.48f));
        Templates.Register(FinishTemplate, BuildFinish);
        Templates.Register(PlayerTemplate, () => BuildBall(settings, gameplay, upgrades, playerData));
        // The trigger reaches past the mesh, so a near miss still takes the item: by 0.13 for the
        // gem (0.57 against 0.44) and by 0.25 for the boost orb below (0.63 against 0.38).
        Templates.Register(GemTemplate, () => BuildItem<Gem>(GemTemplate, GemColors[0], 0.44f, pooled: true, reach: 0.57f, ItemShape.Gem));
        Templates.Register(BoostItemTemplate, () => BuildItem<BoostItem>(BoostItemTemplate, Color.FromHex("#49e6ff"), 0.38f, pooled: true, reach: 0.63f, ItemShape.Orb));
        Templates.Register(BottomCoinsTemplate, () => BuildBottomCoins());
    }

    /// <summary>
    /// Made on first use, shared by the three confetti systems, and dropped when the engine resets
    /// so that the next use makes a new one.
    /// </summary>
    private static Material? _confetti;

    // Lit, its colour from each flake.
    private static Material ConfettiMaterial => _confetti ??= new Material(Shader.Find(BuiltinShaders.Standard)!) { Name = "Confetti" };

    /// <summary>
    /// Makes the plank's detailed mesh and attaches a one-segment version to show at rest. Both are
    /// built from the same size and radius and lifted by the same amount; if one were changed
    /// alone, the plank would jump or change outline on switching between them.
    /// </summary>
    private static Mesh PlankMesh(GameSceneSettings s, float radius)
    {
        var mesh = Lifted(Mesh.CreatePlank(s.plankLength, s.plankThickness, s.plankDepth, radius, s.plankSegments), s);
        // The segments along the length only matter while the jelly bends the plank; at rest one segment looks the same.
        mesh.SetRestStandIn(Lifted(Mesh.CreatePlank(s.plankLength, s.plankThickness, s.plankDepth, radius, 1), s));
        return mesh;
    }

    // The plank's base stands at the platform's height: lift the mesh so its bottom is at 0.
    private static Mesh Lifted(Mesh mesh, GameSceneSettings s)
    {
        // CreatePlank's mesh is centred on its origin, so adding half the thickness puts the
        // bottom at 0: a plank 0.6 thick goes from -0.3..0.3 to 0..0.6. The array is assigned back
        // so that the mesh takes up the edited vertices.
        var v = mesh.Vertices;
        for (var i = 0; i < v.Length; i++) v[i].Y += s.plankThickness * 0.5f;
        mesh.Vertices = v;
        return mesh;
    }

    /// <summary>
    /// Meshes by key, shared between the objects and templates built here. They are common
    /// property: editing the vertices of one would change every object that shows it.
    /// </summary>
    private static readonly Dictionary<string, Mesh> SharedMeshes = new();

    /// <summary>
    /// Returns the mesh stored under the key and calls make only when there is none. The key is all
    /// that is compared, so a size or radius used inside make must be reflected in the key; a
    /// second caller with the same key and other sizes gets the first caller's mesh.
    /// </summary>
    private static Mesh Shared(string key, Func<Mesh> make)
    {
        if (!SharedMeshes.TryGetValue(key, out var m)) SharedMeshes[key] = m = make();
        return m;
    }

    /// <summary>
    /// The static constructor subscribes once, when the class is first used. Clearing the caches on
    /// a reset keeps meshes and materials made before it from being reused afterwards; any new
    /// static cache of engine objects belongs in this handler too.
    /// </summary>
    static GameScene() => Engine.EngineResetting += () => { SharedMeshes.Clear(); Effects.Reset(); _confetti = null; };

    /// <summary>
    /// Builds a plank whose root stands at its base. The mesh, bonus path, burst and dust are
    /// separate children, and TowerPlatform gets a reference to each part it drives.
    /// </summary>
    private static SceneObject BuildPlatform(string name, GameSceneSettings s, float radius)
    {
        var root = new SceneObject(name);
        root.AddComponent<PoolObject>();
        var platform = root.AddComponent<TowerPlatform>();
        // The platform is told the same thickness and length the mesh is made from, so the height
        // and width it works with agree with what is drawn.
        platform._blockHeight = s.plankThickness;
        platform._blockWidth = s.plankLength;

        var meshObject = new SceneObject("Plank");
        meshObject.Transform.SetParent(root.Transform, false);
        meshObject.AddComponent<MeshFilter>().SharedMesh = Shared(name, () => PlankMesh(s, radius));
        var renderer = meshObject.AddComponent<MeshRenderer>();
        // The mesh is shared through the cache, but the material is made anew for each plank
        // template, so colouring one template's material leaves the other's alone.
        renderer.SharedMaterial = new Material(Shader.Find(BuiltinShaders.Plank)!) { Name = "Plank" };
        var jelly = meshObject.AddComponent<JellyController>();
        jelly.presets = RubberType.Custom;
        jelly.damping = 0.88f;
        jelly.stiffness = 0.35f;
        jelly.mass = 1f;
        jelly.intensity = 0.8f;
        platform._meshRenderer = renderer;
        platform._platformJelly = jelly;

        var path = new SceneObject("Bonus Path");
        path.Transform.SetParent(root.Transform, false);
        var spline = path.AddComponent<Spline>();
        var half = s.plankLength / 2f;
        // Items ride just above the plank's top, along its length.
        spline.Mode = SplineMode.Linear;
        // Two points make a straight path along the plank's length, 0.45 above its top. A gem
        // centred on it just clears the wood: its point is 0.44 × 1.05 = 0.462 below its centre,
        // about 0.441 once tipped by 0.3 radians.
        spline.SetPoints(new[] { new Vector3(-half, s.plankThickness + 0.45f, 0f), new Vector3(half, s.plankThickness + 0.45f, 0f) });
        platform._splineComputer = spline;

        var effects = new SceneObject("Effects");
        effects.Transform.SetParent(root.Transform, false);
        // Half the thickness puts the burst's origin in the middle of the plank, since the root is
        // at its bottom. The dust below sits at the full thickness, on the top surface where the
        // ball lands.
        effects.Transform.LocalPosition = new Vector3(0f, s.plankThickness * 0.5f, 0f);
        var stair = effects.AddComponent<StairEffects>();
        stair.destroyEffectPrefab = Templates.Get(DestroyBurstTemplate);
        platform._effects = stair;

        var dust = new SceneObject("Dust");
        dust.Transform.SetParent(root.Transform, false);
        dust.Transform.LocalPosition = new Vector3(0f, s.plankThickness, 0f);
        var dustPs = Effects.Burst(dust, new Color(1f, 1f, 1f, 0.6f), 6, 1.6f, 0.45f, 0.35f);
        dustPs.Shape.radius = 0.4f;
        // Local simulation makes the dust move with its plank, so it stays where the ball touched
        // while the tower turns.
        dustPs.Main.simulationSpace = ParticleSystemSimulationSpace.Local;
        platform._smallImpactParticles = dustPs;
        return root;
    }

    private static SceneObject BuildDestroyBurst()
    {
        var o = new SceneObject(DestroyBurstTemplate);
        Effects.ReturnAfter(o, DestroyBurstSeconds);
        // Chunks of the plank, drawn with the smashed plank's own material, thrown out and falling away below.
        var ps = Debris(o, 8, new MinMaxFloat(7f, 12f), new MinMaxFloat(0.3f, 0.6f), 0.5f);
        // Debris sets no material on its renderer, so the chunks depend on this component to give
        // them the smashed plank's one. The fever debris is wired in the same way.
        var replacer = o.AddComponent<ParticlesMaterialReplacer>();
        replacer.particleSystemsToReplaceMaterial = new[] { ps };
        return o;
    }

    // In fever the planks burst harder: more and bigger chunks, flying faster, with hot sparks.
    private static SceneObject BuildFeverDebris()
    {
        var o = new SceneObject(FeverDebrisTemplate);
        Effects.ReturnAfter(o, FeverDebrisSeconds);
        // Against the ordinary burst this has 10 chunks instead of 8, at 16 to 26 instead of 7 to
        // 12, and up to 0.9 in size instead of 0.6. Their life is slightly shorter, 0.45 seconds.
        var ps = Debris(o, 10, new MinMaxFloat(16f, 26f), new MinMaxFloat(0.5f, 0.9f), 0.45f);
        var replacer = o.AddComponent<ParticlesMaterialReplacer>();
        replacer.particleSystemsToReplaceMaterial = new[] { ps };
        // The sparks are a child system left out of the replacer's list, so they keep their own
        // glowing colour while the chunks take the plank's material.
        var sparks = new SceneObject("Sparks");
        sparks.Transform.SetParent(o.Transform, false);
        var sparksPs = Effects.Burst(sparks, Color.FromHex("#ffd36a"), 14, 20f, 0.35f, 0.16f, additive: true);
        sparksPs.Shape.shapeType = ParticleSystemShapeType.Box;
        sparksPs.Shape.boxSize = new Vector3(6f, 0.4f, 1.5f);
        sparksPs.Shape.boxOutward = true;
        sparksPs.Shape.randomizeDirection = 0.5f;
        sparksPs.Main.startSpeed = new MinMaxFloat(10f, 20f);
        sparksPs.Main.gravityModifier = 1f;
        var sparksRenderer = sparks.GetComponent<ParticleSystemRenderer>()!;
        sparksRenderer.RenderMode = ParticleSystemRenderMode.Stretch;
        sparksRenderer.LengthScale = 0.03f;
        return o;
    }

    /// <summary>
    /// Sets up the flying chunks common to the ordinary and the fever burst. Burst takes single
    /// numbers, so it is given the top of each range, and the full ranges are set straight after
    /// it. The caller adds the return to the pool and the material replacer.
    /// </summary>
    private static ParticleSystem Debris(SceneObject o, int count, MinMaxFloat speed, MinMaxFloat size, float lifetime)
    {
        var ps = Effects.Burst(o, Color.White, count, speed.max, lifetime, size.max);
        ps.Main.startSpeed = speed;
        ps.Main.startSize = size;
        ps.Main.gravityModifier = 3f;
        ps.Main.startAngularVelocity = new MinMaxFloat(-400f, 400f);
        ps.Shape.shapeType = ParticleSystemShapeType.Box;
        ps.Shape.boxSize = new Vector3(8f, 0.6f, 2f);
        // Out along the plank both ways, scattered a little: the chunks spray off the tower's sides and drop, none hangs in the air.
        ps.Shape.boxOutward = true;
        ps.Shape.randomizeDirection = 0.35f;
        // Chunks shrink slowly to 85 percent by 70 percent of their life, then quickly to nothing.
        // A fever chunk of size 0.9 is still about 0.77 after 0.315 of its 0.45 seconds.
        ps.SizeOverLifetime.size = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.7f, 0.85f), new Keyframe(1f, 0f));
        var r = o.GetComponent<ParticleSystemRenderer>()!;
        r.RenderMode = ParticleSystemRenderMode.Mesh;
        r.ParticleMesh = Shared("chunk", () => Mesh.CreateBox(new Vector3(1f, 0.55f, 0.8f)));
        return ps;
    }

    // The ball bursting on a block: jelly drops in the ball's own material fly out, splash down on the plank and stay
    // there, with a flash and a ring of spray; it lasts until the game-over screen comes.
    private static SceneObject BuildShatter(GameSceneSettings s)
    {
        var o = new SceneObject(PlayerExplosionTemplate);
        // The 3 seconds must outlast the longest-lived drop, which lasts 2.8.
        Effects.ReturnAfter(o, 3f);
        var drops = Effects.Burst(o, Color.White, 30, 9f, 2.6f, 0.5f);
        drops.Main.startSpeed = new MinMaxFloat(3.5f, 9f);
        drops.Main.startSize = new MinMaxFloat(0.18f, 0.55f);
        drops.Main.startLifetime = new MinMaxFloat(2.2f, 2.8f);
        drops.Main.gravityModifier = 1.6f;
        drops.Shape.shapeType = ParticleSystemShapeType.Cone;
        drops.Shape.angle = 70f;
        drops.Shape.radius = s.ballRadius * 0.6f;
        drops.Shape.randomizeDirection = 0.4f;
        drops.Collision.enabled = true;
        drops.Collision.bounce = 0.15f;
        drops.Collision.dampen = 0.75f;
        // The drops lie at full size until 85 percent of their life, about 1.9 to 2.4 seconds in,
        // and then dwindle away.
        drops.SizeOverLifetime.size = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.85f, 1f), new Keyframe(1f, 0f));
        var dropsRenderer = o.GetComponent<ParticleSystemRenderer>()!;
        dropsRenderer.RenderMode = ParticleSystemRenderMode.Mesh;
        dropsRenderer.ParticleMesh = Shared("drop", () => Mesh.CreateSphere(0.5f, 8, 12));
        // One material instance goes to the drops' renderer here and to BurstTint below, so a
        // colour set through the tint shows on the drops. The spray is coloured through its
        // particle system instead.
        var jelly = new Material(Shader.Find(BuiltinShaders.Jelly)!) { Name = "Jelly drops" };
        jelly.Color = s.ballColor;
        jelly.SetColor("_RimColor", s.ballRimColor);
        jelly.SetFloat("_Glossiness", 0.9f);
        dropsRenderer.SharedMaterial = jelly;
        // The drops have collision switched on, and this component receives their system and the
        // plank's depth to give them a floor matching the plank they fall on.
        var floor = o.AddComponent<FloorAtOwnHeight>();
        floor.system = drops;
        floor.plankDepth = s.plankDepth;

        var spray = new SceneObject("Spray");
        spray.Transform.SetParent(o.Transform, false);
        // The explosion's origin is the ball's base, so the spray and the flash are raised by one
        // radius to start from its centre.
        spray.Transform.LocalPosition = new Vector3(0f, s.ballRadius, 0f);
        var sprayPs = Effects.Burst(spray, s.ballColor, 30, 7f, 0.45f, 0.45f);
        sprayPs.Main.gravityModifier = 0.6f;
        var flash = new SceneObject("Flash");
        flash.Transform.SetParent(o.Transform, false);
        flash.Transform.LocalPosition = new Vector3(0f, s.ballRadius, 0f);
        var flashPs = Effects.Burst(flash, new Color(1f, 0.92f, 0.96f, 0.9f), 1, 0f, 0.22f, 4.5f, additive: true);
        flashPs.Main.startSpeed = 0f;
        flashPs.Shape.radius = 0f;
        // The flash swells instead of fading in size: from 0.4 to 1.3 times its 4.5, that is from
        // 1.8 to 5.85, within 0.22 seconds.
        flashPs.SizeOverLifetime.size = new AnimationCurve(new Keyframe(0f, 0.4f), new Keyframe(1f, 1.3f));
        var tint = o.AddComponent<BurstTint>();
        tint.drops = jelly;
        tint.spray = sprayPs;
        return o;
    }

    private static SceneObject BuildFinish()
    {
        var root = new SceneObject(FinishTemplate);
        root.AddComponent<PoolObject>();
        var finish = root.AddComponent<FinishPlatform>();
        // This must equal the top of the Base disc below, 0.5, and the plateTop used for the coin
        // heap, or the ball and the coins would float above the plate or sink into it.
        finish.height = 0.5f;
        // A pearl plate in a raised gold rim with a pink target ring: the prize at the bottom of the tower. Its top stays at
        // the finish's height.
        void Disc(string name, float radius, float height, float top, Color color, string mesh)
        {
            // A cylinder is centred on its own origin, so the disc is placed half its height below
            // the wanted top: Base, 0.5 high with its top at 0.5, sits at 0.25 and spans 0 to 0.5.
            // The mesh argument is the cache key and must be different for each radius and height.
            var o = new SceneObject(name);
            o.Transform.SetParent(root.Transform, false);
            o.Transform.LocalPosition = new Vector3(0f, top - height / 2f, 0f);
            o.AddComponent<MeshFilter>().SharedMesh = Shared(mesh, () => GameMeshes.Cylinder(radius, height, 64));
            var r = o.AddComponent<MeshRenderer>();
            r.SharedMaterial = new Material(Shader.Find(BuiltinShaders.Standard)!) { Name = name };
            r.SharedMaterial.Color = color;
        }
        // The discs overlap, and each one's top is at a slightly different height so that no two
        // surfaces fight for the same pixels: 0.49, 0.5, 0.512 and 0.524. What shows is the rim
        // from 4.95 to 5.35 and the pink ring from 1.8 to 2.5.
        Disc("Rim", 5.35f, 0.6f, 0.49f, Color.FromHex("#ffc93a"), "finish rim");
        Disc("Base", 4.95f, 0.5f, 0.5f, Color.FromHex("#fff7fb"), "finish");
        Disc("Target", 2.5f, 0.02f, 0.512f, Color.FromHex("#ff7ab6"), "finish target");
        Disc("Bullseye", 1.8f, 0.02f, 0.524f, Color.FromHex("#fff7fb"), "finish bullseye");
        return root;
    }

    /// <summary>
    /// Builds the ball with its root at the point where it touches the plank. One material and one
    /// trail are shared by the player, the feel and the skin view, so each of them works on what is
    /// on screen.
    /// </summary>
    private static SceneObject BuildBall(GameSceneSettings s, GameplaySettings gameplay, UpgradesManager upgrades, PlayerData playerData)
    {
        var root = new SceneObject(PlayerTemplate) { Tag = BonusBase.PlayerTag };
        root.AddComponent<PoolObject>();
        var player = root.AddComponent<Player>();
        player.gameplaySettings = gameplay;
        player.upgradesManager = upgrades;
        player.playerData = playerData;
        player.coins = Assets.Load<IntVariable>("Variables/coins");
        player.playerExplosionPrefab = Templates.Get(PlayerExplosionTemplate);
        var trigger = root.AddComponent<SphereTrigger>();
        trigger.Radius = s.ballRadius;
        // Raised by one radius, so the trigger's lowest point is at the root, like the drawn ball.
        trigger.Center = new Vector3(0f, s.ballRadius, 0f);

        // Squash and stretch scale the container about the ball's base; the mesh spins inside it.
        var container = new SceneObject("Mesh Container");
        container.Transform.SetParent(root.Transform, false);
        // The smash squash of the ball's feel, also about its base, under the ball's own squash and stretch.
        var squash = new SceneObject("Squash");
        squash.Transform.SetParent(container.Transform, false);
        var mesh = new SceneObject("Ball Mesh");
        mesh.Transform.SetParent(squash.Transform, false);
        // The radius offset is on the mesh, below the two scaled parents, so scaling them keeps
        // the base in place. With a radius of 0.5 and a squash to 0.6, the centre drops from 0.5
        // to 0.3 and the ball still touches the plank at 0.
        mesh.Transform.LocalPosition = new Vector3(0f, s.ballRadius, 0f);
        mesh.AddComponent<MeshFilter>().SharedMesh = Shared("ball", () => Mesh.CreateSphere(s.ballRadius, 20, 28));
        var renderer = mesh.AddComponent<MeshRenderer>();
        // Dressed in the wardrobe's skin below; until then (and without a wardrobe) in the look of the settings.
        var material = SkinShader.CreateMaterial(new BallSkin { color = s.ballColor, rim = s.ballRimColor, gloss = 0.9f }, "Ball");
        // The same instance is handed to BallFeel and BallSkinView further down; giving the
        // renderer a different one would cut both off from the visible ball.
        renderer.SharedMaterial = material;
        player._meshContainer = container.Transform;
        player._meshTransform = mesh.Transform;

        var trailObject = new SceneObject("Trail");
        trailObject.Transform.SetParent(root.Transform, false);
        trailObject.Transform.LocalPosition = new Vector3(0f, s.ballRadius, 0f);
        // The section time is read from the player component, so the player has to exist before
        // the trail is made.
        var trail = trailObject.AddComponent(new Framework.View.TrailRendererEx
        {
            Material = new Material(Shader.Find(BuiltinShaders.ParticlesAlpha)!) { Name = "Ball trail" },
            FacingMode = Framework.View.TrailRendererEx.Facing.View,
            // As wide as the ball where it leaves it (full width = 2 × multiplier), tapering towards the tail.
            WidthMultiplier = s.ballRadius,
            SectionTime = player.normalTrailSectionLifetime,
            MinSectionSize = 0.1f,
            ColorOverLife = new Gradient(
                new[] { new GradientColorKey(s.ballRimColor, 0f), new GradientColorKey(s.ballColor, 1f) },
                new[] { new GradientAlphaKey(0.85f, 0f), new GradientAlphaKey(0f, 1f) }),
            WidthOverLife = new AnimationCurve(new Keyframe(0, 1f), new Keyframe(1, 0.15f)),
        });
        player._trail = new BallTrail(trail);
        var feel = root.AddComponent<BallFeel>();
        feel.player = player;
        feel.squashLayer = squash.Transform;
        feel.material = material;
        feel.trail = trail;
        feel.baseColor = s.ballColor;
        feel.baseRim = s.ballRimColor;
        // The trail's gradient and width are kept here as its normal look, next to feverTrail
        // below, so BallFeel can go back to them after a fever. It must be read after the trail is
        // created.
        feel.normalTrail = trail.ColorOverLife;
        feel.normalTrailWidth = s.ballRadius;
        // White-hot at the ball, through gold and orange, to a red tail.
        feel.feverTrail = new Gradient(
            new[] { new GradientColorKey(Color.FromHex("#fff6c8"), 0f), new GradientColorKey(Color.FromHex("#ffc23a"), 0.25f),
                new GradientColorKey(Color.FromHex("#ff7a1f"), 0.6f), new GradientColorKey(Color.FromHex("#e8263a"), 1f) },
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0.8f, 0.5f), new GradientAlphaKey(0f, 1f) });
        // The skin sets the feel's resting look too, so fever heats whatever the ball wears and cools back to it.
        var skinView = root.AddComponent<BallSkinView>();
        // TryLoad is used instead of Load because a wardrobe is optional here; without one the
        // ball keeps the look made from the settings above.
        skinView.wardrobe = Assets.TryLoad<Wardrobe>(Wardrobe.AssetName);
        skinView.material = material;
        skinView.trail = trail;
        skinView.ballRadius = s.ballRadius;
        skinView.feel = feel;

        var charging = new SceneObject("Charging Particles");
        charging.Transform.SetParent(root.Transform, false);
        charging.Transform.LocalPosition = new Vector3(0f, s.ballRadius, 0f);
        // The negative speed together with emission from the shape's edge draws the sparks inwards
        // to the ball, as if it were gathering power.
        var chargingPs = Effects.Stream(charging, Color.FromHex("#ffe27a"), 40f, -2.5f, 0.5f, 0.25f, 1.6f, additive: true);
        chargingPs.Main.playOnAwake = false;
        chargingPs.Shape.emitFromEdge = true;
        player._chargingParticles = chargingPs;

        // Flames left behind as the ball dives in fever mode: hot at birth, cooling to red as they fade.
        var fever = new SceneObject("Fever Particles");
        fever.Transform.SetParent(root.Transform, false);
        fever.Transform.LocalPosition = new Vector3(0f, s.ballRadius, 0f);
        var feverPs = Effects.Stream(fever, Color.FromHex("#ffd25a"), 110f, 1.5f, 0.4f, 0.85f, 0.3f, additive: true);
        // The stream stays silent when the ball appears and is started through the reference given
        // to the player. The charging sparks, the aura and the streaks are held back in the same
        // way, the last two for BallFeel.
        feverPs.Main.playOnAwake = false;
        feverPs.ColorOverLifetime.color = new Gradient(
            new[] { new GradientColorKey(Color.White, 0f), new GradientColorKey(Color.FromHex("#ff9a3a"), 0.45f), new GradientColorKey(Color.FromHex("#d92a3a"), 1f) },
            new[] { new GradientAlphaKey(0.9f, 0f), new GradientAlphaKey(0.6f, 0.5f), new GradientAlphaKey(0f, 1f) });
        feverPs.SizeOverLifetime.size = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(1f, 0.3f));
        player._freeFallParticles = feverPs;

        // A hot halo that sticks to the ball for the whole fever.
        var aura = new SceneObject("Fever Aura");
        aura.Transform.SetParent(root.Transform, false);
        aura.Transform.LocalPosition = new Vector3(0f, s.ballRadius, 0f);
        var auraPs = Effects.Stream(aura, Color.FromHex("#ffb43c"), 36f, 0.2f, 0.3f, s.ballRadius * 5f, 0.05f, additive: true);
        auraPs.Main.playOnAwake = false;
        // Local simulation keeps the halo centred on the moving ball; this is what sets it apart
        // from the flames, which are meant to stay behind.
        auraPs.Main.simulationSpace = ParticleSystemSimulationSpace.Local;
        // The colour stays white throughout, and only the opacity changes: it rises from 0 to 0.55
        // at 30 percent of the life and falls back to 0. Overlapping particles then blend into an
        // even glow with no visible births or deaths.
        auraPs.ColorOverLifetime.color = new Gradient(
            new[] { new GradientColorKey(Color.White, 0f), new GradientColorKey(Color.White, 1f) },
            new[] { new GradientAlphaKey(0f, 0f), new GradientAlphaKey(0.55f, 0.3f), new GradientAlphaKey(0f, 1f) });
        feel.aura = auraPs;

        // Speed lines rushing up past the diving ball.
        var streaks = new SceneObject("Fever Streaks");
        streaks.Transform.SetParent(root.Transform, false);
        // The lines start 2 units below the ball's base and move fast, at 24 to 36, so they pass
        // the ball on the way. Size over lifetime is turned off below, which leaves them at one
        // width for their whole life.
        streaks.Transform.LocalPosition = new Vector3(0f, -2f, 0f);
        var streaksPs = Effects.Stream(streaks, new Color(1f, 0.93f, 0.75f, 0.7f), 55f, 30f, 0.35f, 0.12f, 0.1f, additive: true);
        streaksPs.Main.playOnAwake = false;
        streaksPs.Main.startSpeed = new MinMaxFloat(24f, 36f);
        streaksPs.Shape.shapeType = ParticleSystemShapeType.Box;
        streaksPs.Shape.boxSize = new Vector3(6f, 1f, 3f);
        streaksPs.SizeOverLifetime.enabled = false;
        var streaksRenderer = streaks.GetComponent<ParticleSystemRenderer>()!;
        streaksRenderer.RenderMode = ParticleSystemRenderMode.Stretch;
        streaksRenderer.LengthScale = 0.06f;
        feel.streaks = streaksPs;
        return root;
    }

    /// <summary>
    /// The shape decides an item's mesh, its tilt, its burst and whether it gets the gem's white
    /// rim and full gloss. Coin is the fallback case in the mesh choice, so a new shape without a
    /// case of its own would be drawn as a coin.
    /// </summary>
    private enum ItemShape { Coin, Gem, Orb }

    /// <param name="size">The mesh's radius.</param>
    /// <param name="reach">The trigger's radius (what the ball must touch to take it), or 0 for none.</param>
    private static SceneObject BuildItem<T>(string name, Color color, float size, bool pooled, float reach, ItemShape shape) where T : BonusBase, new()
    {
        var root = new SceneObject(name);
        // An item that is not pooled, as the coins of the heap are, gets no PoolObject and no
        // BonusLook. It belongs to its parent, which goes back to the pool as a whole.
        if (pooled) root.AddComponent<PoolObject>();
        var item = root.AddComponent<T>();
        item.explodeEffectPrefab = Templates.Get(shape == ItemShape.Gem ? GemBurstTemplate : ItemBurstTemplate);
        if (reach > 0f) root.AddComponent<SphereTrigger>().Radius = reach;
        var mesh = new SceneObject("Mesh");
        mesh.Transform.SetParent(root.Transform, false);
        // The key holds the item's name but not its size, so one name must always go with one size
        // and shape. The heap's coins share a single mesh this way, though each gets its own
        // material below.
        mesh.AddComponent<MeshFilter>().SharedMesh = Shared(name + "-mesh", () => shape switch
        {
            ItemShape.Orb => Mesh.CreateSphere(size, 12, 16),
            ItemShape.Gem => GameMeshes.Gem(size),
            _ => GameMeshes.Cylinder(size, size * 0.35f, 20),
        });
        // A coin stands on its edge; a gem stands on its point, tipped a little so its table catches the light.
        if (shape == ItemShape.Coin) mesh.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        // The tilt, about 17 degrees, is on the mesh and not on the holder that spins. The gem
        // therefore sways its table round as it turns, and a rotation written to the holder does
        // not wipe the tilt out.
        if (shape == ItemShape.Gem) mesh.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
        var r = mesh.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material(Shader.Find(BuiltinShaders.Jelly)!) { Name = name };
        r.SharedMaterial.Color = color;
        if (shape == ItemShape.Gem)
        {
            r.SharedMaterial.SetColor("_RimColor", Color.White);
            r.SharedMaterial.SetFloat("_Glossiness", 1f);
        }
        // The spin turns this holder about the vertical axis.
        var spin = new SceneObject("Spin");
        spin.Transform.SetParent(root.Transform, false);
        // The mesh moves from the root to the spin holder here, and the item is then given the
        // holder as its meshTransform, so the code that spins the item never touches the mesh's
        // own tilt.
        mesh.Transform.SetParent(spin.Transform, false);
        item.meshTransform = spin.Transform;
        if (pooled)
        {
            var look = root.AddComponent<BonusLook>();
            look.holder = spin.Transform;
            look.material = r.SharedMaterial;
        }
        return root;
    }

    private static SceneObject BuildBottomCoins()
    {
        var root = new SceneObject(BottomCoinsTemplate);
        root.AddComponent<PoolObject>();
        var heap = root.AddComponent<LevelBottomCoins>();
        heap.coins = Assets.Load<IntVariable>("Variables/coins");
        heap.gotCoinEffectPrefab = Templates.Get(GotCoinTemplate);
        var gold = new Material(Shader.Find(BuiltinShaders.Jelly)!) { Name = "Gold" };
        gold.Color = Color.FromHex("#ffc93a");
        gold.SetColor("_RimColor", Color.FromHex("#fff1a8"));
        gold.SetFloat("_Glossiness", 1f);
        // Two mounds of coins on the plate, either side of the lowest plank (the heap turns with it, its length along x),
        // so they show as the last planks go; the counted coins stand on top of them.
        const float moundRadius = 1.35f, moundHeight = 1f, plateTop = 0.5f;
        // Receives the heap, the two mounds and the burst system, which are the parts it needs to
        // turn the mounds into loose coins.
        var feel = root.AddComponent<CoinHeapFeel>();
        feel.heap = heap;
        var mounds = new SceneObject[2];
        for (var m = 0; m < 2; m++)
        {
            // The mounds mirror each other through the centre, at (0.4, 3.3) and (-0.4, -3.3) in x
            // and z. That is 3.32 from the middle, so with a radius of 1.35 the coins' centres
            // reach 4.67, inside the plate's 4.95.
            var side = m == 0 ? 1f : -1f;
            var mound = new SceneObject("Mound");
            mound.Transform.SetParent(root.Transform, false);
            mound.Transform.LocalPosition = new Vector3(0.4f * side, plateTop, 3.3f * side);
            // Seeds 17 and 18 give two different piles that come out the same on every build. The
            // cache key carries the same index, so the two are stored apart.
            var seed = 17 + m;
            mound.AddComponent<MeshFilter>().SharedMesh = Shared("mound" + m, () => GameMeshes.CoinMound(30, moundRadius, moundHeight, 0.3f, seed));
            mound.AddComponent<MeshRenderer>().SharedMaterial = gold;
            mounds[m] = mound;
        }
        feel.mounds = mounds;
        for (var i = 0; i < LevelBottomCoins.NUM_COINS; i++)
        {
            // The heap's coins have a reach of 0 and so no trigger: the ball cannot take them one
            // by one by touching them, and LevelBottomCoins pays them out.
            var coin = BuildItem<Gem>("Bottom Coin", Color.FromHex("#ffd23f"), 0.3f, pooled: false, reach: 0f, ItemShape.Coin);
            coin.Transform.SetParent(root.Transform, false);
            // Even coins go to the first mound and odd ones to the second, and k counts the coins
            // within a mound, so coins 4 and 5 are both k = 2. The mound's position already
            // includes the plate's height.
            var mound = mounds[i % 2].Transform.LocalPosition;
            var k = i / 2;
            // The distance grows by 0.095 per coin. It stays within the mound's radius of 1.35 up
            // to k = 11, at 1.295; k = 12 would give 1.39, off the slope, so more than 24 coins
            // need a smaller step.
            var r = 0.25f + 0.095f * k;
            // Turning by the golden angle, about 137.5 degrees, for each coin spreads them in a
            // spiral without lining them up in rows.
            var angle = k * 2.39996f;
            // The height of the mound's cone at distance r, taken at 85 percent because the piled
            // coins lie unevenly below the full cone. For k = 2, r is 0.44 and this gives 0.573;
            // adding 0.32 puts the coin's centre at 0.893, so a coin of radius 0.3 on its edge
            // stands just clear of the slope.
            var surface = moundHeight * (1f - r / moundRadius) * 0.85f;
            coin.Transform.LocalPosition = mound + new Vector3(MathF.Cos(angle) * r, surface + 0.32f, MathF.Sin(angle) * r);
        }
        // The mounds burst into loose coins that bounce and settle on the plate.
        var burst = new SceneObject("Burst");
        burst.Transform.SetParent(root.Transform, false);
        // With a count of 0 nothing flies out by itself; CoinHeapFeel holds the system and emits
        // the coins when the mounds break up, up to 64 at a time.
        var ps = Effects.Burst(burst, Color.White, 0, 8f, 3f, 1f);
        ps.Main.maxParticles = 64;
        ps.Main.startSpeed = new MinMaxFloat(4f, 8.5f);
        ps.Main.startLifetime = new MinMaxFloat(2.6f, 3.2f);
        ps.Main.startSize = new MinMaxFloat(0.8f, 1.1f);
        ps.Main.gravityModifier = 1.5f;
        ps.Main.startAngularVelocity = new MinMaxFloat(-500f, 500f);
        ps.Shape.shapeType = ParticleSystemShapeType.Cone;
        ps.Shape.angle = 55f;
        ps.Shape.radius = moundRadius * 0.7f;
        ps.Collision.enabled = true;
        ps.Collision.bounce = 0.3f;
        ps.Collision.dampen = 0.45f;
        ps.Collision.useRegion = true;
        // These are half sizes, so the region is 7.2 units a side, on a plate that is 9.9 across.
        ps.Collision.regionHalfSize = new Vector2(3.6f, 3.6f);
        ps.SizeOverLifetime.size = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.85f, 1f), new Keyframe(1f, 0f));
        var renderer = burst.GetComponent<ParticleSystemRenderer>()!;
        renderer.RenderMode = ParticleSystemRenderMode.Mesh;
        // The loose coins match those in the mounds, which have a radius of 0.3, a thickness of
        // 0.3 × 0.28 = 0.084 and 14 segments. Change both together, or the coins will visibly
        // change shape as a mound bursts.
        renderer.ParticleMesh = Shared("loose coin", () => GameMeshes.Cylinder(0.3f, 0.085f, 14));
        renderer.SharedMaterial = gold;
        feel.burst = ps;
        return root;
    }
}
