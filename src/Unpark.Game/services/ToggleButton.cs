using Unpark.Engine;

namespace Unpark.Game.Services;

/// <summary>A button that flips between on and off on each click, showing one of two sprites.</summary>
public sealed class ToggleButton : Behaviour
{
    public event Action<bool>? OnValueChanged;
    public Button? button;
    public Image? icon;
    public Sprite? onSprite;
    public Sprite? offSprite;
    /// <summary>The authored starting state; change it through <see cref="IsOn"/>.</summary>
    public bool isOn;

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (value == isOn) return;
            isOn = value;
            OnValueChanged?.Invoke(value);
            ShowState();
        }
    }

    protected override void Start()
    {
        ShowState();
        if (button == null) return;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() => IsOn = !IsOn);
    }

    void ShowState()
    {
        if (icon != null) icon.Sprite = isOn ? onSprite : offSprite;
    }
}
