/*
 * Builds the game's interface in code and connects it to the game world, the saved data and the
 * shared variables. Build makes an empty Built, passes it through the screen builders, and each
 * stores there what later steps need. Templates come first, because the HUD and the main menu
 * fetch them by name; the HUD follows, because the gameplay state takes it. After the screens are
 * built, their types are checked against the content's state list, the wiring receives the
 * finished Built, and Main.EntryPoint starts the flow. The animator controllers and painted
 * sprites are kept in static fields and reused by later builds.
 */
using System.Runtime.CompilerServices;
using System.Numerics;
using Framework.ObjectPooling;
using Framework.Localization;
using Framework.States;
using HyperCasualUI;
using KestruneSDK;
using Platform;
using Platform.Tweening;
using Platform.UI;
using SharedDataSystem.Events;
using SharedDataSystem.Variables;
using Color = Platform.Color;

/// <summary>The game's screens and states over the game world: state objects, the canvas with every screen, and the scene's event wiring.</summary>
public static class FlowScene
{
    /// <summary>
    /// Each of these three names is the key for both Templates.Register and Templates.Get, and also
    /// the name of the template's root object, so use the constant on both sides when a name
    /// changes.
    /// </summary>
    public const string ScorePopupTemplate = "ScoreTextPopup";
    public const string SettingsPanelTemplate = "SettingsPanel";
    public const string HandTemplate = "HumanHand";

    public static readonly Color Ink = Color.FromHex("#2b2f57");
    public static readonly Color Accent = Color.FromHex("#ff5d8f");
    public static readonly Color Gold = Color.FromHex("#ffd54a");
    public static readonly Color Sky = Color.FromHex("#49c6ff");
    public static readonly Color Grey = Color.FromHex("#8a8fb0");

    /// <summary>What the scene built, for the bot and the tests.</summary>
    public sealed class Built
    {
        /// <summary>
        /// The null! fields are empty when Build creates this object and are filled as the builders
        /// return. Code that receives the object during the build, such as the pause overlay, must
        /// wait until later to read fields that are set after its own turn.
        /// </summary>
        public GameWorld World = null!;
        public LoadingState Loading = null!;
        public MainMenu MainMenu = null!;
        public GameplayState Gameplay = null!;
        public LevelFinishedMenu Result = null!;
        public SoonPopup Soon = null!;
        /// <summary>The skins shop, or null when its content could not be read (the Skins button then shows the pop-up).</summary>
        public ShopMenu? Shop;
        public Button? ShopBackButton;
        /// <summary>The game-over screen's second-chance offer.</summary>
        public Button? SecondChanceButton;
        /// <summary>The achievements and their screens, or null when their content could not be read.</summary>
        public AchievementsManager? Achievements;
        public AchievementsMenu? AchievementsMenu;
        public AchievementToast? Toast;
        public Button? AchievementsButton, AchievementsBackButton;
        public Hud Hud = null!;
        public PauseOverlay Pause = null!;
        public Button PlayArea = null!;
        public Button ContinueButton = null!;
        public Button BonusNextButton = null!;
        public Button SkinsButton = null!;
        public Button SoonCloseButton = null!;
        public Button FeverButton = null!;
        public SettingsButton Settings = null!;
        public FlowWiring Wiring = null!;
    }

    /// <summary>
    /// Set near the end of Build, after the state list check, so readers don't get a scene that
    /// failed that check. It goes back to null when the engine resets, so callers must accept null.
    /// </summary>
    public static Built? Current { get; private set; }

    /// <summary>
    /// A static constructor runs once per process, so the reset handler is added a single time
    /// however often Build runs. Subscribing inside Build would add one more handler with each
    /// scene.
    /// </summary>
    static FlowScene() => Engine.EngineResetting += () => Current = null;

    /// <summary>The state list decides which screens can open: without it, or without one of the screens built here,
    /// the game would stand on an empty screen for ever, so the start fails with the file's error instead.</summary>
    /// <exception cref="ContentException">The list cannot be read, or leaves out a screen the game has.</exception>
    private static void CheckStatesList()
    {
        // This is loaded from the same resource path the state manager names, so the check and the
        // error message speak of the same file.
        var list = Assets.Load<GameStatesListSO>(GameStateManager.StatesListResourcePath);
        // The entries are compared as runtime types, not by name. An entry whose script type
        // resolves to no class therefore matches no screen, and the screen it was meant for is
        // reported as missing.
        var listed = list.states.Select(s => s.stateScript.Type).ToHashSet();
        // Inactive objects have to be included, because the builders switch their screens off
        // before returning and an active-only search would miss them. Distinct reports a type once
        // even if several objects carry it, and the ordinal sort keeps the message the same on
        // every run and in every culture.
        var missing = SceneObject.FindObjectsOfType<GameStateBase>(includeInactive: true)
            .Select(s => s.GetType()).Distinct().Where(t => !listed.Contains(t)).Select(t => t.Name).Order(StringComparer.Ordinal).ToArray();
        // The check goes one way: a built screen absent from the list stops the start, while a
        // listed type with no object in the scene passes. A new GameStateBase screen therefore
        // needs an entry in the content list as well as a builder here.
        if (missing.Length > 0)
            throw new ContentException($"content/{GameStateManager.StatesListResourcePath}.json: the screens {string.Join(", ", missing)} are not in its states (or their scriptType names no class)");
    }

    public static Built Build(GameWorld world)
    {
        // Made before any screen so that the builders can write into it. It is handed to the
        // outside through Current and the return value.
        var b = new Built { World = world };
        // The world's own player data and upgrades win; the assets are loaded by name when the
        // world has none. The screens then work on the same objects as the world does.
        var playerData = world.playerData ?? Assets.Load<PlayerData>(GameScene.PlayerDataName);
        var upgrades = world.upgradesManager ?? Assets.Load<UpgradesManager>(GameScene.UpgradesName);
        var coins = Assets.Load<IntVariable>("Variables/coins");
        var currentLevel = Assets.Load<IntVariable>("Variables/currentLevel");
        var bestScore = Assets.Load<IntVariable>("Variables/bestScore");
        var levelScore = Assets.Load<IntVariable>("Variables/levelScore");
        var sound = Assets.Load<BoolVariable>("Variables/soundEnabled");
        var vibration = Assets.Load<BoolVariable>("Variables/vibrationEnabled");
        // The screens are built with their texts; the table loads once, so the loading state finds it ready.
        Localization.LoadLocalizationsFromResource("localization");
        // Must come before the templates and screens, because the builders below read strings with
        // GetString while they create labels. Applied later, those labels would already hold text
        // fetched before the language was chosen.
        LoadingState.ApplyLanguage();
        // BuildHud asks for the popup and hand templates and BuildMainMenu for the hand and
        // settings panel, so registration has to precede both.
        RegisterTemplates();

        var managerObject = new SceneObject("GameStateManager");
        managerObject.AddComponent<GameStateManagerHost>();

        // Parent of the states that have no panel of their own, loading and gameplay. The other
        // screens sit on the canvas. This object itself stays active, which matters because the
        // flow wiring is added to it further down.
        var states = new SceneObject("GameStates");
        var loadingObject = new SceneObject("LoadingState");
        loadingObject.Transform.SetParent(states.Transform, false);
        var loading = loadingObject.AddComponent<LoadingState>();
        loading.playerData = playerData;
        loading.soundVar = sound;
        loading.vibrationVar = vibration;
        loading.currentLevel = currentLevel;
        b.Loading = loading;
        // Switched off after its references are set, so it waits until the state flow opens it.
        // The gameplay state and the canvas screens are left in the same condition.
        loadingObject.SetActive(false);

        var canvas = UiFactory.CreateCanvas("Canvas", 10);
        var root = canvas.Transform;

        // The HUD sits lowest; the state panels are drawn over it in stack order.
        b.Hud = BuildHud(root, world, levelScore, currentLevel, b);

        // Built after the HUD because it takes b.Hud, which would still be null any earlier.
        var gameplayObject = new SceneObject("GameplayState");
        gameplayObject.Transform.SetParent(states.Transform, false);
        b.Gameplay = gameplayObject.AddComponent<GameplayState>();
        b.Gameplay.gameWorld = world;
        b.Gameplay.hud = b.Hud;
        b.Gameplay.levelScore = levelScore;
        b.Gameplay.currentLevel = currentLevel;
        b.Gameplay.playerData = playerData;
        gameplayObject.SetActive(false);

        // Over the HUD, under the screens: the finish's coins flying into their counter.
        PlayFeelHud.BuildFinishCoins(root, world, coins);

        // From here the call order is also the drawing order on the canvas: a later panel covers
        // an earlier one. The "soon" pop-up thus lies over the menu and the result screen, and the
        // pause overlay, built last, lies over them too. Moving a call changes what covers what.
        b.MainMenu = BuildMainMenu(root, world, upgrades, playerData, coins, currentLevel, bestScore, sound, vibration, b);
        b.Result = BuildResult(root, world, playerData, currentLevel, coins, b);
        b.Soon = BuildSoon(root, b);
        MetaScreens.Build(root, b, playerData, coins, currentLevel);
        b.Pause = BuildPause(root, b);

        // Runs once the screens exist, since it searches the scene for them, and before the wiring
        // and the entry point, so a broken list stops the start before the flow begins.
        CheckStatesList();

        var wiring = states.AddComponent<FlowWiring>();
        b.Wiring = wiring;
        // The wiring gets the Built after the screens are in it, so it can reach every screen that
        // was built. Its own reference was stored there just above.
        wiring.built = b;
        FocusNavigation.Enabled = true;
        // Gamepad submit is refused while ScreenHasPlay returns true. The delegate is evaluated on
        // each query, so it follows the screen that is open at that time. It is a static hook
        // holding this scene's wiring, and the next Build replaces it.
        FocusNavigation.GamepadSubmitAllowed = () => !wiring.ScreenHasPlay();
        wiring.playerData = playerData;
        Current = b;
        // The services root lives for the whole run; a second game scene finds it and adds none.
        // Consent and network presets come from the command line (ServiceOptions).
        // Its settings are content like any other: a file that cannot be read stops the start, naming it.
        if (!Kestrune.Exists) Kestrune.CreateRoot(Assets.Load<KestruneSettings>(Kestrune.SettingsAssetName));
        // Comes last because it starts the flow: the states, the wiring, Current and the services
        // root have to be in place by then.
        Main.EntryPoint();
        return b;
    }

    // ---- templates ----

    private static void RegisterTemplates()
    {
        Templates.Register(ScorePopupTemplate, () =>
        {
            // The template root has no parent; whoever takes a popup from the pool places it. The
            // null! only quiets the compiler.
            var rt = UiFactory.CreateRect(ScorePopupTemplate, null!, new Vector2(300f, 90f));
            rt.SceneObject.AddComponent<PoolObject>();
            var text = rt.SceneObject.AddComponent<Text>();
            text.FontSize = 54f;
            text.Style = FontStyle.Bold;
            text.Alignment = TextAnchor.MiddleCenter;
            text.Color = Color.White;
            // A thick dark outline and a drop shadow read on the palest and the darkest backdrops alike.
            text.OutlineWidth = 6f;
            text.OutlineColor = Ink;
            text.ShadowOffset = new Vector2(0f, -5f);
            text.ShadowColor = new Color(0.08f, 0.08f, 0.25f, 0.4f);
            // Popups appear over the play field, so they must not catch the presses meant for what
            // lies under them. The other decorative images and labels of the screens switch this
            // off for the same reason.
            text.RaycastTarget = false;
            // The popup component gets its label handed over here, so it needs no search through
            // the object when a popup is reused.
            rt.SceneObject.AddComponent<ScoreTextPopup>().text = text;
            return rt.SceneObject;
        });
        Templates.Register(HandTemplate, BuildHand);
        Templates.Register(SettingsPanelTemplate, BuildSettingsPanel);
        // The icons are painted in code (about a megabyte of pixels); paint them while the scene builds (if the window's
        // opening has not), not in the frame of the first level where the hint hand first shows.
        PaintArt();
    }

    /// <summary>Paints the screens' drawn sprites if that is not done yet. CPU work only, safe on any thread: a window
    /// paints them on a worker while it opens (a second caller waits for the first).</summary>
    public static void PaintArt() => RuntimeHelpers.RunClassConstructor(typeof(Art).TypeHandle);

    /// <summary>A cartoon hand pointing up (a drawn sprite), its fingertip on the drawer's point, with "Down"/"Up" press animations.</summary>
    private static SceneObject BuildHand()
    {
        var hand = UiFactory.CreateImage(HandTemplate, null!, new Vector2(120f, 160f), Color.White);
        hand.Sprite = Art.Hand;
        hand.PreserveAspect = true;
        hand.RaycastTarget = false;
        // The image takes the sprite's own pivot, so setting the hand's position places the
        // fingertip and not the middle of the picture. The size can change without moving the
        // point it touches.
        hand.RectTransform.Pivot = Art.Hand.Pivot;
        var animator = hand.SceneObject.AddComponent<Animator>();
        animator.Controller = PressController();
        return hand.SceneObject;
    }

    /// <summary>
    /// Built on first use and then shared by the hands. The clips hold no reference to a particular
    /// object, so one controller can serve several animators and later scenes.
    /// </summary>
    private static AnimatorController? _press;

    private static AnimatorController PressController()
    {
        if (_press != null) return _press;
        var c = new AnimatorController("Press");
        // Makes a clip that takes the width and height scale from one value to the other in 0.12
        // seconds. Both axes share one curve, so the hand keeps its proportions.
        AnimationClip Scale(string name, float from, float to)
        {
            var clip = new AnimationClip(name);
            var curve = new AnimationCurve(new Keyframe(0f, from), new Keyframe(0.12f, to));
            clip.SetCurve("", "localScale.x", curve);
            clip.SetCurve("", "localScale.y", curve);
            return clip;
        }
        // The resting state has no clip, so the hand keeps its given scale until the first press.
        // Note the names: the "Up" trigger leads to the state "Released", not back to "Up". Down
        // goes from 1.5 to 1.3 and Released from 1.3 to 1.5, so each starts where the other ends
        // and a press and release show no jump.
        var up = c.AddState("Up");
        var down = c.AddState("Down", Scale("Down", 1.5f, 1.3f));
        var release = c.AddState("Released", Scale("Released", 1.3f, 1.5f));
        c.AddTriggerTransition("Down", down);
        c.AddTriggerTransition("Up", release);
        c.DefaultState = up;
        return _press = c;
    }

    /// <summary>
    /// Cached like the press controller: made at the first call, then shared.
    /// </summary>
    private static AnimatorController? _showHide;

    /// <summary>"Show" pops the object in with an overshoot; "Hide" shrinks it away.</summary>
    private static AnimatorController ShowHideController()
    {
        if (_showHide != null) return _showHide;
        var c = new AnimatorController("ShowHide");
        var showClip = new AnimationClip("Show");
        // The scale reaches 1.15 at 0.18 seconds and settles at 1 at 0.3 seconds. The middle key
        // is what gives the pop; without it the object would simply grow.
        var show = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.18f, 1.15f), new Keyframe(0.3f, 1f));
        showClip.SetCurve("", "localScale.x", show);
        showClip.SetCurve("", "localScale.y", show);
        var hideClip = new AnimationClip("Hide");
        var hide = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.2f, 0f));
        hideClip.SetCurve("", "localScale.x", hide);
        hideClip.SetCurve("", "localScale.y", hide);
        // The state names describe the result and the triggers the action: "Hide" enters Hidden,
        // which plays the shrinking clip, and "Show" enters Shown. Callers fire the triggers, so
        // those are the names that must stay stable.
        var hidden = c.AddState("Hidden", hideClip);
        var shown = c.AddState("Shown", showClip);
        c.AddTriggerTransition("Show", shown);
        c.AddTriggerTransition("Hide", hidden);
        c.DefaultState = hidden;
        return _showHide = c;
    }

    /// <summary>Width of the settings drop-down, in canvas units.</summary>
    public const float SettingsPanelWidth = 500f;

    /// <summary>
    /// The settings drop-down: a white card under the settings button with one row per setting, each an icon, its name
    /// and its state. The card clips its rows, so growing its height reveals them from the top.
    /// </summary>
    private static SceneObject BuildSettingsPanel()
    {
        var panelRoot = UiFactory.CreateRect(SettingsPanelTemplate, null!, Vector2.Zero);
        panelRoot.Pivot = new Vector2(0.5f, 1f);
        var panel = panelRoot.SceneObject.AddComponent<SettingsPanel>();
        // The root sits on the settings button's centre; the card hangs from the button's lower left corner.
        var box = UiFactory.CreateImage("Container", panelRoot.Transform, new Vector2(SettingsPanelWidth, 0f), Color.White, 44f, new Vector2(0.5f, 1f), new Vector2(-60f, -75f));
        // With the pivot at the top left corner, the card's top edge stays where it is while its
        // height changes, so it grows downwards from the button. It starts with height 0 and the
        // size fitter takes the height from the rows.
        box.RectTransform.Pivot = new Vector2(0f, 1f);
        box.SceneObject.AddComponent<RectMask>();
        panel.canvasGroup = box.SceneObject.AddComponent<CanvasGroup>();
        var layout = box.SceneObject.AddComponent<VerticalLayoutGroup>();
        // The 20 units left and right are the 40 that rowWidth subtracts below, so change them
        // together. Six rows of 116 plus 5 above and 5 below ask for 706 units of height when all
        // of them show, as no spacing is set.
        layout.Padding = new RectOffset(20, 20, 5, 5);
        layout.ChildForceExpandHeight = false;
        layout.ChildAlignment = TextAnchor.UpperCenter;
        var fitter = box.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        const float rowHeight = 116f;
        var rowWidth = SettingsPanelWidth - 40f;
        // A row's face: the icon in a disc at the left and the setting's name after it.
        Image Face(Transform row, string label, Sprite icon, float fontSize, float nameY, float nameHeight, out Text text)
        {
            // The positions fit a row 460 wide. The disc is 88 wide around x 62, so it covers 18
            // to 106, and the name starts at 122. With a width of 460 - 250 = 210 the name ends at
            // 332, just before the state pill, which covers 333 to 443.
            var disc = UiFactory.CreateImage("IconDisc", row, new Vector2(88f, 88f), new Color(0f, 0f, 0f, 0.16f), 44f, new Vector2(0f, 0.5f), new Vector2(62f, 0f));
            disc.RaycastTarget = false;
            var iconImage = UiFactory.CreateImage("Icon", disc.Transform, new Vector2(70f, 70f), Color.White);
            iconImage.Sprite = icon;
            iconImage.PreserveAspect = true;
            iconImage.RaycastTarget = false;
            text = Label("Name", row, Localization.GetString(label), fontSize, new Vector2(0f, 0.5f), new Vector2(122f, nameY), new Vector2(rowWidth - 250f, nameHeight));
            text.Alignment = TextAnchor.MiddleLeft;
            // The pivot moves to the left edge so that x 122 is where the text starts. With a
            // centred pivot the name would spread to both sides of that point and run under the
            // icon.
            text.RectTransform.Pivot = new Vector2(0f, 0.5f);
            text.Shows(label);
            return iconImage;
        }
        Button Row(string name, string label, Sprite icon, Color color, out Image background, out Image iconImage, out Text text)
        {
            var button = UiFactory.CreateButton(name, box.Transform, "", new Vector2(rowWidth, rowHeight), color);
            // The layout group takes the row's height from this element, and the size fitter adds
            // the rows up for the card. A row without it would not ask for its 116 units.
            button.SceneObject.AddComponent<LayoutElement>().PreferredHeight = rowHeight;
            background = button.GetComponent<Image>()!;
            background.CornerRadius = 34f;
            // Hides the factory's empty label. It is done before Face adds the name, so the search
            // can find no other text than the factory's.
            button.GetComponentInChildren<Text>()!.SceneObject.SetActive(false);
            iconImage = Face(button.Transform, label, icon, 40f, 0f, 90f, out text);
            return button;
        }
        // Builds a row whose look the toggle component controls: it receives both sprites, both
        // colours and both state words, and picks between them itself. The row is made with the
        // "on" look, and the state text stays empty until the component fills it in.
        T Toggle<T>(string name, string label, Sprite on, Sprite off) where T : ToggleSettingButton, new()
        {
            var button = Row(name, label, on, Sky, out var background, out var icon, out _);
            var pill = UiFactory.CreateImage("State", button.Transform, new Vector2(110f, 64f), new Color(1f, 1f, 1f, 0.92f), 32f, new Vector2(1f, 0.5f), new Vector2(-72f, 0f));
            pill.RaycastTarget = false;
            var state = UiFactory.CreateText("Value", pill.Transform, "", 34f, new Vector2(100f, 60f), TextAnchor.MiddleCenter, Ink);
            state.Style = FontStyle.Bold;
            state.FitToBox = true;
            state.Shows("on,off");
            var toggle = button.SceneObject.AddComponent<T>();
            toggle.icon = icon;
            toggle.enabledSprite = on;
            toggle.disabledSprite = off;
            toggle.background = background;
            toggle.onColor = Sky;
            toggle.offColor = Grey;
            toggle.stateText = state;
            // The two words are read once, when the panel is built, so they are in the language
            // that was active at that time.
            toggle.onText = Localization.GetString("on");
            toggle.offText = Localization.GetString("off");
            button.OnClick.AddListener(toggle.OnClick);
            return toggle;
        }
        panel.container = box.RectTransform;
        panel.verticalLayoutGroup = layout;
        panel.containerContentSizeFitter = fitter;
        // The layout group stacks rows in the order they are created, so the order of these calls,
        // down to the last button, is the order on the card.
        panel.soundButton = Toggle<SoundButton>("Sound", "sound", Art.SoundOn, Art.SoundOff);
        // Volumes beside the on/off switch, which still silences everything.
        void Volume(string name, string label, Sprite icon, string group)
        {
            // A plain image and not a button: the slider inside takes the input, and a press on
            // the rest of the row should do nothing. The name and the percentage sit 24 above the
            // middle to leave the lower half to the slider.
            var row = UiFactory.CreateImage(name, box.Transform, new Vector2(rowWidth, rowHeight), Sky, 34f);
            row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = rowHeight;
            Face(row.Transform, label, icon, 34f, 24f, 50f, out _);
            var value = UiFactory.CreateText("Value", row.Transform, "", 32f, new Vector2(110f, 50f), TextAnchor.MiddleCenter, Color.White, new Vector2(1f, 0.5f), new Vector2(-72f, 24f));
            value.Style = FontStyle.Bold;
            value.RaycastTarget = false;
            // The slider is 460 - 180 = 280 wide. Its centre is at 122 + 140 = 262, so it runs
            // from 122 to 402 and starts exactly under the name.
            var slider = UiFactory.CreateSlider("Slider", row.Transform, new Vector2(rowWidth - 180f, 24f), new Color(1f, 1f, 1f, 0.4f), Color.White,
                new Vector2(0f, 0.5f), new Vector2(122f + (rowWidth - 180f) / 2f, -26f));
            // A knob at the value: the slider anchors it; its dark rim keeps it visible over the white fill.
            var knob = UiFactory.CreateImage("Knob", slider.Transform, new Vector2(46f, 46f), Ink, 23f);
            knob.RaycastTarget = false;
            var knobFace = UiFactory.CreateImage("Face", knob.Transform, new Vector2(34f, 34f), Color.White, 17f);
            knobFace.RaycastTarget = false;
            slider.HandleRect = knob.RectTransform;
            // This component ties the slider and its value text to one audio group. The group name
            // is what tells the two volume rows apart; they are otherwise built the same.
            var volume = row.SceneObject.AddComponent<VolumeSlider>();
            volume.slider = slider;
            volume.group = group;
            volume.valueText = value;
        }
        Volume("MusicVolume", "music", Art.Music, Framework.Audio.AudioPlayer2D.MusicGroupName);
        Volume("SoundVolume", "effects", Art.SoundOn, Framework.Audio.AudioPlayer2D.SoundGroupName);
        panel.vibrationButton = Toggle<VibrationButton>("Vibration", "vibration", Art.VibrationOn, Art.VibrationOff);
        var privacy = Row("Privacy", "privacy_policy", Art.Privacy, Grey, out _, out _, out var privacyText);
        // No state pill: the name takes the row's width.
        privacyText.RectTransform.SizeDelta = new Vector2(rowWidth - 150f, 90f);
        privacy.OnClick.AddListener(panel.OnPrivacyPolicyClick);
        panel.privacyPolicyButton = privacy.SceneObject;
        var moreGames = Row("MoreGames", "more_games", Art.MoreGames, Color.FromHex("#9b6bff"), out _, out _, out var moreGamesText);
        moreGamesText.RectTransform.SizeDelta = new Vector2(rowWidth - 150f, 90f);
        moreGames.OnClick.AddListener(panel.OnMoreGamesClick);
        panel.crossPromoButton = moreGames.SceneObject;
        return panelRoot.SceneObject;
    }

    /// <summary>The drawn sprites of the screens, made once per run.</summary>
    private static class Art
    {
        /// <summary>
        /// The sprites are static initialisers, so the runtime paints them once and makes a second
        /// thread wait until the first has finished. If one painter throws, the type stays unusable
        /// and every later use of these sprites fails too, not just that one icon.
        /// </summary>
        public static readonly Sprite SoundOn = VectorArt.SoundIcon(true);
        public static readonly Sprite SoundOff = VectorArt.SoundIcon(false);
        public static readonly Sprite VibrationOn = VectorArt.VibrationIcon(true);
        public static readonly Sprite VibrationOff = VectorArt.VibrationIcon(false);
        public static readonly Sprite Privacy = VectorArt.PrivacyIcon();
        public static readonly Sprite MoreGames = VectorArt.MoreGamesIcon();
        public static readonly Sprite Music = VectorArt.MusicIcon();
        public static readonly Sprite Hand = VectorArt.PointingHand();
    }

    // ---- screens ----

    /// <summary>A bold, outlined label that shrinks to fit its box.</summary>
    internal static Text Label(string name, Transform parent, string value, float size, Vector2 anchor, Vector2 position, Vector2 box, Color? color = null, bool outline = true)
    {
        var t = UiFactory.CreateText(name, parent, value, size, box, TextAnchor.MiddleCenter, color ?? Color.White, anchor, position);
        t.Style = FontStyle.Bold;
        t.RaycastTarget = false;
        t.FitToBox = true;
        if (outline)
        {
            // Outline and shadow grow with the font size, so small and large labels look alike. A
            // size of 84 gets an outline 6 wide and a shadow 7 down. When FitToBox shrinks a text,
            // these values still come from the requested size.
            t.OutlineWidth = size / 14f;
            t.OutlineColor = Ink;
            t.ShadowOffset = new Vector2(0f, -size / 12f);
            t.ShadowColor = new Color(0.08f, 0.08f, 0.25f, 0.35f);
        }
        return t;
    }

    /// <summary>The coin total in the top right corner: a dark pill with a coin (a gold disc, or <paramref name="icon"/>) and the
    /// number. The main menu, the result screen, the finish's counter and the shop all show it in the same place.</summary>
    internal static Text CoinsPill(string name, Transform parent, out RectTransform pill, Sprite? icon = null)
    {
        // Anchored to the top right corner with its centre 190 in and 85 down. At 300 by 100 that
        // leaves 40 units to the right edge and 35 to the top.
        var back = UiFactory.CreateImage(name, parent, new Vector2(300f, 100f), new Color(0f, 0f, 0f, 0.35f), 50f, new Vector2(1f, 1f), new Vector2(-190f, -85f));
        back.RaycastTarget = false;
        // Without an icon the 70-unit square gets a corner radius of 35, which makes it a gold
        // disc. With an icon it has no rounding and a white tint, so the sprite keeps its own
        // colours.
        var coin = UiFactory.CreateImage("Icon", back.Transform, new Vector2(70f, 70f), icon == null ? Gold : Color.White, icon == null ? 35f : 0f,
            new Vector2(0f, 0.5f), new Vector2(55f, 0f));
        coin.Sprite = icon;
        coin.RaycastTarget = false;
        // Handed out besides the label so that callers can use the whole pill, for instance as the
        // place where coins arrive.
        pill = back.RectTransform;
        return Label("Value", back.Transform, "0", 56f, new Vector2(0.5f, 0.5f), new Vector2(30f, 0f), new Vector2(200f, 90f));
    }

    /// <summary>Marks a factory button's label as showing string <paramref name="id"/>, inset from the button's edges and fitted to them.</summary>
    internal static Button Localized(Button button, string id)
    {
        var label = button.GetComponentInChildren<Text>()!;
        label.Shows(id);
        label.FitToBox = true;
        var size = button.GetComponent<RectTransform>()!.SizeDelta;
        // A negative size here means "smaller than the button", as the label is stretched over it.
        // The margin is a share of the button, with an upper limit: 620 by 180 gives 60 (capped
        // from 74.4) and 27, so the text gets 560 by 153. A small 220 by 110 button loses just
        // 26.4 and 16.5.
        label.RectTransform.SizeDelta = new Vector2(-MathF.Min(60f, size.X * 0.12f), -MathF.Min(30f, size.Y * 0.15f));
        return button;
    }

    private static Hud BuildHud(Transform root, GameWorld world, IntVariable levelScore, IntVariable currentLevel, Built b)
    {
        var hudRect = UiFactory.CreateRect("Hud", root, Vector2.Zero);
        hudRect.Stretch();
        var levelStarted = world.levelStarted;
        // Under everything else of the HUD: the fever's edge glow.
        PlayFeelHud.BuildFever(hudRect.Transform, world);

        // Level progress: the current level's disc, the bar, the next level's disc.
        var progressRect = UiFactory.CreateRect("HudLevelProgress", hudRect.Transform, new Vector2(900f, 110f), new Vector2(0.5f, 1f), new Vector2(0f, -215f));
        var progress = progressRect.SceneObject.AddComponent<HudLevelProgress>();
        progress.onLevelStarted = levelStarted;
        // The world must already hold its progress variable when the HUD is built, and the power
        // charge used by the fever bar below as well. The exclamation marks check nothing at run
        // time.
        progress.levelProgress = new FloatVarReader(world.levelProgress!);
        progress.currentLevel = new IntVarReader(currentLevel);
        progress.highestLevel = LevelNumbers.Highest;
        var bar = UiFactory.CreateSlider("Bar", progressRect.Transform, new Vector2(640f, 44f), new Color(1f, 1f, 1f, 0.35f), Gold, interactable: false);
        bar.GetComponent<Image>()!.RaycastTarget = false;
        progress.progressBar = bar;
        Text Disc(string name, float x, Color color)
        {
            var disc = UiFactory.CreateImage(name, progressRect.Transform, new Vector2(110f, 110f), color, 55f, position: new Vector2(x, 0f));
            disc.RaycastTarget = false;
            var t = Label("Number", disc.Transform, "1", 54f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(110f, 110f));
            return t;
        }
        progress.currentLevelText = Disc("CurrentLevel", -390f, Gold);
        // The next level's disc is two images in the same place, grey and gold, of which the
        // controller below shows one. The number is added after both, so it stays readable over
        // either.
        var nextDisc = UiFactory.CreateRect("NextMarker", progressRect.Transform, new Vector2(110f, 110f), position: new Vector2(390f, 0f));
        var incomplete = UiFactory.CreateImage("Incomplete", nextDisc.Transform, new Vector2(110f, 110f), Grey, 55f);
        incomplete.RaycastTarget = false;
        var completed = UiFactory.CreateImage("Completed", nextDisc.Transform, new Vector2(110f, 110f), Gold, 55f);
        completed.RaycastTarget = false;
        completed.SceneObject.SetActive(false);
        progress.nextLevelText = Label("Number", nextDisc.Transform, "2", 54f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(110f, 110f));
        var marker = progressRect.SceneObject.AddComponent<LevelProgressController>();
        marker.progressSlider = bar;
        marker.swapNextMarker = true;
        marker.nextMarkerCompleted = completed.SceneObject;
        marker.nextMarkerIncomplete = incomplete.SceneObject;

        // Close under the level bar, so the bouncing ball stays clear of it on every window shape.
        var score = Label("Score", hudRect.Transform, "0", 110f, new Vector2(0.5f, 1f), new Vector2(0f, -335f), new Vector2(800f, 135f));

        // Fever bar at the bottom, fever button above it.
        var feverRoot = UiFactory.CreateRect("FeverBar", hudRect.Transform, new Vector2(700f, 60f), new Vector2(0.5f, 0f), new Vector2(0f, 200f));
        // The fade controller animates a property named alpha, so the bar needs this group for its
        // parts to fade together instead of one by one.
        var feverGroup = feverRoot.SceneObject.AddComponent<CanvasGroup>();
        var feverSlider = UiFactory.CreateSlider("Slider", feverRoot.Transform, new Vector2(700f, 40f), new Color(0f, 0f, 0f, 0.3f), Color.FromHex("#ff8a3d"), interactable: false);
        feverSlider.GetComponent<Image>()!.RaycastTarget = false;
        var feverTitle = Label("Title", feverRoot.Transform, Localization.GetString("fever"), 44f, new Vector2(0.5f, 0.5f), new Vector2(0f, 55f), new Vector2(700f, 60f)).Shows("fever");
        var feverBar = feverRoot.SceneObject.AddComponent<FeverBar>();
        feverBar.title = feverTitle.SceneObject;
        feverBar.gameWorld = world;
        feverBar.slider = feverSlider;
        feverBar.canvasGroup = feverGroup;
        feverBar.powerValue = new FloatVarReader(world.playerPowerCharge!);
        feverRoot.SceneObject.AddComponent<AnimatedCanvasGroup>();
        var feverBarAnimator = feverRoot.SceneObject.AddComponent<Animator>();
        feverBarAnimator.Controller = FadeController();
        feverBar.animator = feverBarAnimator;

        var feverButton = Localized(UiFactory.CreateButton("FeverButton", hudRect.Transform, Localization.GetString("fever"), new Vector2(420f, 150f), Color.FromHex("#ff8a3d"),
            new Vector2(0.5f, 0f), new Vector2(0f, 380f), 64f), "fever");
        // Starts at the scale where the Show clip begins, and inactive, so the button cannot flash
        // at full size before its pop-in. The fever bar receives the object, and the HUD receives
        // its animator and the click.
        feverButton.Transform.LocalScale = Vector3.Zero;
        var feverAnimator = feverButton.SceneObject.AddComponent<Animator>();
        feverAnimator.Controller = ShowHideController();
        feverButton.SceneObject.SetActive(false);
        b.FeverButton = feverButton;
        feverBar.feverButton = feverButton.SceneObject;

        // Added after the parts it refers to, because it takes the progress display, the fever
        // bar, the button's animator and the score label.
        var hud = hudRect.SceneObject.AddComponent<Hud>();
        hud.hudLevelProgress = progress;
        hud.playerScoreVar = new IntVarReader(levelScore);
        hud.gameWorld = world;
        hud.feverButtonAnimator = feverAnimator;
        hud.feverBar = feverBar;
        hud.scoreText = score;
        feverButton.OnClick.AddListener(hud.OnClickFeverButton);

        // Receives the popup template and the places of the level bar and score label, so those
        // must exist before this call.
        PlayFeelHud.Build(hudRect.Transform, world, Templates.Get(ScorePopupTemplate), progressRect, score.RectTransform);

        // The "hold to smash" hint of the first levels: a hand pressing under a line of text.
        var hint = UiFactory.CreateRect("HoldHint", hudRect.Transform, new Vector2(800f, 400f), new Vector2(0.5f, 0f), new Vector2(0f, 700f));
        var hintGroup = hint.SceneObject.AddComponent<CanvasGroup>();
        Label("Text", hint.Transform, Localization.GetString("hold_to_smash"), 56f, new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(900f, 150f)).Shows("hold_to_smash");
        // This small rectangle serves as the point where the drawer puts its hand. Move it to move
        // the hand, since the hand's own position depends on it.
        var drawerRect = UiFactory.CreateRect("Hands", hint.Transform, new Vector2(10f, 10f), new Vector2(0.5f, 0.5f), new Vector2(0f, 0f));
        var drawer = drawerRect.SceneObject.AddComponent<HandsDrawer>();
        drawer.preset = HintPreset();
        drawer.humanHandTemplate = Templates.Get(HandTemplate);
        var holdHint = hint.SceneObject.AddComponent<HoldHint>();
        holdHint.world = world;
        holdHint.group = hintGroup;
        holdHint.drawer = drawer;
        return hud;
    }

    private static HandsDrawerPreset HintPreset()
    {
        // The preset keeps the hand in one place with a slight jitter. It is registered under a
        // name so that it can be looked up like a loaded asset; the main menu's similar preset is
        // private to that menu.
        var preset = new HandsDrawerPreset { moveType = MoveType.StaticPosition, alwaysShow = true, jitterAmplitude = 6f, jitterSpeed = 1.2f };
        Assets.Register("HoldHintHand", preset);
        return preset;
    }

    /// <summary>
    /// Made on first use and reused, like the two controllers above. Both fades take 0.25 seconds.
    /// </summary>
    private static AnimatorController? _fade;

    /// <summary>"Show" and "Hide" fade a canvas group in and out.</summary>
    private static AnimatorController FadeController()
    {
        if (_fade != null) return _fade;
        var c = new AnimatorController("Fade");
        var inClip = new AnimationClip("FadeIn");
        inClip.SetCurve("", "alpha", new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.25f, 1f)));
        var outClip = new AnimationClip("FadeOut");
        outClip.SetCurve("", "alpha", new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.25f, 0f)));
        var hidden = c.AddState("Hidden", outClip);
        var shown = c.AddState("Shown", inClip);
        c.AddTriggerTransition("Show", shown);
        c.AddTriggerTransition("Hide", hidden);
        c.DefaultState = hidden;
        return _fade = c;
    }

    internal static RectTransform Panel(Transform root, string name)
    {
        // A bare rectangle that fills its parent. The caller adds the screen's component and
        // content, and switches the object off when done.
        var rect = UiFactory.CreateRect(name, root, Vector2.Zero);
        rect.Stretch();
        return rect;
    }

    private static MainMenu BuildMainMenu(Transform root, GameWorld world, UpgradesManager upgrades, PlayerData playerData, IntVariable coins,
        IntVariable currentLevel, IntVariable bestScore, BoolVariable sound, BoolVariable vibration, Built b)
    {
        var rect = Panel(root, "MainMenu");
        var menu = rect.SceneObject.AddComponent<MainMenu>();
        menu.gameWorld = world;
        menu.upgradesManager = upgrades;
        menu.playerData = playerData;
        menu.coins = coins;
        menu.currentLevel = currentLevel;
        menu.bestScore = bestScore;

        // Pressing anywhere outside the buttons starts play, and the held press goes on to smash.
        var area = UiFactory.CreateImage("PlayArea", rect.Transform, Vector2.Zero, new Color(0f, 0f, 0f, 0f));
        area.RectTransform.Stretch();
        // PressToPlay below reacts to the press itself, which is how a held press can continue
        // into the game. The button has no colour transition, because there is nothing visible to
        // tint.
        var areaButton = area.SceneObject.AddComponent<Button>();
        areaButton.Transition = SelectableTransition.None;
        area.SceneObject.AddComponent<PressToPlay>().menu = menu;
        b.PlayArea = areaButton;
        // Holding starts play here; the focus goes to the menu's real buttons.
        areaButton.Navigable = false;

        // The title, the best score and the hold hint: they make way for the settings drop-down, which hangs over them.
        var headline = UiFactory.CreateRect("Headline", rect.Transform, Vector2.Zero);
        headline.Stretch();
        menu.headline = headline.SceneObject.AddComponent<CanvasGroup>();
        menu.levelText = Label("Level", headline.Transform, "", 110f, new Vector2(0.5f, 1f), new Vector2(0f, -350f), new Vector2(1000f, 140f)).Shows("level,bonus_level", 9999);
        menu.bestScoreText = Label("Best", headline.Transform, "", 52f, new Vector2(0.5f, 1f), new Vector2(0f, -450f), new Vector2(1000f, 70f), Gold).Shows("best", 999999);

        menu.coinsText = CoinsPill("Coins", rect.Transform, out _);

        // Clear of the screen's edges; a second line grows upwards, away from the hand below.
        var hold = Label("HoldToPlay", headline.Transform, Localization.GetString("hold_to_play"), 96f, new Vector2(0.5f, 0f), new Vector2(0f, UpgradeButtonsY + 570f), new Vector2(900f, 220f)).Shows("hold_to_play");
        hold.Alignment = TextAnchor.LowerCenter;
        // Minus one means endless loops, so the text swells to 1.07 and back for as long as it
        // exists, taking 0.7 seconds each way.
        hold.Transform.TweenScale(1.07f, 0.7f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        var drawerRect = UiFactory.CreateRect("Hands", headline.Transform, new Vector2(10f, 10f), new Vector2(0.5f, 0f), new Vector2(40f, UpgradeButtonsY + 430f));
        var drawer = drawerRect.SceneObject.AddComponent<HandsDrawer>();
        drawer.preset = new HandsDrawerPreset { moveType = MoveType.StaticPosition, alwaysShow = true, jitterAmplitude = 8f, jitterSpeed = 1.5f, rotation = 0f };
        drawer.humanHandTemplate = Templates.Get(HandTemplate);

        // The two buttons are 440 wide and centred 250 left and right of the middle, which leaves
        // a gap of 60 between them. Wider buttons need a larger offset.
        menu.speedUpgrade = UpgradeButtonAt(rect.Transform, "FeverSpeedUpgrade", "upgrade_fever_speed", -250f, Accent);
        menu.fewerUpgrade = UpgradeButtonAt(rect.Transform, "FeverChargeUpgrade", "upgrade_fever_charge", 250f, Sky);
        // Another game of ours, between the upgrades and the advert banner.
        var promo = SceneObject.Instantiate(KestruneTemplates.CrossPromoBanner, rect.Transform);
        var promoRect = promo.GetComponent<RectTransform>()!;
        // The anchors are set before the position, because the position is measured from them. It
        // then means units above the middle of the bottom edge.
        promoRect.AnchorMin = promoRect.AnchorMax = new Vector2(0.5f, 0f);
        promoRect.AnchoredPosition = new Vector2(0f, CrossPromoBannerY);
        menu.crossPromoBanner = promo.GetComponent<KestruneCrossPromoBanner>();
        menu.speedUpgrade.GetComponent<Button>()!.OnClick.AddListener(menu.OnUpgradeFeverSpeedClick);
        menu.fewerUpgrade.GetComponent<Button>()!.OnClick.AddListener(menu.OnUpgradeFeverChargeSpeedClick);

        // When the asset cannot be loaded, a fresh object takes its place, so the Skins button has
        // a handler either way and the menu still opens.
        var callbacks = Assets.TryLoad<ButtonsCallbacks>("ButtonsCallbacks") ?? new ButtonsCallbacks();
        b.SkinsButton = Localized(UiFactory.CreateButton("Skins", rect.Transform, Localization.GetString("skins"), new Vector2(220f, 110f), Color.FromHex("#9b6bff"),
            new Vector2(0f, 1f), new Vector2(360f, -85f), 44f), "skins");
        b.SkinsButton.OnClick.AddListener(callbacks.OnSkinsMenuClick);

        var settingsButton = UiFactory.CreateButton("SettingsButton", rect.Transform, "", new Vector2(120f, 120f), Sky, new Vector2(0f, 1f), new Vector2(110f, -85f));
        // Draws the button's three bars at -24, 0 and 24. They are 12 thick, so the gaps between
        // them are 12 as well.
        for (var i = -1; i <= 1; i++)
        {
            var line = UiFactory.CreateImage("Line", settingsButton.Transform, new Vector2(70f, 12f), Color.White, 6f, position: new Vector2(0f, i * 24f));
            line.RaycastTarget = false;
        }
        var settings = settingsButton.SceneObject.AddComponent<SettingsButton>();
        settings.settingsDataStorage = playerData;
        settings.soundEnableVariable = sound;
        settings.vibrationEnableVariable = vibration;
        settings.settingsPanelTemplate = Templates.Get(SettingsPanelTemplate);
        settingsButton.OnClick.AddListener(settings.OnClick);
        // The menu listens to the panel opening and closing so that it can clear the headline the
        // drop-down covers and bring it back afterwards. Both listeners are needed; without the
        // second the headline would stay away.
        settings.onSettingsPanelOpened.AddListener(menu.OnSettingsOpened);
        settings.onSettingsPanelClosed.AddListener(menu.OnSettingsClosed);
        menu.settingsButton = settings;
        b.Settings = settings;
        // Last step, after the references and listeners are set. The menu then waits for the state
        // flow to open it.
        rect.SceneObject.SetActive(false);
        return menu;
    }

    /// <summary>Height of the cross-promotion banner's centre over the bottom edge: just over the 100-unit advert banner.</summary>
    public static readonly float CrossPromoBannerY = 112f + KestruneTemplates.CrossPromoBannerSize.Y / 2f;

    /// <summary>Height of the upgrade buttons' centre over the bottom edge: clear of the cross-promotion banner below them.</summary>
    public const float UpgradeButtonsY = 470f;

    private static UpgradeButton UpgradeButtonAt(Transform parent, string name, string titleId, float x, Color color)
    {
        // The factory button supplies the click area, and its own image is made transparent so
        // that the two backgrounds can show instead. Its empty label is switched off near the end,
        // after other labels were added, which relies on the search meeting the factory's label
        // first. Don't insert a text before it.
        var button = UiFactory.CreateButton(name, parent, "", new Vector2(440f, 300f), Color.White, new Vector2(0.5f, 0f), new Vector2(x, UpgradeButtonsY));
        var image = button.GetComponent<Image>()!;
        image.Color = new Color(0f, 0f, 0f, 0f);
        var on = UiFactory.CreateImage("Background", button.Transform, new Vector2(440f, 300f), color, 60f);
        on.RaycastTarget = false;
        // Same size and place as the coloured background, starting hidden. The upgrade component
        // gets both objects and can swap them when the upgrade cannot be bought, without touching
        // the texts on top.
        var off = UiFactory.CreateImage("BackgroundDisabled", button.Transform, new Vector2(440f, 300f), Grey, 60f);
        off.RaycastTarget = false;
        off.SceneObject.SetActive(false);
        Label("Title", button.Transform, "", 50f, new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(400f, 110f)).Localize(titleId, titleId);
        var level = Label("Level", button.Transform, "", 40f, new Vector2(0.5f, 0.5f), new Vector2(0f, -5f), new Vector2(400f, 54f)).Shows("upgrade_level,upgrade_max", 10);
        var pill = UiFactory.CreateImage("Price", button.Transform, new Vector2(260f, 80f), new Color(0f, 0f, 0f, 0.3f), 40f, new Vector2(0.5f, 0f), new Vector2(0f, 65f));
        pill.RaycastTarget = false;
        var coin = UiFactory.CreateImage("Coin", pill.Transform, new Vector2(54f, 54f), Gold, 27f, new Vector2(0f, 0.5f), new Vector2(45f, 0f));
        coin.RaycastTarget = false;
        var price = Label("Value", pill.Transform, "0", 48f, new Vector2(0.5f, 0.5f), new Vector2(25f, 0f), new Vector2(180f, 70f)).Shows("upgrade_max");
        // The old label of the factory button is not used.
        button.GetComponentInChildren<Text>()!.SceneObject.SetActive(false);
        var upgrade = button.SceneObject.AddComponent<UpgradeButton>();
        upgrade.coinsText = price;
        upgrade.levelText = level;
        upgrade.background = on.SceneObject;
        upgrade.backgroundDisabled = off.SceneObject;
        return upgrade;
    }

    /// <summary>Height of the result screen's main button's centre over the screen's middle; a second button fits below it.</summary>
    public const float ResultButtonY = -170f;

    private static LevelFinishedMenu BuildResult(Transform root, GameWorld world, PlayerData playerData, IntVariable currentLevel, IntVariable coins, Built b)
    {
        var rect = Panel(root, "LevelFinishedMenu");
        // The first child, so it lies behind the rest of the screen and darkens the level. The
        // card and ribbon give up their raycasts, but this one keeps its own and stops presses
        // from reaching the screens below.
        var dim = UiFactory.CreateImage("Dim", rect.Transform, Vector2.Zero, new Color(0.11f, 0.1f, 0.25f, 0.88f));
        dim.RectTransform.Stretch();
        var menu = rect.SceneObject.AddComponent<LevelFinishedMenu>();
        menu.gameWorld = world;
        menu.playerData = playerData;
        menu.level = new IntVarReader(currentLevel);
        menu.coins = coins;
        menu.bestScore = Assets.Load<IntVariable>("Variables/bestScore");
        menu.levelScore = Assets.Load<IntVariable>("Variables/levelScore");
        var view = rect.SceneObject.AddComponent<ResultScreenView>();
        menu.view = view;

        // An opaque card: nothing of the level behind shows through the results.
        var card = UiFactory.CreateImage("Card", rect.Transform, new Vector2(920f, 1080f), Color.FromHex("#3a3f75"), 70f, position: new Vector2(0f, 90f));
        card.RaycastTarget = false;
        view.card = card.RectTransform;
        var ribbon = UiFactory.CreateImage("Ribbon", rect.Transform, new Vector2(1000f, 180f), Accent, 50f, position: new Vector2(0f, 620f));
        ribbon.RaycastTarget = false;
        view.ribbon = ribbon.RectTransform;
        menu.completeText = Label("Complete", ribbon.Transform, "", 100f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(920f, 150f), Gold)
            .Shows("result_completed,result_percent_completed", 100);
        // Rows are children of the screen and not of the card, so their heights count from the
        // middle of the screen. Having a rectangle per line lets the view animate or hide a line
        // as a whole.
        RectTransform Row(string name, float y, float height)
        {
            var row = UiFactory.CreateRect(name, rect.Transform, new Vector2(900f, height), position: new Vector2(0f, y));
            return row;
        }
        var levelRow = Row("LevelRow", 470f, 110f);
        menu.levelText = Label("Level", levelRow.Transform, "", 84f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(840f, 110f))
            .Shows("result_level,result_bonus_level", 9999);
        var scoreRow = Row("ScoreRow", 350f, 90f);
        menu.scoreText = Label("Score", scoreRow.Transform, "", 64f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600f, 90f)).Shows("score", 999999);
        var bestRow = Row("BestRow", 260f, 70f);
        menu.bestScoreText = Label("Best", bestRow.Transform, "", 46f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600f, 70f), Gold).Shows("best", 999999);
        // A new best score takes the best line's place with a pulsing badge.
        var badge = UiFactory.CreateImage("NewBest", bestRow.Transform, new Vector2(520f, 90f), Gold, 45f);
        badge.RaycastTarget = false;
        Label("Text", badge.Transform, "", 52f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(470f, 80f), Accent).Localize("new_best", "New best score!").OutlineColor = Color.White;
        view.newBestBadge = badge.RectTransform;
        // The badge and the best-score text occupy the same row, so the view gets both and shows
        // one in place of the other.
        view.bestLine = menu.bestScoreText.SceneObject;

        // Coins earned on this level, counting up; then they pour into the total in the corner.
        var coinsRow = Row("CoinsRow", 100f, 150f);
        var coinsBox = UiFactory.CreateImage("Box", coinsRow.Transform, new Vector2(560f, 150f), new Color(0f, 0f, 0f, 0.3f), 75f);
        coinsBox.RaycastTarget = false;
        var coinIcon = UiFactory.CreateImage("Coin", coinsBox.Transform, new Vector2(96f, 96f), Gold, 48f, new Vector2(0f, 0.5f), new Vector2(90f, 0f));
        coinIcon.RaycastTarget = false;
        menu.collectedCoinsNumText = Label("Value", coinsBox.Transform, "0", 84f, new Vector2(0.5f, 0.5f), new Vector2(45f, 0f), new Vector2(380f, 120f), Gold);
        view.coinsRow = coinsRow.SceneObject;
        PlayFeelHud.BuildGemsIntoCoins(coinsRow.Transform, menu);
        // The same text object the menu holds as the collected coins number. Menu and view both
        // reach this label, so a change to how one writes it affects the other.
        view.earnedText = menu.collectedCoinsNumText;
        view.totalText = CoinsPill("Total", rect.Transform, out view.totalPill);

        // How far a lost level got.
        var progressRow = Row("ProgressRow", 110f, 60f);
        var progressBar = UiFactory.CreateSlider("Bar", progressRow.Transform, new Vector2(700f, 56f), new Color(0f, 0f, 0f, 0.35f), Gold, interactable: false);
        progressBar.GetComponent<Image>()!.RaycastTarget = false;
        view.progressRow = progressRow.SceneObject;
        view.progressBar = progressBar;
        // Listed from top to bottom as they stand on the card, with the two rows that share a
        // place at the end. A new row has to be added here for the view to know it.
        view.rows = new[] { levelRow, scoreRow, bestRow, coinsRow, progressRow };

        var complete = UiFactory.CreateRect("LevelComplete", rect.Transform, Vector2.Zero);
        complete.Stretch();
        // The label is marked with two strings because this button serves both results, "continue"
        // and "retry". The menu gets the label below so that it can set the fitting one.
        b.ContinueButton = Localized(UiFactory.CreateButton("Continue", complete.Transform, Localization.GetString("continue"), new Vector2(620f, 180f), Accent,
            new Vector2(0.5f, 0.5f), new Vector2(0f, ResultButtonY), 76f), "continue,retry");
        b.ContinueButton.OnClick.AddListener(menu.StartPlayClick);
        menu.continueLabel = b.ContinueButton.GetComponentInChildren<Text>();
        menu.levelCompleteGo = complete.SceneObject;

        var bonus = UiFactory.CreateRect("BonusLevel", rect.Transform, Vector2.Zero);
        bonus.Stretch();
        // Double coins and Next stand at the same spot, ResultButtonY, in the bonus group. The
        // menu holds each button's object so that it can offer the first and then swap in the
        // second. "No thanks" sits 170 lower, at -340.
        var doubleCoins = Localized(UiFactory.CreateButton("DoubleCoins", bonus.Transform, Localization.GetString("double_coins"), new Vector2(620f, 180f), Color.FromHex("#3fcf7f"),
            new Vector2(0.5f, 0.5f), new Vector2(0f, ResultButtonY), 64f), "double_coins");
        doubleCoins.OnClick.AddListener(menu.OnDoubleCoinsClick);
        var noThanks = Localized(UiFactory.CreateButton("NoThanks", bonus.Transform, Localization.GetString("no_thanks"), new Vector2(500f, 110f), new Color(0f, 0f, 0f, 0f),
            new Vector2(0.5f, 0.5f), new Vector2(0f, ResultButtonY - 170f), 50f), "no_thanks");
        noThanks.SceneObject.AddComponent<NoThanksButton>();
        // Continue, "no thanks" and Next share one handler, so leaving the result screen follows a
        // single path whichever of them is pressed.
        noThanks.OnClick.AddListener(menu.StartPlayClick);
        b.BonusNextButton = Localized(UiFactory.CreateButton("Next", bonus.Transform, Localization.GetString("next"), new Vector2(620f, 180f), Accent,
            new Vector2(0.5f, 0.5f), new Vector2(0f, ResultButtonY), 76f), "next");
        b.BonusNextButton.OnClick.AddListener(menu.StartPlayClick);
        menu.bonusLevelGo = bonus.SceneObject;
        menu.doubleCoinsButton = doubleCoins.SceneObject;
        menu.noThanksButton = noThanks.SceneObject;
        menu.bonusLevelNextButton = b.BonusNextButton.SceneObject;
        // The view works on rectangles, so the four buttons are turned into their transforms. The
        // array holds buttons from both groups, including some that are hidden at a given time.
        view.buttons = new[] { b.ContinueButton, doubleCoins, noThanks, b.BonusNextButton }.Select(x => x.SceneObject.GetComponent<RectTransform>()!).ToArray();
        rect.SceneObject.SetActive(false);
        return menu;
    }

    private static SoonPopup BuildSoon(Transform root, Built b)
    {
        var rect = Panel(root, "SoonPopup");
        // Dims whatever screen is open behind the pop-up and, filling the whole canvas, lies
        // between that screen's buttons and the player's presses.
        var dim = UiFactory.CreateImage("Dim", rect.Transform, Vector2.Zero, new Color(0.05f, 0.05f, 0.15f, 0.6f));
        dim.RectTransform.Stretch();
        var popup = rect.SceneObject.AddComponent<SoonPopup>();
        var box = UiFactory.CreateImage("Box", rect.Transform, new Vector2(860f, 620f), Color.White, 60f);
        Label("Title", box.Transform, Localization.GetString("soon_title"), 84f, new Vector2(0.5f, 1f), new Vector2(0f, -110f), new Vector2(820f, 120f), Accent).Shows("soon_title");
        var text = UiFactory.CreateText("Text", box.Transform, "", 50f, new Vector2(760f, 180f), TextAnchor.MiddleCenter, Ink,
            new Vector2(0.5f, 0.5f), new Vector2(0f, 10f));
        text.RaycastTarget = false;
        text.FitToBox = true;
        text.Localize("soon_text", "soon_text");
        b.SoonCloseButton = Localized(UiFactory.CreateButton("Close", box.Transform, Localization.GetString("close"), new Vector2(400f, 140f), Sky, new Vector2(0.5f, 0f), new Vector2(0f, 120f), 60f), "close");
        // Closing goes through the popup's own back handler, so the button and the state share one
        // way out.
        b.SoonCloseButton.OnClick.AddListener(popup.OnBackClick);
        rect.SceneObject.SetActive(false);
        return popup;
    }

    private static PauseOverlay BuildPause(Transform root, Built b)
    {
        var rect = Panel(root, "PauseOverlay");
        // Dark enough that the hint and score under it do not read through the buttons.
        var dim = UiFactory.CreateImage("Dim", rect.Transform, Vector2.Zero, new Color(0.08f, 0.07f, 0.2f, 0.85f));
        dim.RectTransform.Stretch();
        Label("Title", rect.Transform, Localization.GetString("pause"), 120f, new Vector2(0.5f, 0.5f), new Vector2(0f, 300f), new Vector2(1000f, 160f)).Shows("pause");
        // Added before the two buttons, as their listeners are methods of this component.
        var overlay = rect.SceneObject.AddComponent<PauseOverlay>();
        var resume = Localized(UiFactory.CreateButton("Resume", rect.Transform, Localization.GetString("resume"), new Vector2(600f, 170f), Accent, position: new Vector2(0f, 20f), fontSize: 70f), "resume");
        resume.OnClick.AddListener(overlay.Resume);
        var menu = Localized(UiFactory.CreateButton("BackToMenu", rect.Transform, Localization.GetString("back_to_menu"), new Vector2(600f, 150f), Sky, position: new Vector2(0f, -180f), fontSize: 60f), "back_to_menu");
        menu.OnClick.AddListener(overlay.BackToMenu);
        // The overlay is built before the wiring, so at this point the Built has no Wiring yet,
        // and its Pause field is set after this method returns. The overlay keeps the whole object
        // and must read from it when it is used, not here.
        overlay.built = b;
        rect.SceneObject.SetActive(false);
        return overlay;
    }
}
