namespace Exam3D.Engine.Ui;

/// <summary>
/// An on/off switch clicked by the pointer. Its listeners hear every change of <see cref="IsOn"/>, programmatic
/// ones included. In a group, switching one on switches the others off. <see cref="Checkmark"/>, when set, is shown
/// only while on.
/// </summary>
public sealed class UiToggle : UiElement, IUiPointerClickHandler
{
    bool isOn;
    UiToggleGroup? group;
    SceneObject? checkmark;

    public UiEvent<bool> OnValueChanged { get; } = new();

    public SceneObject? Checkmark { get => checkmark; set { checkmark = value; checkmark?.SetActive(isOn); } }
    public bool Interactable { get; set; } = true;

    public UiToggleGroup? Group
    {
        get => group;
        set
        {
            if (group == value) return;
            group?.Unregister(this);
            group = value;
            if (group == null) return;
            group.Register(this);
            if (isOn) group.NotifyToggleOn(this);
        }
    }

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (value == isOn) return;
            isOn = value;
            checkmark?.SetActive(value);
            if (value) group?.NotifyToggleOn(this);
            OnValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value) { isOn = value; checkmark?.SetActive(value); }

    public void OnPointerClick(UiPointerEvent e)
    {
        if (!Interactable) return;
        if (isOn && group != null && !group.AllowSwitchOff) return;
        IsOn = !isOn;
    }

    protected internal override void OnDestroyed() => group?.Unregister(this);
}
