using Engine;

namespace Client.Core;

/// <summary>A UI control that can be opened, refreshed and closed.</summary>
public interface IUiControl
{
    SceneObject Self { get; }
    bool Valid();
    bool EventRegistered { get; }
    bool IsOpen { get; }
    void Open();
    bool IsRefreshable();
    void Refresh();
    void Close(bool iDestroy);
}

/// <summary>
/// Base UI component: registers its events while enabled and valid (and on <see cref="Open"/>), removes them when
/// disabled, destroyed or closed; <see cref="EventRegistered"/> guards against doing either twice. An immortal control
/// is never deactivated or destroyed by <see cref="Close"/> and keeps its events. Main thread only.
/// </summary>
public abstract class UiControl : Component, IUiControl
{
    /// <summary>Set per control in its UI template: register events and lay out at creation.</summary>
    public bool InitOnAwake = true;
    [Engine.Templates.Serialized] protected bool _immortal;
    private bool _eventRegistered;
    private bool _isOpen;

    public SceneObject Self => SceneObject;
    public bool EventRegistered { get => _eventRegistered; protected set => _eventRegistered = value; }
    public bool IsOpen { get => _isOpen; protected set => _isOpen = value; }
    /// <summary>True when the control was made immortal in its template.</summary>
    public bool Immortal => _immortal;

    protected override void Awake()
    {
        if (!InitOnAwake || !Valid()) return;
        if (!_eventRegistered)
        {
            RegisterEvents();
            _eventRegistered = true;
        }
        if (InitOnAwake && Valid()) InitLayout();
    }

    protected override void OnEnable()
    {
        if (Valid() && !_eventRegistered)
        {
            RegisterEvents();
            _eventRegistered = true;
        }
    }

    protected override void OnDisable()
    {
        if (_eventRegistered)
        {
            RemoveEvents();
            _eventRegistered = false;
        }
    }

    protected override void OnDestroy()
    {
        OnDisable();
        Close(true);
    }

    protected virtual void RegisterEvents() { }
    protected virtual void RemoveEvents() { }
    public virtual bool Valid() => true;
    public virtual bool InitLayout() => true;

    public virtual void Open()
    {
        if (_isOpen) { Refresh(); return; }
        StopAllRoutines();
        SceneObject.SetActive(true);
        if (!_eventRegistered)
        {
            RegisterEvents();
            _eventRegistered = true;
        }
        if (IsRefreshable())
        {
            if (Valid()) InitLayout();
            OnOpened();
        }
        _isOpen = true;
    }

    protected virtual void OnOpened() { }

    public virtual bool IsRefreshable() => true;

    public void Refresh()
    {
        if (!_isOpen) return;
        SceneObject.SetActive(true);
        StopAllRoutines();
        if (IsRefreshable()) OnOpened();
    }

    public virtual void Close(bool iDestroy)
    {
        if (_immortal) { _isOpen = false; return; }
        StopAllRoutines();
        if (_isOpen && _eventRegistered)
        {
            RemoveEvents();
            _eventRegistered = false;
        }
        Dispose(iDestroy);
        _isOpen = false;
    }

    public virtual void Dispose(bool iDestroy)
    {
        Dispose();
        var so = OwnerOrNullSafe();
        if (so is null) return;
        // Closing from the destroy hook asks for a destroy that is already under way: the engine ignores it.
        if (iDestroy) { if (!so.IsDestroyRequested) Destroy(so); }
        else if (!_immortal && !so.IsDestroyRequested) so.SetActive(false);
    }

    public virtual void Dispose() { }

    private SceneObject? OwnerOrNullSafe()
    {
        try { return IsDestroyed ? null : SceneObject; }
        catch (InvalidOperationException) { return null; }
    }
}
