using Kranova.Engine.UI;

namespace Kranova.Engine.Input;

/// <summary>
/// A layer that keeps keyboard focus to itself while it is open (a dialog, an open list): Tab moves only through
/// its controls. Opening it focuses <see cref="DefaultSelectable"/> (else its first control in reading order) at the
/// next frame, once layout has placed it; closing it gives focus back to the control that had it before.
/// The newest open layer is the one in charge. A layer that is closed but still shown (a closing animation) keeps
/// its controls out of the Tab order.
/// </summary>
public sealed class ModalLayer : Component
{
    /// <summary>The control focused when the layer opens (null: its first one).</summary>
    public Selectable? DefaultSelectable { get; set; }

    /// <summary>True opens the layer whenever its node becomes active; false leaves it to <see cref="Open()"/>.</summary>
    public bool OpenOnEnable { get; set; } = true;

    /// <summary>True from <see cref="Open()"/> until <see cref="Close"/>.</summary>
    public bool IsOpen { get; private set; }

    internal Node? Opener;
    internal int OpenerIndex = -1;
    internal ScrollRect? OpenerView;
    internal bool PendingFocus;

    /// <summary>Takes keyboard focus for this layer (its default control at the next frame).</summary>
    public void Open() => Open(null);

    /// <summary>
    /// Takes keyboard focus for this layer; on close it goes to <paramref name="returnFocusTo"/> (null: the control
    /// focused now, unless that is inside the layer already).
    /// </summary>
    public void Open(Node? returnFocusTo)
    {
        if (IsDestroyed) return;
        if (IsOpen)
        {
            EventSystem.RaiseLayer(this);
            return;
        }
        IsOpen = true;
        EventSystem.OpenLayer(this, returnFocusTo);
    }

    /// <summary>Lets focus go: back to the control that had it when the layer opened, if it can still take it.</summary>
    public void Close()
    {
        if (!IsOpen) return;
        IsOpen = false;
        EventSystem.CloseLayer(this);
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        EventSystem.KnownLayers.Add(this);
        if (OpenOnEnable) Open();
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        Close();
        EventSystem.KnownLayers.Remove(this);
    }
}

/// <summary>
/// Keys a screen takes for itself (a game's controls, say) while <see cref="IsActive"/>: no open layer, no text
/// field being edited, and the owner's condition true. While active, focused controls and navigation ignore those
/// keys, and the owner reads them through <see cref="GetKey"/> and <see cref="GetKeyDown"/>. Tab, Enter and Escape
/// cannot be claimed: they always keep their meaning. Dispose to give the keys back.
/// </summary>
public sealed class KeyClaim : IDisposable
{
    readonly HashSet<Key> _keys;
    readonly Func<bool> _when;
    bool _disposed;

    internal KeyClaim(IEnumerable<Key> keys, Func<bool> when)
    {
        _keys = new HashSet<Key>(keys);
        _when = when;
    }

    /// <summary>The keys claimed.</summary>
    public IReadOnlyCollection<Key> Keys => _keys;

    /// <summary>True while the claim takes its keys.</summary>
    public bool IsActive
    {
        get
        {
            if (_disposed || EventSystem.TopLayer != null || EventSystem.IsTextEditing) return false;
            try { return _when(); }
            catch (Exception e)
            {
                EngineLog.Error($"A key claim's condition failed: {e.Message}");
                return false;
            }
        }
    }

    internal bool Takes(Key key) => _keys.Contains(key) && IsActive;

    /// <summary>True while the key is held and the claim is active.</summary>
    public bool GetKey(Key key) => _keys.Contains(key) && IsActive && Input.GetKey(key);

    /// <summary>True in the frame the key went down, while the claim is active.</summary>
    public bool GetKeyDown(Key key) => _keys.Contains(key) && IsActive && Input.GetKeyDown(key);

    /// <summary>True in the frame the key came up, while the claim is active.</summary>
    public bool GetKeyUp(Key key) => _keys.Contains(key) && IsActive && Input.GetKeyUp(key);

    /// <summary>Gives the keys back.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        EventSystem.Claims.Remove(this);
    }
}
