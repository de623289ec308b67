namespace Kestrova;

// What the screens part leaves for the parts after it.
public sealed partial class SceneContext
{
    public UI? ui;
    public CameraController? cameraController;
    public Camera? mainCamera;
    public Canvas? canvas;
    /// <summary>The HUD of a run (`UI.gameUI`): the ship puts its widgets and ammunition labels here.</summary>
    public GameObject? hudRoot;
    /// <summary>The on-screen controls under the HUD (`UI.controls`); the last layout pass moves the ship's buttons here.</summary>
    public GameObject? controlsRoot;
    /// <summary>Inside `controls`: the on-screen stick and buttons, shown or hidden by the player's setting.</summary>
    public GameObject? touchControlsRoot;
    public Text? keyHints;
    public SettingsMenu? settingsMenu;
    public HudSettings? hudSettings;
    /// <summary>In-game buttons under the funds panel, moved down when the HUD text grows.</summary>
    public List<RectTransform> belowFunds = new();
    /// <summary>The four item buttons of the shop panel, in store order; the store binds them.</summary>
    public Button[] shopItemButtons = [];
    /// <summary>The menu's button to the other game mode: its caption and the scene it loads.</summary>
    public string modeCaption = "Flat World";
    public int modeScene = GameScenes.Flat;
    /// <summary>The camera's framings: the menu's close look at the planet and the run's view of the whole field.</summary>
    public Vector3 menuCameraPos = new(-9f, 0.5f, -80f);
    public float menuOrthoSize = 12f;
    public float gameOrthoSize = 26f;
}
