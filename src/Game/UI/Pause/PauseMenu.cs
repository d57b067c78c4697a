using CodeBase.Infrastructure;
using CodeBase.Infrastructure.Services;
using CodeBase.Infrastructure.Services.GameFlow;
using CodeBase.Infrastructure.Services.GameplayServices;
using CodeBase.Infrastructure.Services.Levels;
using CodeBase.Infrastructure.Services.Settings;
using CodeBase.Infrastructure.States;

namespace CodeBase.UI.Pause;

/// <summary>
/// The pause menu and its settings screen, kept across loads beside the loading curtain. While a level is on,
/// Esc, the gamepad's Start button, the on-screen pause button or the window losing focus opens it: the
/// game's clock, its sounds and its vibration stop, and gameplay stops reading the pointer and the controls.
/// Resume (or Esc, Start, B again) closes it; restart reloads the level through the game flow; quit ends the
/// run. The mouse, the arrow keys with Enter, and the gamepad (D-pad or left stick, A, B) all work it.
/// The menu moves on real time.
/// </summary>
public class PauseMenu : SceneComponent
{
    private const float StickPress = 0.5f;
    private const float RepeatDelay = 0.4f;
    private const float RepeatInterval = 0.1f;

    /// <summary>The child of each control shown while the keys or the gamepad have it selected.</summary>
    public const string FocusRingName = "FocusRing";

    [Heading("Links")]
    [Export] private GameBootstrapper? _bootstrapper;
    [Export] private SceneNode? _body;
    [Export] private UiGroup? _backdrop;
    [Export] private UiGroup? _pausePanel;
    [Export] private UiGroup? _settingsPanel;
    [Export] private UiText? _missionLabel;
    [Export] private UiButton? _pauseButton;

    [Heading("Pause screen")]
    [Export] private UiButton? _resumeButton;
    [Export] private UiButton? _restartButton;
    [Export] private UiButton? _settingsButton;
    [Export] private UiButton? _quitButton;

    [Heading("Settings screen")]
    [Export] private UiSlider? _masterVolumeSlider;
    [Export] private UiText? _masterVolumeValue;
    [Export] private UiSlider? _effectsVolumeSlider;
    [Export] private UiText? _effectsVolumeValue;
    [Export] private ToggleSwitch? _fullscreenToggle;
    [Export] private ToggleSwitch? _vibrationToggle;
    [Export] private UiButton? _backButton;

    [Heading("Motion")]
    [Export] private float _openDuration = 0.22f;
    [Export] private float _closeDuration = 0.15f;
    [Export] private float _switchDuration = 0.16f;

    /// <summary>Volume change per step of the arrow keys or the pad, 0..1.</summary>
    [Export] private float _volumeStep = 0.05f;

    private IPauseService? _pause;
    private IGameFlow? _gameFlow;
    private ILevelsService? _levels;
    private ISettingsService? _settings;

    private UiSelectable[] _pauseItems = Array.Empty<UiSelectable>();
    private UiSelectable[] _settingsItems = Array.Empty<UiSelectable>();
    private SceneNode? _ringShown;
    private bool _isOpen;
    private bool _onSettings;
    private float _shown;
    private float _settingsShown;
    private int _pauseSelected;
    private int _settingsSelected;
    private bool _showFocus;
    private bool _hadFocus;
    // the focus went while a level loaded: pause once it is on, unless the focus is back by then
    private bool _pauseWhenLevelOn;
    private bool _wasSliding;
    private int _heldDirection;
    private double _repeatAt;

    public bool IsOpen => _isOpen;

    public bool IsOnSettings => _isOpen && _onSettings;

    /// <summary>The control that Enter or the pad's A would use now.</summary>
    public UiSelectable? Selected => !_isOpen ? null : _onSettings ? Item(_settingsItems, _settingsSelected) : Item(_pauseItems, _pauseSelected);

    protected override void OnCreate()
    {
        Node.KeepAcrossLoads();
        var services = AllServices.Container;
        _pause = services.Single<IPauseService>();
        _gameFlow = services.Single<IGameFlow>();
        _levels = services.Single<ILevelsService>();
        _settings = services.Single<ISettingsService>();
        _pauseItems = Items(_resumeButton, _restartButton, _settingsButton, _quitButton);
        _settingsItems = Items(_masterVolumeSlider, _effectsVolumeSlider, _fullscreenToggle?.Button, _vibrationToggle?.Button, _backButton);

        if (_pauseButton != null) _pauseButton.ClickEvent += Open;
        if (_resumeButton != null) _resumeButton.ClickEvent += Close;
        if (_restartButton != null) _restartButton.ClickEvent += Restart;
        if (_settingsButton != null) _settingsButton.ClickEvent += ShowSettings;
        if (_quitButton != null) _quitButton.ClickEvent += Quit;
        if (_backButton != null) _backButton.ClickEvent += ShowPauseScreen;
        if (_masterVolumeSlider != null) _masterVolumeSlider.ValueChangedEvent += OnMasterVolume;
        if (_effectsVolumeSlider != null) _effectsVolumeSlider.ValueChangedEvent += OnEffectsVolume;
        if (_fullscreenToggle != null) _fullscreenToggle.ToggledEvent += OnFullscreen;
        if (_vibrationToggle != null) _vibrationToggle.ToggledEvent += OnVibration;
        _settings.ChangedEvent += ShowSettingsValues;

        _body?.SetActive(false);
        _pauseButton?.Node.SetActive(false);
        ShowSettingsValues();
    }

    // only a window that had the focus and lost it pauses: one that never had it (a display without a desktop) plays on
    protected override void OnStart() => _hadFocus = Screen.HasFocus;

    protected override void OnDestroy()
    {
        if (_pauseButton != null) _pauseButton.ClickEvent -= Open;
        if (_resumeButton != null) _resumeButton.ClickEvent -= Close;
        if (_restartButton != null) _restartButton.ClickEvent -= Restart;
        if (_settingsButton != null) _settingsButton.ClickEvent -= ShowSettings;
        if (_quitButton != null) _quitButton.ClickEvent -= Quit;
        if (_backButton != null) _backButton.ClickEvent -= ShowPauseScreen;
        if (_masterVolumeSlider != null) _masterVolumeSlider.ValueChangedEvent -= OnMasterVolume;
        if (_effectsVolumeSlider != null) _effectsVolumeSlider.ValueChangedEvent -= OnEffectsVolume;
        if (_fullscreenToggle != null) _fullscreenToggle.ToggledEvent -= OnFullscreen;
        if (_vibrationToggle != null) _vibrationToggle.ToggledEvent -= OnVibration;
        if (_settings != null) _settings.ChangedEvent -= ShowSettingsValues;
        // a menu that goes away never leaves the game frozen
        if (_isOpen) SetPaused(false);
    }

    protected override void OnUpdate()
    {
        FollowFullscreenKey();
        bool levelOn = IsLevelOn;
        bool focused = Screen.HasFocus;
        if (_hadFocus && !focused) _pauseWhenLevelOn = true;
        if (focused) _pauseWhenLevelOn = false;
        _hadFocus = focused;

        if (!levelOn)
        {
            if (_isOpen) Close();
        }
        else if (!_isOpen)
        {
            if (_pauseWhenLevelOn || Input.GetKeyDown(Key.Escape) || Input.GetGamepadButtonDown(GamepadButtons.Start)) Open();
        }
        else
        {
            ReadMenuInput();
        }

        ShowPauseButton(levelOn && !_isOpen && _gameFlow!.IsGameStart);
        SaveWhenSliderLetGo();
        Animate(Time.UnscaledDeltaTime);
    }

    /// <summary>A level is being played (not loading behind the curtain).</summary>
    private bool IsLevelOn => _bootstrapper?.Game?.StateMachine.ActiveState is GameLoopState;

    // ================= open and close =================

    /// <summary>Opens the menu on its pause screen and stops the game, if a level is on.</summary>
    [UiCallable]
    public void Open()
    {
        if (_isOpen || !IsLevelOn) return;
        _isOpen = true;
        _pauseWhenLevelOn = false;
        _onSettings = false;
        _settingsShown = 0f;
        _pauseSelected = 0;
        _heldDirection = 0;
        SetPaused(true);
        if (_missionLabel != null) _missionLabel.Text = "MISSION " + (_levels!.LevelNumber + 1);
        ShowSettingsValues();
        _body?.SetActive(true);
        Animate(0f);
    }

    /// <summary>Closes the menu and lets the game go on.</summary>
    [UiCallable]
    public void Close()
    {
        if (!_isOpen) return;
        _isOpen = false;
        _settings!.Save();
        SetPaused(false);
    }

    private void Restart()
    {
        Close();
        _gameFlow!.RestartGame();
    }

    private void Quit()
    {
        _settings!.Save();
        EngineRuntime.Current.RequestQuit();
    }

    private void SetPaused(bool paused)
    {
        var rt = EngineRuntime.CurrentOrNull;
        if (_pause != null) _pause.IsPaused = paused;
        if (rt == null) return;
        rt.Audio.Paused = paused;
        rt.Input.Haptics.Paused = paused;
        rt.Input.GameplayBlocked = paused;
    }

    private void ShowSettings()
    {
        _onSettings = true;
        _settingsSelected = 0;
    }

    private void ShowPauseScreen()
    {
        _settings!.Save();
        _onSettings = false;
        _pauseSelected = Array.IndexOf(_pauseItems, _settingsButton) is var i and >= 0 ? i : 0;
    }

    private void Back()
    {
        if (_onSettings) ShowPauseScreen();
        else Close();
    }

    // ================= keys and gamepad =================

    private void ReadMenuInput()
    {
        if (Input.GetGamepadButtonDown(GamepadButtons.Start))
        {
            Close();
            return;
        }
        if (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.Backspace) || Input.GetGamepadButtonDown(GamepadButtons.East))
        {
            Back();
            return;
        }

        FollowHover();
        int vertical = Direction(Key.Up, Key.Down, GamepadButtons.DpadUp, GamepadButtons.DpadDown, Input.Gamepad.LeftStick.Y, 1);
        int horizontal = Direction(Key.Right, Key.Left, GamepadButtons.DpadRight, GamepadButtons.DpadLeft, Input.Gamepad.LeftStick.X, 2);
        if (vertical != 0) MoveSelection(-vertical);
        if (horizontal != 0) Adjust(horizontal);
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter) || Input.GetGamepadButtonDown(GamepadButtons.South)) Activate();
    }

    /// <summary>
    /// +1, -1 or 0 for a pair of keys, D-pad buttons and a stick axis: on the press, then repeated while held.
    /// <paramref name="axisId"/> tells the two pairs apart, so holding one does not repeat the other.
    /// </summary>
    private int Direction(Key plusKey, Key minusKey, GamepadButtons plusButton, GamepadButtons minusButton, float stick, int axisId)
    {
        int held = 0;
        if (Input.GetKey(plusKey) || Input.GetGamepadButton(plusButton) || stick >= StickPress) held = 1;
        else if (Input.GetKey(minusKey) || Input.GetGamepadButton(minusButton) || stick <= -StickPress) held = -1;
        int id = held * axisId;
        double now = Time.UnscaledElapsed;
        if (held == 0)
        {
            if (_heldDirection != 0 && Math.Abs(_heldDirection) == axisId) _heldDirection = 0;
            return 0;
        }
        if (_heldDirection != id)
        {
            _heldDirection = id;
            _repeatAt = now + RepeatDelay;
            _showFocus = true;
            return held;
        }
        if (now + 1e-6 < _repeatAt) return 0;
        _repeatAt = now + RepeatInterval;
        return held;
    }

    private void MoveSelection(int by)
    {
        var items = _onSettings ? _settingsItems : _pauseItems;
        if (items.Length == 0) return;
        ref int selected = ref _onSettings ? ref _settingsSelected : ref _pauseSelected;
        selected = Math.Clamp(selected + by, 0, items.Length - 1);
    }

    /// <summary>Left and right: a volume steps, a switch goes off or on.</summary>
    private void Adjust(int by)
    {
        switch (Selected)
        {
            case UiSlider slider:
                slider.Value += by * _volumeStep * (slider.MaxValue - slider.MinValue);
                _settings!.Save();
                break;
            case UiButton button when ToggleOf(button) is { } toggle && toggle.IsOn != by > 0:
                toggle.Toggle();
                break;
        }
    }

    private void Activate()
    {
        _showFocus = true;
        if (Selected is UiButton button) button.Click();
    }

    /// <summary>The mouse moved over a control selects it, and hides the keyboard's focus ring until the keys are used again.</summary>
    private void FollowHover()
    {
        // a mouse resting over a control leaves the keys to choose
        ref readonly var mouse = ref Input.GetPointerState(0);
        if (mouse.Delta == Vec2.Zero && !mouse.Down) return;
        var items = _onSettings ? _settingsItems : _pauseItems;
        for (int i = 0; i < items.Length; i++)
        {
            if (!items[i].IsHovered && !items[i].IsPressed) continue;
            if (_onSettings) _settingsSelected = i;
            else _pauseSelected = i;
            _showFocus = false;
            return;
        }
    }

    private ToggleSwitch? ToggleOf(UiButton button) =>
        _fullscreenToggle?.Button == button ? _fullscreenToggle : _vibrationToggle?.Button == button ? _vibrationToggle : null;

    // ================= settings =================

    private void OnMasterVolume(float value) => _settings!.MasterVolume = ToVolume(_masterVolumeSlider!, value);

    private void OnEffectsVolume(float value) => _settings!.EffectsVolume = ToVolume(_effectsVolumeSlider!, value);

    private void OnFullscreen(bool on)
    {
        _settings!.Fullscreen = on;
        _settings.Save();
    }

    private void OnVibration(bool on)
    {
        _settings!.Vibration = on;
        _settings.Save();
    }

    private static float ToVolume(UiSlider slider, float value) => slider.MaxValue == slider.MinValue ? 0f : (value - slider.MinValue) / (slider.MaxValue - slider.MinValue);

    private void ShowSettingsValues()
    {
        var s = _settings;
        if (s == null) return;
        ShowVolume(_masterVolumeSlider, _masterVolumeValue, s.MasterVolume);
        ShowVolume(_effectsVolumeSlider, _effectsVolumeValue, s.EffectsVolume);
        if (_fullscreenToggle != null && _fullscreenToggle.IsOn != s.Fullscreen) _fullscreenToggle.Show(s.Fullscreen);
        if (_vibrationToggle != null && _vibrationToggle.IsOn != s.Vibration) _vibrationToggle.Show(s.Vibration);
    }

    private static void ShowVolume(UiSlider? slider, UiText? label, float volume)
    {
        slider?.SetValueWithoutNotify(MathUtil.LerpUnclamped(slider.MinValue, slider.MaxValue, volume));
        if (label != null) label.Text = Percent(volume);
    }

    private static readonly string[] Percents = MakePercents();

    private static string[] MakePercents()
    {
        var texts = new string[101];
        for (int i = 0; i <= 100; i++) texts[i] = i + "%";
        return texts;
    }

    /// <summary>"80%", from a table: a slider dragged every frame makes no strings.</summary>
    private static string Percent(float volume) => Percents[(int)MathF.Round(Math.Clamp(volume, 0f, 1f) * 100f)];

    /// <summary>F11 flips the window's fullscreen: the setting follows, so it is kept too.</summary>
    private void FollowFullscreenKey()
    {
        bool now = Screen.Fullscreen;
        if (_settings == null || _settings.Fullscreen == now) return;
        _settings.Fullscreen = now;
        _settings.Save();
    }

    /// <summary>A volume dragged with the mouse is written once it is let go.</summary>
    private void SaveWhenSliderLetGo()
    {
        bool sliding = _masterVolumeSlider?.IsPressed == true || _effectsVolumeSlider?.IsPressed == true;
        if (_wasSliding && !sliding) _settings!.Save();
        _wasSliding = sliding;
    }

    // ================= look =================

    private void ShowPauseButton(bool show)
    {
        var node = _pauseButton?.Node;
        if (node != null && node.ActiveSelf != show) node.SetActive(show);
    }

    private void Animate(float dt)
    {
        float target = _isOpen ? 1f : 0f;
        float length = _isOpen ? _openDuration : _closeDuration;
        _shown = MathUtil.MoveTowards(_shown, target, length > 0f ? dt / length : 1f);
        _settingsShown = MathUtil.MoveTowards(_settingsShown, _onSettings ? 1f : 0f, _switchDuration > 0f ? dt / _switchDuration : 1f);
        if (_body == null) return;
        if (!_isOpen && _shown <= 0f)
        {
            if (_body.ActiveSelf) _body.SetActive(false);
            return;
        }

        if (_backdrop != null) _backdrop.Alpha = Easing.Evaluate(Ease.OutQuad, _shown);
        // the card pops in with a little overshoot and sinks away; a screen change slides the other card in
        float pop = _isOpen ? Easing.Evaluate(Ease.OutBack, _shown) : Easing.Evaluate(Ease.OutQuad, _shown);
        float scale = 0.86f + 0.14f * pop;
        float swap = Easing.Evaluate(Ease.OutCubic, _settingsShown);
        ShowPanel(_pausePanel, _shown * (1f - swap), scale, -swap, _isOpen && !_onSettings);
        ShowPanel(_settingsPanel, _shown * swap, scale, 1f - swap, _isOpen && _onSettings);
        PlaceFocusFrame();
    }

    private static void ShowPanel(UiGroup? panel, float alpha, float scale, float slide, bool current)
    {
        if (panel == null) return;
        var node = panel.Node;
        bool visible = alpha > 0.001f;
        if (node.ActiveSelf != visible) node.SetActive(visible);
        if (!visible) return;
        panel.Alpha = alpha;
        // only the screen being shown takes clicks, not one fading away
        panel.Interactable = current;
        node.LocalScale = new Vec3(scale, scale, 1f);
        if (node.GetComponent<UiRect>() is { } rect) rect.Position = new Vec2(slide * 240f, rect.Position.Y);
    }

    /// <summary>The selected control shows its focus ring while the keys or the pad are in use.</summary>
    private void PlaceFocusFrame()
    {
        var selected = Selected;
        bool show = _showFocus && selected != null && _settingsShown is 0f or 1f;
        var ring = show ? selected!.Node.FindChild(FocusRingName) : null;
        if (ring == _ringShown) return;
        _ringShown?.SetActive(false);
        ring?.SetActive(true);
        _ringShown = ring;
    }
    private static UiSelectable[] Items(params UiSelectable?[] items)
    {
        var list = new List<UiSelectable>(items.Length);
        foreach (var i in items)
            if (i != null) list.Add(i);
        return list.ToArray();
    }

    private static UiSelectable? Item(UiSelectable[] items, int index) => (uint)index < (uint)items.Length ? items[index] : null;
}
