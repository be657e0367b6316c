using Whisker.Engine.Scene;
using Whisker.Engine.Ui;
using Whisker.Game.Core;

namespace Whisker.Game.Gameplay;

/// <summary>
/// Turns an interface button into an on/off switch showing its child "on" or "off". A tap flips it with the
/// click sound; code sets it quietly with SetValue.
/// </summary>
public sealed class ExToggle : Component
{
    public Action<bool>? OnChange;
    public Node? onUI;
    public Node? offUI;
    private bool _value = true;

    public bool Value
    {
        get => _value;
        set
        {
            if (_value == value)
                return;
            _value = value;
            OnChange?.Invoke(value);
        }
    }

    public void SetValue(bool on)
    {
        _value = on;
        UpdateChildren();
    }

    protected override void Start() => Node.Need<UiButton>().Clicked += Click;

    private void Click()
    {
        AudioManager.Instance.PlayBtnClick();
        _value = !_value;
        OnChange?.Invoke(_value);
        UpdateChildren();
    }

    private void UpdateChildren()
    {
        if (onUI == null)
        {
            onUI = Node.FindChild("on");
            offUI = Node.FindChild("off");
        }
        onUI?.SetActive(_value);
        offUI?.SetActive(!_value);
    }
}
