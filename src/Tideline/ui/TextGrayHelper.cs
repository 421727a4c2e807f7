using Tideline.Engine;

namespace CoreBase;

/// <summary>Darkens the text beside it to a share of its colour, and gives it back the colour it had.</summary>
public class TextGrayHelper : Component
{
    float _rate = 0.53f;
    bool _setGray;
    Color _ownColor;

    public bool IsGray => _setGray;

    public void SetGray(float _useGray)
    {
        if (SceneObject.GetComponent<TextGraphic>() is not { } text) return;
        if (_useGray > 0 && !_setGray)
        {
            _setGray = true;
            _ownColor = text.Color;
            text.Color = new Color(_ownColor.R * _rate, _ownColor.G * _rate, _ownColor.B * _rate, 1);
        }
        else if (_useGray <= 0 && _setGray)
        {
            _setGray = false;
            text.Color = _ownColor;
        }
    }
}
