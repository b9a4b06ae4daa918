using Platform.Maths;
using Platform.Scenes;

namespace Platform.UI;

/// <summary>The listeners of a button click, called in the order they were added.</summary>
public sealed class ClickEvent
{
    readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action listener) { ArgumentNullException.ThrowIfNull(listener); _listeners.Add(listener); }
    /// <summary>Removes the first registration of the listener.</summary>
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls every listener; one that throws is logged and the rest still run.</summary>
    public void Invoke(Engine? engine = null)
    {
        for (int i = 0; i < _listeners.Count; i++)
        {
            try { _listeners[i](); }
            catch (Exception e) { (engine ?? Engine.CurrentOrNull)?.Log.Error($"exception in a click listener: {e}"); }
        }
    }
}

/// <summary>A pressable UI element. A click is a press and a release both inside the button;
/// while held down with the pointer on it, the button shows its pressed look.</summary>
public sealed class Button : Component
{
    public bool Interactable = true;
    /// <summary>Multiplied into the button's graphics while pressed.</summary>
    public Color PressedTint = new(0.78f, 0.78f, 0.78f);
    public Color DisabledTint = new(0.6f, 0.6f, 0.6f, 0.6f);
    /// <summary>The button's box shrinks to this while pressed.</summary>
    public float PressedScale = 0.94f;

    /// <summary>Listeners are code, added at run time: clones start with none.</summary>
    public readonly ClickEvent OnClick = new();

    /// <summary>Held down by the pointer, with the pointer over it.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>What the button multiplies into its graphics now.</summary>
    public Color CurrentTint => !Interactable ? DisabledTint : IsPressed ? PressedTint : Color.White;

    /// <summary>Runs the click as if the player clicked (for scripted UI and tests).</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        OnClick.Invoke(Engine);
    }

    protected override void OnDisable() => IsPressed = false;
}
