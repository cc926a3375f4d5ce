using Mornavel.Engine.Scene;

namespace Mornavel.Engine.Ui;

/// <summary>
/// Swaps a sprite's picture with the touch state of the object's <see cref="BoxCollider"/>: normal, hover,
/// pressed, and disabled while the touch area is off. With <see cref="canMakePixelPerfectFlg"/> the sprite
/// takes each picture's own size; cleared, swapping never resizes it.
/// </summary>
public sealed class UIImageButton : Component, IUIEventHandler
{
    public UISprite? target;
    public string normalSprite = string.Empty;
    public string hoverSprite = string.Empty;
    public string pressedSprite = string.Empty;
    public string disabledSprite = string.Empty;
    public bool canMakePixelPerfectFlg = true;

    private bool _hover;
    private bool _pressed;
    private bool? _shownEnabled;

    /// <summary>Whether the touch area is on.</summary>
    public bool isEnabled
    {
        get
        {
            var box = GetComponent<BoxCollider>();
            return box != null && box.Enabled;
        }
        set
        {
            var box = GetComponent<BoxCollider>();
            if (box != null) box.Enabled = value;
            UpdateImage();
        }
    }

    void IUIEventHandler.OnHover(bool isOver)
    {
        _hover = isOver;
        UpdateImage();
    }

    void IUIEventHandler.OnPress(bool isPressed)
    {
        _pressed = isPressed;
        UpdateImage();
    }

    protected override void OnEnable() => UpdateImage();

    protected override void Update()
    {
        if (_shownEnabled != isEnabled) UpdateImage();
    }

    /// <summary>Shows the picture of the current state.</summary>
    public void UpdateImage()
    {
        if (target == null) return;
        var enabled = isEnabled;
        _shownEnabled = enabled;
        if (!enabled)
        {
            _hover = false;
            _pressed = false;
        }
        var name = !enabled ? disabledSprite : _pressed ? pressedSprite : _hover ? hoverSprite : normalSprite;
        if (string.IsNullOrEmpty(name) || target.spriteName == name) return;
        target.spriteName = name;
        if (canMakePixelPerfectFlg) target.MakePixelPerfect();
    }
}
