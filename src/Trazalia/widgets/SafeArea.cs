/*
 * Turns the display's safe area into anchors for the owner at Awake, as fractions of the screen
 * size; later changes of the display are not followed.
 */
using System.Numerics;
using Trazalia.Platform;

namespace Trazalia;

/// <summary>Fits a screen's root area to the device's safe area, once, when created.</summary>
public sealed class SafeArea : Behaviour
{
    public SceneObject? rectTransform;
    public (float X, float Y, float Width, float Height) safeArea;
    public Vector2 minAnchor;
    public Vector2 maxAnchor;

    protected override void Awake()
    {
        rectTransform = Owner;
        var display = Scene.Services.Display;
        safeArea = display.SafeArea;
        float w = display.ScreenWidth, h = display.ScreenHeight;
        minAnchor = new Vector2(safeArea.X / w, safeArea.Y / h);
        // On a screen 2000 high, an area with Y 100 and height 1800 gives vertical anchors 0.05
        // and 0.95.
        maxAnchor = new Vector2((safeArea.X + safeArea.Width) / w, (safeArea.Y + safeArea.Height) / h);
        rectTransform.AnchorMin = minAnchor;
        rectTransform.AnchorMax = maxAnchor;
    }
}
