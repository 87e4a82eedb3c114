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
    public const string Name = "game";
    public const string SettingsName = "Gameplay/GameScene";
    public const string UpgradesName = "Gameplay/UpgradesManager";
    public const string PlayerDataName = "Gameplay/PlayerData";
    public const string BackgroundGeneratorName = "Gameplay/BackgroundGenerator";

    public const string PlankTemplate = "Platform";
    public const string RoundedPlankTemplate = "PlatformRounded";
    public const string FinishTemplate = "FinishPlatform";
    public const string PlayerTemplate = "Player";
    public const string GemTemplate = "Gem";
    public const string BoostItemTemplate = "BoostItem";
    public const string BottomCoinsTemplate = "LevelBottomCoins";
    public const string DestroyBurstTemplate = "PlatformDestroyBurst";
    public const string PlayerExplosionTemplate = "PlayerExplosion";
    public const string ItemBurstTemplate = "ItemBurst";
    public const string GotCoinTemplate = "GotCoinSparkle";

    /// <summary>Builds the scene into the current one; the game world is returned for the caller to start a level.</summary>
    public static void Build(Scene _) => BuildWorld();

    /// <summary>Builds the scene and starts play as the command line asked (at once, with the bot, or a series of levels).</summary>
    public static void BuildForLaunch(LaunchOptions options)
    {
        var world = BuildWorld();
        // The game's states and screens drive play; the command line's options press their buttons.
        LoadingState.LanguageOverride = options.Language;
        var flow = FlowScene.Build(world);
        flow.Loading.startLevel = options.StartLevel ?? 0;
        flow.Wiring.pauseOnFocusLoss = !(options.Autoplay || options.Frames != null || options.Levels != null);
        if (options.ExitOnMenu) world.SceneObject.AddComponent<StartupProbe>();
        // Frame rate drives the quality only where frames are drawn; it starts from the engine's preset in use.
        if (!options.Headless)
            world.SceneObject.AddComponent(new GameQuality { StartFromLevel = new Framework.Utils.ToggleInt(QualitySettings.GetQualityLevel() + 1, true) });
        if (!(options.Play || options.Autoplay || options.Levels != null)) return;
        var pilot = world.SceneObject.AddComponent<FlowAutopilot>();
        pilot.built = flow;
        pilot.levels = options.Levels ?? 0;
        pilot.report = options.Report;
        if (options.MemoryEvery is { } every) pilot.memoryEvery = every;
        pilot.reportFrameRate = !options.Headless;
        pilot.autoContinue = options.Autoplay || options.Levels != null;
        if (options.Levels == null) pilot.resultDelay = 2.5f;
        pilot.takeSecondChance = options.BotContinue;
        if (!options.Autoplay) return;
        var bot = world.SceneObject.AddComponent<AutoplayBot>();
        bot.world = world;
        bot.reaction = options.BotReaction;
        bot.jitter = options.BotJitter;
        bot.seed = options.BotSeed;
    }

    public static GameWorld BuildWorld()
    {
        var settings = Assets.Load<GameSceneSettings>(SettingsName);
        var gameplay = Assets.Load<GameplaySettings>(LevelContent.GameplaySettingsName);
        var upgrades = Assets.Load<UpgradesManager>(UpgradesName);
        var playerData = Assets.Load<PlayerData>(PlayerDataName);
        // The saved level, coins and best score are in place before any level is built.
        playerData.LoadData();
        RenderSettings.AmbientColor = settings.ambientColor;
        RenderSettings.LightDirection = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.55f));

        var pools = new SceneObject("Pool Manager");
        pools.AddComponent<ScenePoolManager>();

        RegisterTemplates(settings, gameplay, upgrades, playerData);

        // Camera rig: the real camera driven by the live virtual camera.
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var realCamera = cameraObject.AddComponent<Camera>();
        realCamera.FieldOfView = settings.cameraFieldOfView;
        realCamera.FarClip = 400f;
        realCamera.BackgroundColor = Color.FromHex("#2b2f5c");
        // The shop's studio has a layer of its own that only its cameras see.
        realCamera.CullingMask = ~SkinStage.LayerMask;
        var brain = cameraObject.AddComponent<CameraBrain>();
        brain.DefaultBlend = new CameraBlendDefinition(Ease.InOutSine, 1.2f);

        var world = new SceneObject("Game World");
        var followTarget = new SceneObject("Follow Target");
        followTarget.Transform.SetParent(world.Transform, false);
        var stack = new SceneObject("Stack");
        stack.Transform.SetParent(world.Transform, false);
        var bonuses = new SceneObject("Bonuses");
        bonuses.Transform.SetParent(world.Transform, false);

        var rigs = new SceneObject("Cameras");
        var follow = NewCamera("Follow Camera", rigs, followTarget.Transform, settings.cameraDistance, settings.cameraPitch, settings, 10);
        follow.Damping = new Vector3(settings.cameraDamping);
        var limit = follow.SceneObject.AddComponent<CameraAxisLimit>();
        // Never below the finish platform's floor.
        limit.minY = new Framework.Utils.ToggleFloat(1.5f, true);
        var complete = NewCamera("Level Complete Camera", rigs, followTarget.Transform, settings.levelCompleteDistance, settings.levelCompletePitch, settings, 20);
        complete.Damping = new Vector3(0.6f);
        var gameCamera = rigs.AddComponent<GameCamera>();
        gameCamera.followCamera = follow;
        gameCamera.levelCompleteCamera = complete;
        gameCamera.brain = brain;
        complete.SceneObject.SetActive(false);

        // The backdrop hangs far behind everything, in front of the real camera, and fills its view.
        var backdrop = new SceneObject("Backdrop");
        backdrop.Transform.SetParent(cameraObject.Transform, false);
        backdrop.Transform.LocalPosition = new Vector3(0f, 0f, 300f);
        var backdropRenderer = backdrop.AddComponent<SpriteRenderer>();
        var height = 2f * 300f * MathF.Tan(settings.cameraFieldOfView * 0.5f * Mathf.Deg2Rad) * 1.15f;
        backdropRenderer.Size = new Vector2(height * 1.2f, height);
        var backdropFit = backdrop.AddComponent<BackdropFit>();
        backdropFit.backdrop = backdropRenderer;
        backdropFit.viewCamera = realCamera;
        backdropRenderer.SortingLayerName = "Background";
        // Opaque and after the tower: only the pixels the tower leaves free are shaded.
        backdropRenderer.SharedMaterial = new Material(Shader.Find(BuiltinShaders.Background)!) { Name = "Backdrop" };

        var backgroundParticles = new SceneObject("Background Particles");
        backgroundParticles.Transform.SetParent(cameraObject.Transform, false);
        backgroundParticles.Transform.LocalPosition = new Vector3(0f, -6f, 40f);
        var bgps = Effects.Stream(backgroundParticles, new Color(1f, 1f, 1f, 0.35f), 6f, 1.2f, 9f, 0.5f, 14f, additive: true);
        bgps.Shape.shapeType = ParticleSystemShapeType.Box;
        bgps.Shape.boxSize = new Vector3(36f, 4f, 8f);
        bgps.Main.startSpeed = new MinMaxFloat(0.8f, 1.6f);
        bgps.Main.simulationSpace = ParticleSystemSimulationSpace.Local;
        bgps.Shape.angle = 5f;

        var finishEffect = new SceneObject("Finish Effect");
        var finishPs = Effects.Burst(finishEffect, Color.FromHex("#fff4a8"), 60, 9f, 1.4f, 0.35f, additive: true);
        finishPs.Shape.radius = 1.5f;
        var confetti = new SceneObject("Confetti");
        confetti.Transform.SetParent(finishEffect.Transform, false);
        var confettiPs = Effects.Burst(confetti, Color.FromHex("#7be0ff"), 40, 7f, 1.8f, 0.3f);
        confettiPs.Main.startColor = new MinMaxColor(Color.FromHex("#ff7ab6"), Color.FromHex("#7be0ff"));
        confettiPs.Main.gravityModifier = 0.6f;
        var feverFinish = new SceneObject("Finish Fever Effect");
        var feverFinishPs = Effects.Burst(feverFinish, Color.FromHex("#ffb347"), 90, 14f, 1.2f, 0.45f, additive: true);
        feverFinishPs.Shape.radius = 2f;

        var gw = world.AddComponent<GameWorld>();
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

        var input = new SceneObject("Input");
        input.Transform.SetParent(world.Transform, false);
        input.AddComponent<InputManager>();
        return gw;
    }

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
        camera.FieldOfView = settings.cameraFieldOfView;
        camera.Priority = priority;
        o.AddComponent<CameraAspectFit>();
        return camera;
    }

    /// <summary>Registers every template the game world spawns.</summary>
    public static void RegisterTemplates(GameSceneSettings settings, GameplaySettings gameplay, UpgradesManager upgrades, PlayerData playerData)
    {
        Templates.Register(DestroyBurstTemplate, () => BuildDestroyBurst());
        Templates.Register(PlayerExplosionTemplate, () =>
        {
            var o = new SceneObject(PlayerExplosionTemplate);
            Effects.ReturnAfter(o, 2f);
            var ps = Effects.Burst(o, settings.ballColor, 70, 11f, 1.1f, 0.4f);
            ps.Main.gravityModifier = 0.8f;
            return o;
        });
        Templates.Register(ItemBurstTemplate, () =>
        {
            var o = new SceneObject(ItemBurstTemplate);
            Effects.ReturnAfter(o, 1f);
            Effects.Burst(o, Color.FromHex("#fff0a0"), 16, 5f, 0.5f, 0.25f, additive: true);
            return o;
        });
        Templates.Register(GotCoinTemplate, () =>
        {
            var o = new SceneObject(GotCoinTemplate);
            Effects.ReturnAfter(o, 0.8f);
            Effects.Burst(o, Color.FromHex("#ffd54a"), 8, 3f, 0.4f, 0.3f, additive: true);
            return o;
        });
        Templates.Register(PlankTemplate, () => BuildPlatform(PlankTemplate, settings, 0.12f));
        Templates.Register(RoundedPlankTemplate, () => BuildPlatform(RoundedPlankTemplate, settings, 0.48f));
        Templates.Register(FinishTemplate, BuildFinish);
        Templates.Register(PlayerTemplate, () => BuildBall(settings, gameplay, upgrades, playerData));
        Templates.Register(GemTemplate, () => BuildItem<Gem>(GemTemplate, Color.FromHex("#ffd23f"), 0.32f, pooled: true, trigger: true));
        Templates.Register(BoostItemTemplate, () => BuildItem<BoostItem>(BoostItemTemplate, Color.FromHex("#49e6ff"), 0.38f, pooled: true, trigger: true));
        Templates.Register(BottomCoinsTemplate, () => BuildBottomCoins());
    }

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
        var v = mesh.Vertices;
        for (var i = 0; i < v.Length; i++) v[i].Y += s.plankThickness * 0.5f;
        mesh.Vertices = v;
        return mesh;
    }

    private static readonly Dictionary<string, Mesh> SharedMeshes = new();

    private static Mesh Shared(string key, Func<Mesh> make)
    {
        if (!SharedMeshes.TryGetValue(key, out var m)) SharedMeshes[key] = m = make();
        return m;
    }

    static GameScene() => Engine.EngineResetting += () => { SharedMeshes.Clear(); Effects.Reset(); };

    private static SceneObject BuildPlatform(string name, GameSceneSettings s, float radius)
    {
        var root = new SceneObject(name);
        root.AddComponent<PoolObject>();
        var platform = root.AddComponent<TowerPlatform>();
        platform._blockHeight = s.plankThickness;
        platform._blockWidth = s.plankLength;

        var meshObject = new SceneObject("Plank");
        meshObject.Transform.SetParent(root.Transform, false);
        meshObject.AddComponent<MeshFilter>().SharedMesh = Shared(name, () => PlankMesh(s, radius));
        var renderer = meshObject.AddComponent<MeshRenderer>();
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
        spline.SetPoints(new[] { new Vector3(-half, s.plankThickness + 0.45f, 0f), new Vector3(half, s.plankThickness + 0.45f, 0f) });
        platform._splineComputer = spline;

        var effects = new SceneObject("Effects");
        effects.Transform.SetParent(root.Transform, false);
        effects.Transform.LocalPosition = new Vector3(0f, s.plankThickness * 0.5f, 0f);
        var stair = effects.AddComponent<StairEffects>();
        stair.destroyEffectPrefab = Templates.Get(DestroyBurstTemplate);
        platform._effects = stair;

        var dust = new SceneObject("Dust");
        dust.Transform.SetParent(root.Transform, false);
        dust.Transform.LocalPosition = new Vector3(0f, s.plankThickness, 0f);
        var dustPs = Effects.Burst(dust, new Color(1f, 1f, 1f, 0.6f), 6, 1.6f, 0.45f, 0.35f);
        dustPs.Shape.radius = 0.4f;
        dustPs.Main.simulationSpace = ParticleSystemSimulationSpace.Local;
        platform._smallImpactParticles = dustPs;
        return root;
    }

    private static SceneObject BuildDestroyBurst()
    {
        var o = new SceneObject(DestroyBurstTemplate);
        Effects.ReturnAfter(o, 1.2f);
        var ps = Effects.Burst(o, Color.White, 14, 8f, 0.9f, 0.55f);
        ps.Main.gravityModifier = 1.4f;
        ps.Main.startAngularVelocity = new MinMaxFloat(-6f, 6f);
        ps.Shape.shapeType = ParticleSystemShapeType.Box;
        ps.Shape.boxSize = new Vector3(8f, 0.6f, 2f);
        var r = o.GetComponent<ParticleSystemRenderer>()!;
        // Chunks of the plank, drawn with the smashed plank's own material.
        r.RenderMode = ParticleSystemRenderMode.Mesh;
        r.ParticleMesh = Shared("chunk", () => Mesh.CreateBox(new Vector3(1f, 0.55f, 0.8f)));
        var replacer = o.AddComponent<ParticlesMaterialReplacer>();
        replacer.particleSystemsToReplaceMaterial = new[] { ps };
        return o;
    }

    private static SceneObject BuildFinish()
    {
        var root = new SceneObject(FinishTemplate);
        root.AddComponent<PoolObject>();
        var finish = root.AddComponent<FinishPlatform>();
        finish.height = 0.5f;
        var mesh = new SceneObject("Base");
        mesh.Transform.SetParent(root.Transform, false);
        mesh.Transform.LocalPosition = new Vector3(0f, 0.25f, 0f);
        mesh.AddComponent<MeshFilter>().SharedMesh = Shared("finish", () => GameMeshes.Cylinder(5.2f, 0.5f, 48));
        var r = mesh.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material(Shader.Find(BuiltinShaders.Standard)!) { Name = "Finish" };
        r.SharedMaterial.Color = Color.FromHex("#fff7fb");
        return root;
    }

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
        trigger.Center = new Vector3(0f, s.ballRadius, 0f);

        // Squash and stretch scale the container about the ball's base; the mesh spins inside it.
        var container = new SceneObject("Mesh Container");
        container.Transform.SetParent(root.Transform, false);
        var mesh = new SceneObject("Ball Mesh");
        mesh.Transform.SetParent(container.Transform, false);
        mesh.Transform.LocalPosition = new Vector3(0f, s.ballRadius, 0f);
        mesh.AddComponent<MeshFilter>().SharedMesh = Shared("ball", () => Mesh.CreateSphere(s.ballRadius, 20, 28));
        var renderer = mesh.AddComponent<MeshRenderer>();
        // Dressed in the wardrobe's skin below; until then (and without a wardrobe) in the look of the settings.
        var material = SkinShader.CreateMaterial(new BallSkin { color = s.ballColor, rim = s.ballRimColor, gloss = 0.9f }, "Ball");
        renderer.SharedMaterial = material;
        player._meshContainer = container.Transform;
        player._meshTransform = mesh.Transform;

        var trailObject = new SceneObject("Trail");
        trailObject.Transform.SetParent(root.Transform, false);
        trailObject.Transform.LocalPosition = new Vector3(0f, s.ballRadius, 0f);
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
        var skinView = root.AddComponent<BallSkinView>();
        skinView.wardrobe = Assets.TryLoad<Wardrobe>(Wardrobe.AssetName);
        skinView.material = material;
        skinView.trail = trail;
        skinView.ballRadius = s.ballRadius;

        var charging = new SceneObject("Charging Particles");
        charging.Transform.SetParent(root.Transform, false);
        charging.Transform.LocalPosition = new Vector3(0f, s.ballRadius, 0f);
        var chargingPs = Effects.Stream(charging, Color.FromHex("#ffe27a"), 40f, -2.5f, 0.5f, 0.25f, 1.6f, additive: true);
        chargingPs.Main.playOnAwake = false;
        chargingPs.Shape.emitFromEdge = true;
        player._chargingParticles = chargingPs;

        var fever = new SceneObject("Fever Particles");
        fever.Transform.SetParent(root.Transform, false);
        fever.Transform.LocalPosition = new Vector3(0f, s.ballRadius, 0f);
        var feverPs = Effects.Stream(fever, Color.FromHex("#ff9b3d"), 60f, 2f, 0.45f, 0.5f, 0.35f, additive: true);
        feverPs.Main.playOnAwake = false;
        player._freeFallParticles = feverPs;
        return root;
    }

    private static SceneObject BuildItem<T>(string name, Color color, float size, bool pooled, bool trigger) where T : BonusBase, new()
    {
        var root = new SceneObject(name);
        if (pooled) root.AddComponent<PoolObject>();
        var item = root.AddComponent<T>();
        item.explodeEffectPrefab = Templates.Get(ItemBurstTemplate);
        if (trigger) root.AddComponent<SphereTrigger>().Radius = size + 0.25f;
        var mesh = new SceneObject("Mesh");
        mesh.Transform.SetParent(root.Transform, false);
        mesh.AddComponent<MeshFilter>().SharedMesh = Shared(name + "-mesh", () => typeof(T) == typeof(BoostItem)
            ? Mesh.CreateSphere(size, 12, 16)
            : GameMeshes.Cylinder(size, size * 0.35f, 20));
        if (typeof(T) == typeof(Gem)) mesh.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        var r = mesh.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material(Shader.Find(BuiltinShaders.Jelly)!) { Name = name };
        r.SharedMaterial.Color = color;
        // The spin turns this holder about the vertical axis; the coin inside stands on its edge.
        var spin = new SceneObject("Spin");
        spin.Transform.SetParent(root.Transform, false);
        mesh.Transform.SetParent(spin.Transform, false);
        item.meshTransform = spin.Transform;
        return root;
    }

    private static SceneObject BuildBottomCoins()
    {
        var root = new SceneObject(BottomCoinsTemplate);
        root.AddComponent<PoolObject>();
        var heap = root.AddComponent<LevelBottomCoins>();
        heap.coins = Assets.Load<IntVariable>("Variables/coins");
        heap.gotCoinEffectPrefab = Templates.Get(GotCoinTemplate);
        // A low heap of coins on the finish platform, in rings.
        for (var i = 0; i < LevelBottomCoins.NUM_COINS; i++)
        {
            var coin = BuildItem<Gem>("Bottom Coin", Color.FromHex("#ffd23f"), 0.3f, pooled: false, trigger: false);
            coin.Transform.SetParent(root.Transform, false);
            var ring = i < 7 ? 1.1f : i < 14 ? 2.2f : 3.2f;
            var angle = i * 2.39996f;
            coin.Transform.LocalPosition = new Vector3(MathF.Cos(angle) * ring, 0.85f + (i % 3) * 0.12f, MathF.Sin(angle) * ring);
        }
        return root;
    }
}
