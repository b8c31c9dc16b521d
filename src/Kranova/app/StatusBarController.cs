using Kranova.Engine;

namespace Kranova.App;

/// <summary>
/// The status bar, mapped to the desktop: shown means an ordinary window, hidden means borderless full screen.
/// The flag values are those of the phone platform's window layout, kept so callers read the same on both.
/// </summary>
public static class StatusBarController
{
    public const int FLAG_ALLOW_LOCK_WHILE_SCREEN_ON = 1;
    public const int FLAG_DIM_BEHIND = 2;
    public const int FLAG_BLUR_BEHIND = 4;
    public const int FLAG_NOT_FOCUSABLE = 8;
    public const int FLAG_NOT_TOUCHABLE = 16;
    public const int FLAG_NOT_TOUCH_MODAL = 32;
    public const int FLAG_TOUCHABLE_WHEN_WAKING = 64;
    public const int FLAG_KEEP_SCREEN_ON = 128;
    public const int FLAG_LAYOUT_IN_SCREEN = 256;
    public const int FLAG_LAYOUT_NO_LIMITS = 512;
    public const int FLAG_FULLSCREEN = 1024;
    public const int FLAG_FORCE_NOT_FULLSCREEN = 2048;
    public const int FLAG_DITHER = 4096;
    public const int FLAG_SECURE = 8192;
    public const int FLAG_SCALED = 16384;
    public const int FLAG_IGNORE_CHEEK_PRESSES = 32768;
    public const int FLAG_LAYOUT_INSET_DECOR = 65536;
    public const int FLAG_ALT_FOCUSABLE_IM = 131072;
    public const int FLAG_WATCH_OUTSIDE_TOUCH = 262144;
    public const int FLAG_SHOW_WHEN_LOCKED = 524288;
    public const int FLAG_SHOW_WALLPAPER = 1048576;
    public const int FLAG_TURN_SCREEN_ON = 2097152;
    public const int FLAG_DISMISS_KEYGUARD = 4194304;
    public const int FLAG_SPLIT_TOUCH = 8388608;
    public const int FLAG_HARDWARE_ACCELERATED = 16777216;
    public const int FLAG_LAYOUT_IN_OVERSCAN = 33554432;
    public const int FLAG_TRANSLUCENT_STATUS = 67108864;
    public const int FLAG_TRANSLUCENT_NAVIGATION = 134217728;
    public const int FLAG_LOCAL_FOCUS_MODE = 268435456;
    public const int FLAG_LAYOUT_ATTACHED_IN_DECOR = 1073741824;
    public const int FLAG_DRAWS_SYSTEM_BAR_BACKGROUNDS = unchecked((int)0x80000000);

    static int _flagsToClear;
    static int _flagsToAdd;

    /// <summary>The window's flags after the last change.</summary>
    public static int WindowFlags { get; private set; } = FLAG_FORCE_NOT_FULLSCREEN;

    /// <summary>The flags the last change cleared.</summary>
    public static int FlagsToClear => _flagsToClear;

    /// <summary>The flags the last change added.</summary>
    public static int FlagsToAdd => _flagsToAdd;

    /// <summary>Shows the status bar: an ordinary window.</summary>
    public static void Show() => Change(FLAG_FULLSCREEN, FLAG_FORCE_NOT_FULLSCREEN);

    /// <summary>Hides the status bar: borderless full screen.</summary>
    public static void Hide() => Change(FLAG_FORCE_NOT_FULLSCREEN, FLAG_FULLSCREEN);

    static void Change(int clear, int add)
    {
        _flagsToClear = clear;
        _flagsToAdd = add;
        // The window belongs to the main thread, as the phone's belongs to its UI thread.
        MainThread.Post(() =>
        {
            WindowFlags = (WindowFlags & ~clear) | add;
            var full = (WindowFlags & FLAG_FULLSCREEN) != 0 && (WindowFlags & FLAG_FORCE_NOT_FULLSCREEN) == 0;
            // The desktop's full screen is one state, shared with F11 and the remembered window place. Showing the
            // bar ends only a full screen that hiding it began: the start-up's Show() leaves a full screen the
            // user chose (last run, or with F11) alone.
            if (full)
            {
                _fullScreenByBar = !Screen.FullScreen || _fullScreenByBar;
                Screen.FullScreen = true;
            }
            else if (_fullScreenByBar)
            {
                _fullScreenByBar = false;
                Screen.FullScreen = false;
            }
        });
    }

    static bool _fullScreenByBar;

    /// <summary>True while the window is full screen: the bar is hidden, whoever hid it.</summary>
    public static bool IsFullScreen => Screen.FullScreen;
}
